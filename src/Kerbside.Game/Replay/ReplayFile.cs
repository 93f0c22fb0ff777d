/*
 * Turns a finished recording into bytes and back, and refuses bytes that do not hold up. Encode
 * writes the blocks, deflates the tape behind them and hashes the result; Read loads a file under
 * a size limit and hands it to Decode, which checks magic, version and hash in that order before
 * it parses fields through the bounded Reader. The fields carry no names, so each writer and its
 * reader must list the same ones in the same order and width. Unfit is asked separately after
 * decoding, because a sound replay may still belong to another game version or other content.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Replay;

/// <summary>
/// A replay file: what the level was started with (<see cref="ReplayHeader"/>), how it ended
/// (<see cref="ReplayEnding"/>) and the tape of frames, steps and actions in between.
/// </summary>
/// <remarks>
/// Layout, little-endian: the magic "KBREPLAY", the format version (16 bits), the header and the ending as blocks
/// (32-bit length, then the fields), the tape's length and its deflated bytes (32-bit lengths each), and last the
/// SHA-256 of everything before it, so any damage is found before a byte of it is believed.
/// </remarks>
public sealed class ReplayFile
{
    public const string Extension = ".kbr";

    /// <summary>
    /// Decode accepts this number alone, so a change to the order, width or meaning of a stored
    /// field needs a new one, or earlier replays would be misread.
    /// </summary>
    public const ushort FormatVersion = 1;

    /// <summary>A replay of far more than the longest level stays well under this.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>The largest tape a replay may unpack to.</summary>
    public const int MaxTapeBytes = 64 << 20;

    /// <summary>The longest frame a tape may hold (a window hidden for a day).</summary>
    public const double MaxFrameSeconds = 86400;

    /// <summary>
    /// Counts UTF-8 bytes, not characters; the writer cuts at it and the reader refuses anything
    /// above it.
    /// </summary>
    private const int MaxTextBytes = 256;
    /// <summary>
    /// Eight bytes, which puts the version at offset 8 and the header block at offset 10.
    /// </summary>
    private static readonly byte[] Magic = "KBREPLAY"u8.ToArray();

    /// <summary>
    /// Keeps the given tape array without copying or checking it; Decode does its checking before
    /// it calls this.
    /// </summary>
    public ReplayFile(ReplayHeader header, ReplayEnding ending, byte[] tape)
    {
        Header = header;
        Ending = ending;
        Tape = tape;
    }

    public ReplayHeader Header { get; }

    public ReplayEnding Ending { get; }

    /// <summary>The tape's records, unpacked.</summary>
    public byte[] Tape { get; }

    public byte[] Encode() => Encode(Header, Ending, Tape);

    /// <summary>The file's bytes for a recording whose tape is still in the recorder's buffer (no copy of it is made).</summary>
    public static byte[] Encode(ReplayHeader header, ReplayEnding ending, ReadOnlySpan<byte> tape)
    {
        // One buffer for the whole file: the tape is deflated into it after the header, its length filled in after.
        using var output = new MemoryStream(tape.Length / 2 + 1024);
        // Where the packed length belongs, remembered so it can be filled in once the tape has
        // been deflated.
        long lengthAt;
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            Block(w, b => WriteHeader(b, header));
            Block(w, b => WriteEnding(b, ending));
            w.Write(tape.Length);
            lengthAt = output.Position;
            // Holds the place of the packed length, which is unknown until the deflating is done;
            // the hash comes later still, because it covers this field too.
            w.Write(0);
        }
        // Disposing the deflater writes out its last compressed bytes, so the output's length is
        // final only after this block; leaveOpen keeps the memory stream usable for the hash.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(tape);
        }
        // The stream's own array, not a copy. It is fetched after the tape is written, since
        // growing the stream replaces the array and a patch to the old one would be lost.
        var buffer = output.GetBuffer();
        // The 4 is the length field itself: with the field at 300 and the output ending at 1304,
        // the packed tape is 1304 - 300 - 4 = 1000 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan((int)lengthAt), (int)(output.Length - lengthAt - 4));
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        // The array may have spare room past the written bytes, so the hash is limited to the
        // stream's length.
        SHA256.HashData(buffer.AsSpan(0, (int)output.Length), hash);
        output.Write(hash);
        return output.ToArray();
    }

    /// <summary>Reads <paramref name="path"/>; a file that cannot be read or is not a sound replay is refused with the reason.</summary>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            throw new ReplayRefusedException(e.Reason, e);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this catch must stand before the
            // broader one, or a missing file would be reported as unreadable.
            throw new ReplayRefusedException("does not exist", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"cannot be read ({e.Message})", e);
        }
        return Decode(bytes);
    }

    /// <summary>The replay in <paramref name="bytes"/>, every part of it checked; anything else is refused with the reason.</summary>
    public static ReplayFile Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayRefusedException("is not a Kerbside replay");
        }
        // Read before the hash is checked, so a replay in another format is refused for its
        // version and not called damaged. BestRuns.Briefly looks for "version of Kerbside" in the
        // two reasons below.
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != FormatVersion)
        {
            throw new ReplayRefusedException(version > FormatVersion
                ? "was recorded by a newer version of Kerbside, which writes replays this one cannot read"
                : "was recorded by an older version of Kerbside, which wrote replays this one cannot read");
        }
        // Slicing off the hash would throw its own exception on fewer bytes than this; the least
        // is 8 + 2 + 32 = 42.
        if (bytes.Length < Magic.Length + 2 + SHA256.HashSizeInBytes)
        {
            throw Damaged("it is cut short");
        }
        var body = bytes[..^SHA256.HashSizeInBytes];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes[^SHA256.HashSizeInBytes..]))
        {
            throw Damaged("its check sum does not match its content");
        }
        // Starts after the 10 bytes of magic and version. Taking a block moves this reader past
        // the whole of it, however much the nested reader then uses.
        var r = new Reader(body[(Magic.Length + 2)..]);
        var header = ReadHeader(new Reader(r.Block()));
        var ending = ReadEnding(new Reader(r.Block()));
        var tapeLength = r.Int32();
        var packedLength = r.Int32();
        // The unpacked length is limited here because Unpack allocates that much at once; a packed
        // length beyond the remaining bytes is caught by Reader.Bytes.
        if (tapeLength < 0 || tapeLength > MaxTapeBytes || packedLength < 0)
        {
            throw Damaged("its tape has an impossible length");
        }
        var tape = Unpack(r.Bytes(packedLength), tapeLength);
        if (!r.AtEnd)
        {
            throw Damaged("it goes on past its tape");
        }
        // A matching hash shows only that the bytes are as they were written, so the records
        // themselves are checked as well; null means no fault was found, and the two counts are
        // then compared with the ending's.
        if (ReplayTape.Check(tape, out var frames, out var steps) is { } fault)
        {
            throw Damaged(fault);
        }
        if (frames != ending.Frames || steps != ending.Steps)
        {
            throw Damaged($"its tape holds {frames} frames and {steps} steps, its ending says {ending.Frames} and {ending.Steps}");
        }
        return new ReplayFile(header, ending, tape);
    }

    /// <summary>Why this replay cannot be played with this game and content, or null when it can.</summary>
    public string? Unfit(string gameVersion, string contentHash, int levels, int buses)
    {
        // The first mismatch gives the reason. Versions are compared for equality only, so an
        // older and a newer game are equally unfit.
        if (!string.Equals(Header.GameVersion, gameVersion, StringComparison.Ordinal))
        {
            return $"was recorded with Kerbside {Header.GameVersion}; this is Kerbside {gameVersion}, whose driving may differ";
        }
        if (!string.Equals(Header.ContentHash, contentHash, StringComparison.Ordinal))
        {
            return "was recorded with other content (levels, city, buses or traffic) than this game has";
        }
        // Levels and buses count from zero, so with 10 levels the last that fits is 9 and level 10
        // is refused.
        if (Header.Level >= levels)
        {
            return $"is of level {Header.Level}, which this content does not have";
        }
        return Header.Bus >= buses ? $"is driven with bus {Header.Bus}, which this content does not have" : null;
    }

    /// <summary>
    /// Returns the exception so that callers write the throw themselves and the compiler sees the
    /// path end there. BestRuns.Briefly recognises the reason by its opening words, "is damaged".
    /// </summary>
    private static ReplayRefusedException Damaged(string why) => new($"is damaged ({why})");

    /// <summary>
    /// Gives back exactly the stated number of bytes or refuses; the caller has already limited
    /// that number.
    /// </summary>
    private static byte[] Unpack(ReadOnlySpan<byte> packed, int length)
    {
        var tape = new byte[length];
        try
        {
            using var input = new MemoryStream(packed.ToArray(), writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            var total = 0;
            while (total < length)
            {
                // One read may return fewer bytes than asked for, hence the loop; zero means the
                // packed data has run out early.
                var read = inflate.Read(tape, total, length - total);
                if (read == 0)
                {
                    throw Damaged("its tape is shorter than it says");
                }
                total += read;
            }
            // Asking for one byte more finds an overlong tape without unpacking the rest of it. A
            // stated length of zero skips the loop and is still tested here.
            Span<byte> probe = stackalloc byte[1];
            if (inflate.Read(probe) != 0)
            {
                throw Damaged("its tape is longer than it says");
            }
        }
        catch (InvalidDataException e)
        {
            throw new ReplayRefusedException("is damaged (its tape cannot be unpacked)", e);
        }
        return tape;
    }

    /// <summary>
    /// The length goes before the content but is known only afterwards, so the fields are first
    /// written to a buffer of their own.
    /// </summary>
    private static void Block(BinaryWriter w, Action<BinaryWriter> write)
    {
        using var block = new MemoryStream();
        using (var b = new BinaryWriter(block, Encoding.UTF8, leaveOpen: true))
        {
            write(b);
        }
        w.Write((int)block.Length);
        w.Write(block.GetBuffer(), 0, (int)block.Length);
    }

    private static void WriteHeader(BinaryWriter w, ReplayHeader h)
    {
        Text(w, h.GameVersion);
        Text(w, h.ContentHash);
        w.Write(h.Seed);
        w.Write(h.Level);
        w.Write(h.Bus);
        // Bit 0 is traffic and bit 1 the autopilot: traffic alone gives 1, both give 3. ReadHeader
        // refuses any higher bit.
        w.Write((byte)((h.Traffic ? 1 : 0) | (h.Autopilot ? 2 : 0)));
        w.Write(h.WalkingPath);
        w.Write(h.Clock.ScaledTime);
        w.Write(h.Clock.FixedAccumulator);
        w.Write(h.Clock.Scale);
        // Ticks carry no time zone; ReadHeader marks them as UTC again.
        w.Write(h.RecordedUtc.Ticks);
    }

    private static void WriteEnding(BinaryWriter w, ReplayEnding e)
    {
        w.Write((byte)e.Outcome);
        w.Write(e.Frames);
        w.Write(e.Steps);
        w.Write(e.SimSeconds);
        var s = e.State;
        w.Write(s.Position.X);
        w.Write(s.Position.Y);
        w.Write(s.Position.Z);
        w.Write(s.Rotation.X);
        w.Write(s.Rotation.Y);
        w.Write(s.Rotation.Z);
        w.Write(s.Rotation.W);
        w.Write(s.ScaledTime);
        w.Write(s.Stage.PickupLocations);
        w.Write(s.Stage.PickupBusStops);
        w.Write(s.Stage.MinimapStarts);
        w.Write(s.Stage.StopsServed);
        w.Write(s.Halts);
        // One byte, 1 or 0; the score's fields follow only after a 1.
        w.Write(e.Score is not null);
        if (e.Score is { } c)
        {
            w.Write(c.Smoothness);
            w.Write(c.Precision);
            w.Write(c.Care);
            w.Write(c.Total);
            w.Write(c.Stars);
            var m = c.Measures;
            w.Write(m.PeakLongitudinal);
            w.Write(m.PeakLateral);
            w.Write(m.HarshMoments);
            w.Write(m.MeanStopDistance);
            w.Write(m.StopsMeasured);
            w.Write(m.Crashes);
            w.Write(m.Kerbs);
            w.Write(m.Fines);
        }
    }

    /// <summary>
    /// A 16-bit byte count, then the bytes. Longer text is cut, so 300 ASCII characters are stored
    /// as a count of 256 and the first 256 of them.
    /// </summary>
    private static void Text(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write((ushort)Math.Min(bytes.Length, MaxTextBytes));
        w.Write(bytes, 0, Math.Min(bytes.Length, MaxTextBytes));
    }

    private static ReplayHeader ReadHeader(Reader r)
    {
        var version = r.Text("its game version");
        var content = r.Text("its content hash");
        var seed = r.Int32();
        var level = r.Int32();
        var bus = r.Int32();
        var flags = r.Byte();
        var path = r.Int32();
        var scaled = r.Double();
        var accumulator = r.Double();
        var scale = r.Single();
        var ticks = r.Int64();
        if (level < 0 || bus < 0)
        {
            throw Damaged("it names no level or bus");
        }
        // Flags of 4 or more have a bit outside the two known ones. The path must be one of the
        // two values WalkingPaths names, 0 or 1.
        if ((flags & ~3) != 0 || path is not (0 or 1))
        {
            throw Damaged("its start is not one the game can set up");
        }
        // NaN passes every "less than" test, so finiteness is asked for first. The accumulator may
        // be negative but no larger than one fixed step either way, and a scale of zero is
        // accepted.
        if (!double.IsFinite(scaled) || scaled < 0 || !double.IsFinite(accumulator) || Math.Abs(accumulator) > TimeState.FixedStep
            || !float.IsFinite(scale) || scale < 0f)
        {
            throw Damaged("its clock is not one the game can run");
        }
        // The DateTime constructor throws on ticks outside this range; checking first turns that
        // into a refusal.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw Damaged("its date is not a date");
        }
        r.End("its header");
        return new ReplayHeader(version, content, seed, level, bus, (flags & 1) != 0, (flags & 2) != 0, path,
            new SimClock(scaled, accumulator, scale), new DateTime(ticks, DateTimeKind.Utc));
    }

    private static ReplayEnding ReadEnding(Reader r)
    {
        // The cast accepts any byte, so only the IsDefined test keeps out values that have no
        // name.
        var outcome = (ReplayOutcome)r.Byte();
        if (!Enum.IsDefined(outcome))
        {
            throw Damaged("it ends in a way the game does not know");
        }
        var frames = r.Int32();
        var steps = r.Int32();
        var sim = r.Double();
        // C# evaluates arguments from left to right, so these reads follow the order in which
        // WriteEnding wrote the components; the stage and the measures below rely on the same
        // rule.
        var position = new Vector3(r.Single(), r.Single(), r.Single());
        var rotation = new Quaternion(r.Single(), r.Single(), r.Single(), r.Single());
        var scaled = r.Double();
        var stage = new LevelStage(r.Int32(), r.Int32(), r.Int32(), r.Int32());
        var halts = r.Int32();
        ScoreCard? score = null;
        if (r.Byte() != 0)
        {
            var smooth = r.Int32();
            var precision = r.Int32();
            var care = r.Int32();
            var total = r.Int32();
            var stars = r.Int32();
            var measures = new ScoreMeasures(r.Single(), r.Single(), r.Int32(), r.Single(), r.Int32(), r.Int32(), r.Int32(), r.Int32());
            if (stars is < 1 or > 3 || !Percent(smooth) || !Percent(precision) || !Percent(care) || !Percent(total))
            {
                throw Damaged("its score is not one the game gives");
            }
            score = new ScoreCard(smooth, precision, care, total, stars, measures);
        }
        if (frames < 0 || steps < 0 || !double.IsFinite(sim) || !double.IsFinite(scaled) || halts < 0)
        {
            throw Damaged("its ending is not one a play can have");
        }
        r.End("its ending");
        return new ReplayEnding(outcome, frames, steps, sim, new ReplayState(position, rotation, scaled, stage, halts), score);
    }

    private static bool Percent(int v) => v is >= 0 and <= 100;

    /// <summary>Reads the checked body; running off its end is damage, never an exception of its own.</summary>
    private ref struct Reader(ReadOnlySpan<byte> span)
    {
        /// <summary>
        /// A ref struct because it holds a span; the bytes are read in place. Only Bytes moves the
        /// position, which stays between 0 and the span's length.
        /// </summary>
        private readonly ReadOnlySpan<byte> _span = span;
        private int _at;

        public readonly bool AtEnd => _at == _span.Length;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            // Compares with what is left instead of adding to the position, because a huge count
            // could overflow the sum and slip through. At 12 of 20 bytes a count of 8 passes and 9
            // is refused, as is a negative length from the data.
            if (count < 0 || count > _span.Length - _at)
            {
                throw Damaged("it is cut short");
            }
            var s = _span.Slice(_at, count);
            _at += count;
            return s;
        }

        public ReadOnlySpan<byte> Block() => Bytes(Int32());

        public byte Byte() => Bytes(1)[0];

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8));

        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8));

        public string Text(string what)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));
            if (length > MaxTextBytes)
            {
                throw Damaged(what + " is too long");
            }
            try
            {
                // The strict decoder throws on invalid UTF-8, where the default one would quietly
                // put in replacement characters.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bytes(length));
            }
            catch (DecoderFallbackException e)
            {
                throw new ReplayRefusedException($"is damaged ({what} is not text)", e);
            }
        }

        /// <summary>
        /// Called after a block's last field: bytes left over mean the block does not have the
        /// layout that was just read.
        /// </summary>
        public readonly void End(string what)
        {
            if (!AtEnd)
            {
                throw Damaged(what + " is longer than it should be");
            }
        }
    }
}
