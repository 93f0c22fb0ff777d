using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>
/// Paints <see cref="DotFont"/>'s glyphs into the city's atlas (signs, road markings) on a fixed grid of five dots a
/// character, narrow glyphs centred in their cell.
/// </summary>
internal static class PixelFont
{
    private const int Cell = 5;

    /// <summary>Paints one glyph with its cell's top-left dot at (x, y); unknown characters leave a gap like a space.</summary>
    public static void Draw(Rgba[] pixels, int width, char c, int x, int y, int scale, Rgba ink)
    {
        if (!DotFont.Has(c))
        {
            return;
        }

        var rows = DotFont.Glyph(c);
        var height = pixels.Length / width;
        var offset = Math.Max(0, (Cell - rows[0].Length) / 2);
        for (var r = 0; r < DotFont.Height; r++)
        {
            for (var col = 0; col < rows[r].Length; col++)
            {
                if (rows[r][col] != '#')
                {
                    continue;
                }

                for (var dy = 0; dy < scale; dy++)
                {
                    for (var dx = 0; dx < scale; dx++)
                    {
                        var px = x + (offset + col) * scale + dx;
                        var py = y + r * scale + dy;
                        if (px >= 0 && px < width && py >= 0 && py < height)
                        {
                            pixels[py * width + px] = ink;
                        }
                    }
                }
            }
        }
    }
}
