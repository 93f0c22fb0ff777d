/*
 * Turns generated pixels into raylib textures. CheckerPixels and RadialPixels only fill row-major
 * arrays, so they work without a window, while Checkerboard, Solid and RadialFalloff hand their
 * pixels to FromPixels, which uploads them and needs one. The returned Texture2D is a bare handle
 * that nothing here keeps, so unloading it falls to the caller.
 */
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>Textures made from generated pixels: the map textures, the blob shadow, test patterns.</summary>
public static class TextureFactory
{
    /// <summary>Raylib's own 1x1 white texture, the stand-in when a material has no main texture.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Uploads row-major RGBA pixels, top row first; needs the window.</summary>
    public static unsafe Texture2D FromPixels(ReadOnlySpan<Color> pixels, int width, int height, bool smooth = true, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} picture.", nameof(pixels));
        }

        Texture2D texture;
        // The pointer holds only inside this block, which suffices because the load copies the
        // pixels to the GPU before returning. The image borrows managed memory, so raylib must not
        // unload it.
        fixed (Color* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
        }

        // Runs after mipmap generation because trilinear filtering needs the finished levels.
        // Point wins whenever smooth is false, even with mipmaps.
        Raylib.SetTextureFilter(texture, !smooth ? TextureFilter.Point : mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return texture;
    }

    public static Texture2D Checkerboard(int width, int height, int cell, Color a, Color b) =>
        FromPixels(CheckerPixels(width, height, cell, a, b), width, height, smooth: false);

    public static Texture2D Solid(Color color) => FromPixels([color], 1, 1, smooth: false);

    /// <summary>A round spot, opaque in the middle and fading to clear at the rim: the blob shadow's shape.</summary>
    public static Texture2D RadialFalloff(int size) => FromPixels(RadialPixels(size), size, size);

    public static Color[] CheckerPixels(int width, int height, int cell, Color a, Color b)
    {
        // Keeps the divisions below from dividing by zero.
        cell = Math.Max(1, cell);
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // With cell 8, pixel (8, 0) sums to 1 and gets b; (8, 8) sums to 2 and gets a.
                pixels[y * width + x] = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
            }
        }

        return pixels;
    }

    public static Color[] RadialPixels(int size)
    {
        var pixels = new Color[size * size];
        var centre = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The extra half pixel puts distance 1 at the picture's edge and keeps the divisor
                // above zero when size is 1.
                var dx = (x - centre) / (centre + 0.5f);
                var dy = (y - centre) / (centre + 0.5f);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Full up to distance 0.4, zero from 1 on, so corners stay clear; at 0.7, t and
                // the smoothed alpha are both about 0.5.
                var t = Math.Clamp((1f - d) / 0.6f, 0f, 1f);
                var alpha = t * t * (3f - 2f * t);
                pixels[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(alpha * 255f + 0.5f));
            }
        }

        return pixels;
    }
}
