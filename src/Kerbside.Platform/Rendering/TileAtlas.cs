using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A strip of square tiles, one above the other, read by the tiled lighting shader: a vertex's u is
/// <c>tile * 256 + across</c> and its v is <c>down</c>, and both repeat inside the tile, so one quad covers a wall
/// with as many bays and floors as it likes. Tile 0 must be plain white: parts with ordinary 0..1 uvs read it and
/// look as if untextured. Each tile has a copy of its first and last row round it, so filtering never bleeds into
/// the next tile.
/// </summary>
public static class TileAtlas
{
    public const int TileSize = 128;

    private const int Stride = TileSize + 2;

    /// <summary>The uv of a point <paramref name="across"/> tiles to the right and <paramref name="down"/> tiles down in <paramref name="tile"/>.</summary>
    public static Vector2 Uv(int tile, float across, float down) => new(tile * 256f + across, down);

    /// <summary>The atlas's pixels, top row first: each tile (TileSize x TileSize, top row first) with its padding rows.</summary>
    public static Rgba[] Compose(IReadOnlyList<Rgba[]> tiles, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        width = TileSize;
        height = tiles.Count * Stride;
        var pixels = new Rgba[width * height];
        for (var t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            if (tile.Length != TileSize * TileSize)
            {
                throw new ArgumentException($"Tile {t} has {tile.Length} pixels, not {TileSize * TileSize}.", nameof(tiles));
            }
            for (var row = -1; row <= TileSize; row++)
            {
                var from = Math.Clamp(row, 0, TileSize - 1);
                tile.AsSpan(from * TileSize, TileSize).CopyTo(pixels.AsSpan((t * Stride + row + 1) * width, TileSize));
            }
        }
        return pixels;
    }
}
