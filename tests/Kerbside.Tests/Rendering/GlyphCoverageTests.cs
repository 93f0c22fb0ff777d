/*
 * Collects the text the game can show and holds it against the interface font in two stages. JSON
 * values and compiled string literals are compared with UiGlyphs, and the code points of UiGlyphs
 * are then looked up in the font files by a small reader of the TrueType character map. The stages
 * depend on each other: a character in the atlas set is of use only if the font can draw it. A
 * third test feeds both checks known good and bad characters, so that neither can pass by seeing
 * nothing.
 */
using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.Json;
using Kerbside.Game.Boot;
using Kerbside.Platform.Ui;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Rendering;

/// <summary>
/// Every character a shipped text can show is in the interface font's atlas, and the shipped font really has a
/// glyph for every character of the atlas: no text ever draws the fallback sign ("Loading?").
/// </summary>
public sealed class GlyphCoverageTests
{
    [Fact]
    public void Every_character_of_the_content_texts_and_the_games_own_strings_is_in_the_font_atlas()
    {
        // Failures are collected rather than asserted one by one, so a single run names up to 40
        // distinct offenders with their source.
        var missing = new List<string>();
        foreach (var (source, text) in ContentTexts().Concat(AssemblyStrings()))
        {
            // Runes join surrogate pairs, so a character above U+FFFF is checked as one code point
            // and not as two halves.
            foreach (var rune in text.EnumerateRunes())
            {
                // A NUL ends the strings handed to native code; it is never drawn.
                if (rune.Value != 0 && !UiGlyphs.Covers(rune.Value))
                {
                    missing.Add($"U+{rune.Value:X4} '{rune}' in {source}: \"{Shorten(text)}\"");
                }
            }
        }
        Assert.True(missing.Count == 0, "characters outside the font atlas:\n" + string.Join("\n", missing.Distinct().Take(40)));
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_font_has_a_glyph_for_every_character_of_the_atlas(string file)
    {
        var cmap = TrueTypeCmap.Read(Path.Combine(ShippedLevels.ContentDir, "fonts", file));
        var absent = new List<string>();
        foreach (var c in UiGlyphs.Codepoints)
        {
            // The no-break space and soft hyphen draw as spaces and hyphens whatever the font maps.
            if (cmap.GlyphOf(c) == 0 && c is not (0xA0 or 0xAD))
            {
                absent.Add($"U+{c:X4}");
            }
        }
        Assert.True(absent.Count == 0, $"{file} has no glyph for " + string.Join(", ", absent));
    }

    [Fact]
    public void The_checks_see_a_missing_character_and_a_missing_glyph()
    {
        // What the two checks above rely on: a sign outside the set is reported, and the font reader tells a
        // mapped character from an unmapped one.
        Assert.False(UiGlyphs.Covers('\u2708'));
        Assert.True(UiGlyphs.Covers('\u2026') && UiGlyphs.Covers('\u20AC') && UiGlyphs.Covers('\n'));
        var cmap = TrueTypeCmap.Read(Path.Combine(ShippedLevels.ContentDir, "fonts", "DejaVuSans.ttf"));
        Assert.NotEqual(0, cmap.GlyphOf('A'));
        Assert.NotEqual(cmap.GlyphOf('A'), cmap.GlyphOf('B'));
        // U+4E00 is a CJK ideograph which this font does not map, so the lookup has to run through
        // to its "not found" result.
        Assert.Equal(0, cmap.GlyphOf(0x4E00));
        // Finding a middle dot in some literal shows that the metadata walk really returns
        // strings; an empty walk would let the atlas check pass.
        Assert.Contains(AssemblyStrings(), s => s.Text.Contains('\u00b7'));
    }

    /// <summary>
    /// Caps the quoted text at 60 characters: 57 are kept and three dots added, so a string of 61
    /// loses its last four.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

    /// <summary>Every string value of every shipped JSON file (names, missions, captions, addresses).</summary>
    private static IEnumerable<(string Source, string Text)> ContentTexts()
    {
        foreach (var path in Directory.EnumerateFiles(ShippedLevels.ContentDir, "*.json", SearchOption.AllDirectories))
        {
            // Content files may carry comments, as the loader allows.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var name = Path.GetRelativePath(ShippedLevels.ContentDir, path);
            foreach (var s in Strings(doc.RootElement))
            {
                yield return (name, s);
            }
        }
    }

    /// <summary>
    /// Walks the JSON tree depth first and yields string values only. Property names are not
    /// returned, and numbers, booleans and nulls yield nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    foreach (var s in Strings(item))
                    {
                        yield return s;
                    }
                }
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    foreach (var s in Strings(p.Value))
                    {
                        yield return s;
                    }
                }
                break;
        }
    }

    /// <summary>Every string literal compiled into the game, its platform and the executable (labels, captions, log lines).</summary>
    private static IEnumerable<(string Source, string Text)> AssemblyStrings()
    {
        // One type from each assembly serves to find its file on disk. The literals are then read
        // from the metadata, so no code has to run for them to be seen.
        foreach (var assembly in new[] { typeof(GameApp).Assembly, typeof(UiGlyphs).Assembly, typeof(Kerbside.CommandLine).Assembly })
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            var reader = pe.GetMetadataReader();
            // Offset 0 of the user string heap holds the reserved empty entry, so the first real
            // literal starts at 1. GetNextHandle gives a nil handle after the last one, which ends
            // the loop.
            var handle = MetadataTokens.UserStringHandle(1);
            var name = Path.GetFileName(assembly.Location);
            var strings = new List<string>();
            while (!handle.IsNil)
            {
                strings.Add(reader.GetUserString(handle));
                handle = reader.GetNextHandle(handle);
            }
            foreach (var s in strings)
            {
                yield return (name, s);
            }
        }
    }

    /// <summary>The character-to-glyph map of a TrueType file (format 4 and 12 subtables of the Unicode map).</summary>
    private sealed class TrueTypeCmap
    {
        /// <summary>
        /// The whole font file; _subtable is the absolute position in it of the chosen character
        /// map, not one relative to the cmap table.
        /// </summary>
        private readonly byte[] _font;
        private readonly int _subtable;

        private TrueTypeCmap(byte[] font, int subtable)
        {
            _font = font;
            _subtable = subtable;
        }

        /// <summary>
        /// Finds the cmap table in the font's directory and picks one subtable from it. Throws if
        /// the table is absent and fails the test if it holds no Windows Unicode map.
        /// </summary>
        public static TrueTypeCmap Read(string path)
        {
            var font = File.ReadAllBytes(path);
            var tables = U16(font, 4);
            for (var i = 0; i < tables; i++)
            {
                // The table directory follows a 12-byte header and has 16 bytes per table: tag,
                // checksum, offset, length. The offset is therefore read at record + 8.
                var record = 12 + 16 * i;
                if (Encoding.ASCII.GetString(font, record, 4) != "cmap")
                {
                    continue;
                }
                var cmap = (int)U32(font, record + 8);
                var count = U16(font, cmap + 2);
                var best = -1;
                // Encoding records are 8 bytes each and begin 4 bytes into the table. Their
                // offsets count from the start of cmap, hence the addition for the absolute
                // position.
                for (var k = 0; k < count; k++)
                {
                    var platform = U16(font, cmap + 4 + 8 * k);
                    var encoding = U16(font, cmap + 6 + 8 * k);
                    var at = cmap + (int)U32(font, cmap + 8 + 8 * k);
                    // Windows Unicode: full repertoire (10, format 12) beats the basic plane (1, format 4).
                    if (platform == 3 && (encoding == 10 || (encoding == 1 && best < 0)))
                    {
                        best = at;
                    }
                }
                Assert.True(best >= 0, $"{path}: no Unicode character map");
                return new TrueTypeCmap(font, best);
            }
            throw new InvalidDataException($"{path}: no cmap table");
        }

        /// <summary>
        /// Returns the glyph index for a code point, or 0 if the font does not map it. Both
        /// subtable formats follow that rule.
        /// </summary>
        public int GlyphOf(int c)
        {
            var f = _font;
            var t = _subtable;
            var format = U16(f, t);
            if (format == 12)
            {
                // Format 12 lists groups of 12 bytes after a 16-byte header: first character, last
                // character, glyph of the first. With a group 0x41 to 0x5A starting at glyph 36,
                // 0x43 gives 36 + 2 = 38.
                var groups = U32(f, t + 12);
                for (var g = 0; g < groups; g++)
                {
                    var at = t + 16 + 12 * (int)g;
                    if (c >= U32(f, at) && c <= U32(f, at + 4))
                    {
                        return (int)(U32(f, at + 8) + (c - U32(f, at)));
                    }
                }
                return 0;
            }
            // Any format other than 12 and 4 fails here instead of being misread.
            Assert.Equal(4, format);
            // Format 4 stores 16-bit characters, so nothing above U+FFFF can be in it.
            if (c > 0xFFFF)
            {
                return 0;
            }
            // The file stores twice the segment count. Four parallel arrays of 16-bit values
            // follow, and the extra 2 in starts skips a padding word after the end codes.
            var segments = U16(f, t + 6) / 2;
            var ends = t + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var offsets = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                // Segments are sorted by end code, so the first one ending at or after c is the
                // only candidate. If it starts after c, the character lies in a gap.
                if (c > U16(f, ends + 2 * s))
                {
                    continue;
                }
                var start = U16(f, starts + 2 * s);
                if (c < start)
                {
                    return 0;
                }
                var delta = (short)U16(f, deltas + 2 * s);
                var offset = U16(f, offsets + 2 * s);
                if (offset == 0)
                {
                    // The sum is taken modulo 65536, as the format demands: c = 0x41 with delta
                    // -29 gives glyph 36.
                    return (c + delta) & 0xFFFF;
                }
                // A non-zero offset is counted in bytes from the position of the offset entry
                // itself, so that position is added back before stepping two bytes per character.
                var glyph = U16(f, offsets + 2 * s + offset + 2 * (c - start));
                // A stored 0 means no glyph and must not be shifted by delta, or an unmapped
                // character would look mapped.
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }

        /// <summary>
        /// TrueType numbers are big-endian whatever the machine, so both readers name the byte
        /// order.
        /// </summary>
        private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

        private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
    }
}
