using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A picture the platform owns (a map, a test pattern). In a window it lives on the GPU; without one (headless
/// runs, tests) only its size and name are kept, so a scene builds the same way everywhere. Dispose frees it.
/// </summary>
public sealed class Texture : IDisposable
{
    private Texture2D _native;
    private Rgba[]? _pending;
    private bool _pendingSmooth;

    private Texture(Texture2D native, int width, int height, string name)
    {
        _native = native;
        Width = width;
        Height = height;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>Whether the picture is on the GPU (made with a window open and not yet disposed).</summary>
    public bool IsUploaded => _native.Id != 0;

    internal Texture2D Native => _native;

    /// <summary>From row-major pixels, top row first; uploaded when a window is open.</summary>
    public static Texture FromPixels(ReadOnlySpan<Rgba> pixels, int width, int height, bool smooth = true, bool mipmaps = false, string name = "")
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} picture.", nameof(pixels));
        }
        var native = GraphicsInfo.HasWindow
            ? TextureFactory.FromPixels(MemoryMarshal.Cast<Rgba, Color>(pixels), width, height, smooth, mipmaps)
            : default;
        return new Texture(native, width, height, name);
    }

    /// <summary>
    /// From pixels made anywhere (a scene's prepare step off the main thread): the picture goes to the GPU the first
    /// time it is drawn, on the window's thread.
    /// </summary>
    public static Texture Deferred(Rgba[] pixels, int width, int height, bool smooth = true, string name = "")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} picture.", nameof(pixels));
        }
        return new Texture(default, width, height, name) { _pending = pixels, _pendingSmooth = smooth };
    }

    /// <summary>A new deferred picture of the same pixels, for another owner; only while this one waits for its upload.</summary>
    public Texture CopyPending() => _pending is { } pixels
        ? new Texture(default, Width, Height, Name) { _pending = pixels, _pendingSmooth = _pendingSmooth }
        : throw new InvalidOperationException($"{this} is not waiting for an upload; only a deferred picture can be copied.");

    /// <summary>Whether a deferred picture still waits for its first draw (false once uploaded or disposed).</summary>
    public bool IsPending => _pending is not null;

    /// <summary>Uploads a deferred picture if a window is open; call on the window's thread.</summary>
    internal void EnsureUploaded()
    {
        if (_pending is { } pixels && GraphicsInfo.HasWindow)
        {
            _native = TextureFactory.FromPixels(MemoryMarshal.Cast<Rgba, Color>(pixels.AsSpan()), Width, Height, _pendingSmooth, mipmaps: false);
            Raylib.SetTextureWrap(_native, TextureWrap.Repeat);
            _pending = null;
        }
    }

    public static Texture Checkerboard(int width, int height, int cell, Rgba a, Rgba b, string name = "") =>
        FromPixels(MemoryMarshal.Cast<Color, Rgba>(TextureFactory.CheckerPixels(width, height, cell, a.ToRaylib(), b.ToRaylib())), width, height, smooth: false, name: name);

    public void Dispose()
    {
        _pending = null;
        if (_native.Id != 0)
        {
            Raylib.UnloadTexture(_native);
            _native = default;
        }
    }

    public override string ToString() => Name.Length > 0 ? Name : $"texture {Width}x{Height}";
}
