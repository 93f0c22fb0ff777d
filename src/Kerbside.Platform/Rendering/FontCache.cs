using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// One TTF rasterised at a ladder of pixel sizes, loaded on first use. Text at any size draws from the
/// smallest atlas at least that large, so it is only ever scaled down a little and stays crisp at every
/// interface scale. Drawing and measuring encode into stack buffers and allocate nothing.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Ladder = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Font?[] _fonts = new Font?[Ladder.Length];
    private readonly byte[] _fileData;
    private readonly string _path;

    public FontCache(string path)
    {
        _path = path;
        _fileData = File.ReadAllBytes(path);
    }

    /// <summary>DejaVu Sans, shipped in content/fonts beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");

    public static string DefaultBoldPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>The atlas size used for text of <paramref name="size"/> pixels.</summary>
    public static int AtlasSizeFor(float size)
    {
        for (var i = 0; i < Ladder.Length; i++)
        {
            if (Ladder[i] >= size)
            {
                return Ladder[i];
            }
        }

        return Ladder[^1];
    }

    public Font Get(float size)
    {
        var index = Array.IndexOf(Ladder, AtlasSizeFor(size));
        if (_fonts[index] is { } loaded)
        {
            return loaded;
        }

        Font font;
        fixed (byte* data = _fileData)
        fixed (int* codepoints = Codepoints)
        {
            var extension = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            font = Raylib.LoadFontFromMemory(extension, data, _fileData.Length, Ladder[index], codepoints, Codepoints.Length);
        }

        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            throw new InvalidOperationException($"Cannot rasterise the font {_path} at {Ladder[index]} px.");
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _fonts[index] = font;
        return font;
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        var font = Get(size);
        byte[]? rented = null;
        var bytes = Encode(text, text.Length * 3 + 1 <= 1024 ? stackalloc byte[text.Length * 3 + 1] : (rented = ArrayPool<byte>.Shared.Rent(text.Length * 3 + 1)));
        try
        {
            fixed (byte* utf8 = bytes)
            {
                return Raylib.MeasureTextEx(font, (sbyte*)utf8, size, spacing);
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0f)
    {
        var font = Get(size);
        byte[]? rented = null;
        var bytes = Encode(text, text.Length * 3 + 1 <= 1024 ? stackalloc byte[text.Length * 3 + 1] : (rented = ArrayPool<byte>.Shared.Rent(text.Length * 3 + 1)));
        try
        {
            fixed (byte* utf8 = bytes)
            {
                Raylib.DrawTextEx(font, (sbyte*)utf8, position, size, spacing, color);
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } font)
            {
                Raylib.UnloadFont(font);
                _fonts[i] = null;
            }
        }
    }

    private static Span<byte> Encode(ReadOnlySpan<char> text, Span<byte> buffer)
    {
        var length = Encoding.UTF8.GetBytes(text, buffer);
        buffer[length] = 0;
        return buffer[..(length + 1)];
    }

    private static int[] BuildCodepoints()
    {
        // Printable ASCII, Latin-1 and a few signs the interface uses (euro, dashes, quotes, ellipsis, arrows, stars, check).
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715]);
        return [.. list];
    }
}
