using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kerbside.Platform.Ui;

/// <summary>
/// A TrueType font rasterised by Raylib at sizes close to the one asked for, so text stays crisp at every
/// interface scale; a few sizes are kept, the least recently used goes first. An atlas used in the current
/// frame is never dropped (its glyph quads may still wait in the draw batch, and a new atlas can take over
/// its texture's name): a frame that needs more sizes keeps more. Without a file it uses Raylib's built-in
/// font. Needs a window (a GL context).
/// </summary>
public sealed class RaylibUiFont : IUiFont, IDisposable
{
    private static readonly int[] Ladder = [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];

    private readonly string? _path;
    private readonly int[] _codepoints;
    private Entry[] _cache;
    private byte[] _utf8 = new byte[256];
    private long _uses;
    private long _frame;

    /// <param name="ttfPath">The font file, or none for Raylib's built-in font.</param>
    /// <param name="cachedSizes">How many rasterised sizes to keep.</param>
    public RaylibUiFont(string? ttfPath = null, int cachedSizes = 6)
    {
        _path = ttfPath is not null && File.Exists(ttfPath) ? ttfPath : null;
        _cache = new Entry[Math.Max(1, cachedSizes)];
        // Printable Latin-1 (English texts plus accented names) and the signs the interface uses: euro,
        // dashes, quotes, bullet, ellipsis, arrows, stars, check and cross.
        int[] signs = [0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715];
        _codepoints = new int[95 + 96 + signs.Length];
        for (var i = 0; i < 95; i++) _codepoints[i] = 32 + i;
        for (var i = 0; i < 96; i++) _codepoints[95 + i] = 160 + i;
        signs.CopyTo(_codepoints, 95 + 96);
    }

    public bool IsBuiltIn => _path is null;

    /// <summary>Rasterised sizes currently held (for tests and tools).</summary>
    public int LoadedSizes
    {
        get
        {
            var n = 0;
            foreach (var e in _cache) if (e.Size > 0) n++;
            return n;
        }
    }

    /// <summary>Starts a new frame: atlases used only in earlier frames may be dropped from now on.</summary>
    public void BeginFrame() => _frame++;

    public static int LoadSizeFor(float pixelSize)
    {
        for (var i = 0; i < Ladder.Length; i++)
        {
            if (Ladder[i] >= pixelSize - 0.01f)
            {
                return Ladder[i];
            }
        }
        return Ladder[^1];
    }

    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        var font = FontFor(pixelSize);
        fixed (byte* p = Encode(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, Spacing(pixelSize));
        }
    }

    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color)
    {
        var font = FontFor(pixelSize);
        fixed (byte* p = Encode(text))
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, pixelSize, Spacing(pixelSize), new Color(color.R, color.G, color.B, color.A));
        }
    }

    private float Spacing(float pixelSize) => _path is null ? pixelSize / 10f : 0f;

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        }
        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    private unsafe Font FontFor(float pixelSize)
    {
        if (_path is null)
        {
            return Raylib.GetFontDefault();
        }
        var size = LoadSizeFor(pixelSize);
        var slot = -1;
        for (var i = 0; i < _cache.Length; i++)
        {
            ref var e = ref _cache[i];
            if (e.Size == size)
            {
                e.LastUse = ++_uses;
                e.LastFrame = _frame;
                return e.Font;
            }
            var free = e.Size == 0 || e.LastFrame != _frame;
            if (free && (slot < 0 || e.LastUse < _cache[slot].LastUse))
            {
                slot = i;
            }
        }
        if (slot < 0)
        {
            slot = _cache.Length;
            Array.Resize(ref _cache, _cache.Length + 1);
        }
        if (_cache[slot].Size > 0)
        {
            // Quads queued with this atlas must be drawn before its texture goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(_cache[slot].Font);
        }
        Font font;
        fixed (int* cps = _codepoints)
        {
            var pathBytes = Encoding.UTF8.GetBytes(_path + "\0");
            fixed (byte* path = pathBytes)
            {
                font = Raylib.LoadFontEx((sbyte*)path, size, cps, _codepoints.Length);
            }
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _cache[slot] = new Entry { Size = size, Font = font, LastUse = ++_uses, LastFrame = _frame };
        return font;
    }

    public void Dispose()
    {
        for (var i = 0; i < _cache.Length; i++)
        {
            if (_cache[i].Size > 0)
            {
                Raylib.UnloadFont(_cache[i].Font);
                _cache[i] = default;
            }
        }
    }

    private struct Entry
    {
        public int Size;
        public Font Font;
        public long LastUse;
        public long LastFrame;
    }
}
