using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>The looks a wall can have; each is one tile of the city's atlas (one bay by one floor).</summary>
public enum FacadeLook
{
    Brick = 1,
    Concrete = 2,
    Glass = 3,
    Shopfront = 4,
    Metal = 5,
    House = 6,
}

/// <summary>
/// The city's one picture, a strip of tiles made from code at start: plain white (everything untextured reads it),
/// the facade looks, a soft shadow spot, the "BUS" road marking and the stops' and landmarks' names for their signs, four names a tile.
/// Walls and signs are tinted by their vertex colour, so the tiles are light and mostly neutral.
/// </summary>
public sealed class CityAtlas
{
    public const int BlobTile = 7;
    public const int BusMarkingTile = 8;
    private const int FirstNameTile = 9;
    private const int NamesPerTile = 4;
    private const int S = TileAtlas.TileSize;

    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);

    public CityAtlas(IEnumerable<string> names)
    {
        var tiles = new List<Rgba[]>
        {
            Solid(new Rgba(255, 255, 255)),
            Brick(),
            Concrete(),
            Glass(),
            Shopfront(),
            Metal(),
            House(),
            Blob(),
            // On the bay's own red-brown, so the word's quad is opaque.
            Text(["BUS"], scale: 4, new Rgba(240, 196, 40), new Rgba(110, 70, 66), NamesPerTile),
        };
        var cells = new List<string>();
        foreach (var name in names)
        {
            if (!_names.ContainsKey(name))
            {
                _names[name] = cells.Count;
                cells.Add(name);
            }
        }

        for (var i = 0; i < cells.Count; i += NamesPerTile)
        {
            tiles.Add(Text(cells.GetRange(i, Math.Min(NamesPerTile, cells.Count - i)), scale: 1, new Rgba(250, 250, 246), new Rgba(28, 70, 150), NamesPerTile));
        }

        Tiles = tiles.Count;
        Pixels = TileAtlas.Compose(tiles, out var width, out var height);
        Width = width;
        Height = height;
    }

    public int Tiles { get; }

    public Rgba[] Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The tile and the band of it (0 to 3, top down) that shows <paramref name="name"/>; false for a name not given.</summary>
    public bool TryGetName(string name, out int tile, out int cell)
    {
        if (_names.TryGetValue(name, out var index))
        {
            tile = FirstNameTile + index / NamesPerTile;
            cell = index % NamesPerTile;
            return true;
        }

        tile = cell = 0;
        return false;
    }

    public static float NameBandTop(int cell) => cell / (float)NamesPerTile;

    public static float NameBandBottom(int cell) => (cell + 1) / (float)NamesPerTile - 0.004f;

    /// <summary>A soft dark spot, opaque in the middle and clear at the rim: the shadow under a tree.</summary>
    private static Rgba[] Blob()
    {
        var p = new Rgba[S * S];
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var dx = (x + 0.5f) / S * 2f - 1f;
                var dy = (y + 0.5f) / S * 2f - 1f;
                var t = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                p[y * S + x] = new Rgba(0, 0, 0, (byte)(255f * t * t * (3f - 2f * t)));
            }
        }

        return p;
    }

    private static Rgba[] Solid(Rgba colour)
    {
        var pixels = new Rgba[S * S];
        Array.Fill(pixels, colour);
        return pixels;
    }

    private static void Fill(Rgba[] pixels, int x0, int y0, int x1, int y1, Rgba colour)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(S, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(S, x1); x++)
            {
                pixels[y * S + x] = colour;
            }
        }
    }

    // Deterministic grain so a wall is not flat.
    private static byte Grain(int x, int y, int seed, int spread)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (byte)((h >> 24) * (uint)spread / 255u);
    }

    private static Rgba Grey(int level, int x, int y, int seed, int spread)
    {
        var v = (byte)Math.Clamp(level - spread / 2 + Grain(x, y, seed, spread), 0, 255);
        return new Rgba(v, v, v);
    }

    /// <summary>A window with a light frame and sill: dark glass, a lighter pane at the top, a cross bar.</summary>
    private static void Window(Rgba[] p, int x0, int y0, int x1, int y1, Rgba frame, bool cross)
    {
        Fill(p, x0 - 4, y0 - 4, x1 + 4, y1 + 4, frame);
        for (var y = y0; y < y1; y++)
        {
            var t = (y - y0) / (float)(y1 - y0);
            var glass = new Rgba((byte)(70 - 30 * t), (byte)(92 - 36 * t), (byte)(112 - 40 * t));
            Fill(p, x0, y, x1, y + 1, glass);
        }

        // A reflection across one corner.
        for (var k = 0; k < (x1 - x0) / 2; k++)
        {
            Fill(p, x0 + k, y0 + k / 2, x0 + k + 1, y0 + k / 2 + 3, new Rgba(120, 145, 165));
        }

        if (cross)
        {
            Fill(p, (x0 + x1) / 2 - 2, y0, (x0 + x1) / 2 + 2, y1, frame);
            Fill(p, x0, y0 + (y1 - y0) / 3 - 2, x1, y0 + (y1 - y0) / 3 + 2, frame);
        }

        Fill(p, x0 - 7, y1 + 4, x1 + 7, y1 + 9, new Rgba(236, 232, 222));
    }

    private static Rgba[] Brick()
    {
        var p = new Rgba[S * S];
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var course = y / 8;
                var joint = y % 8 == 0 || (x + (course % 2) * 12) % 24 == 0;
                p[y * S + x] = joint ? new Rgba(250, 246, 238) : Grey(212, x / 24 + course * 7, course, 5, 40);
            }
        }

        Window(p, 38, 26, 90, 96, new Rgba(244, 240, 230), cross: true);
        return p;
    }

    private static Rgba[] House()
    {
        var p = Brick();
        Fill(p, 0, 0, S, S, new Rgba(0, 0, 0, 0));
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var course = y / 7;
                var joint = y % 7 == 0 || (x + (course % 2) * 10) % 20 == 0;
                p[y * S + x] = joint ? new Rgba(246, 242, 236) : Grey(218, x / 20 + course * 5, course, 9, 34);
            }
        }

        Window(p, 42, 34, 86, 92, new Rgba(252, 252, 250), cross: true);
        return p;
    }

    private static Rgba[] Concrete()
    {
        var p = new Rgba[S * S];
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                p[y * S + x] = Grey(228, x, y, 3, 14);
            }
        }

        Fill(p, 0, 0, S, 14, new Rgba(196, 196, 194));
        Fill(p, 0, 13, S, 15, new Rgba(170, 170, 168));
        Window(p, 14, 32, 114, 104, new Rgba(205, 205, 205), cross: false);
        Fill(p, 62, 32, 66, 104, new Rgba(205, 205, 205));
        return p;
    }

    private static Rgba[] Glass()
    {
        var p = new Rgba[S * S];
        for (var y = 0; y < S; y++)
        {
            var t = y / (float)S;
            for (var x = 0; x < S; x++)
            {
                var sheen = (x + y) % 64 < 10 ? 26 : 0;
                p[y * S + x] = new Rgba((byte)(120 + sheen - 30 * t), (byte)(158 + sheen - 34 * t), (byte)(186 + sheen - 30 * t));
            }
        }

        Fill(p, 0, 0, S, 18, new Rgba(96, 104, 112));
        Fill(p, 0, 18, S, 21, new Rgba(210, 214, 218));
        Fill(p, 0, 0, 3, S, new Rgba(210, 214, 218));
        Fill(p, 63, 18, 66, S, new Rgba(190, 196, 202));
        return p;
    }

    private static Rgba[] Shopfront()
    {
        var p = Solid(new Rgba(238, 236, 230));
        // The fascia, tinted with the building's colour, and a lit window under it.
        Fill(p, 0, 4, S, 26, new Rgba(250, 250, 250));
        Fill(p, 0, 26, S, 30, new Rgba(90, 90, 92));
        Fill(p, 8, 36, 86, 120, new Rgba(60, 60, 62));
        for (var y = 40; y < 116; y++)
        {
            var t = (y - 40) / 76f;
            Fill(p, 12, y, 82, y + 1, new Rgba((byte)(255 - 40 * t), (byte)(236 - 50 * t), (byte)(180 - 50 * t)));
        }

        // Shelves and goods behind the glass.
        for (var shelf = 0; shelf < 3; shelf++)
        {
            var y = 58 + shelf * 20;
            Fill(p, 12, y, 82, y + 3, new Rgba(120, 90, 70));
            for (var k = 0; k < 6; k++)
            {
                Fill(p, 16 + k * 11, y - 8, 23 + k * 11, y, (k + shelf) % 3 == 0 ? new Rgba(200, 70, 60) : (k + shelf) % 3 == 1 ? new Rgba(70, 130, 190) : new Rgba(90, 160, 90));
            }
        }

        // The door.
        Fill(p, 94, 36, 122, 128, new Rgba(60, 60, 62));
        Fill(p, 98, 40, 118, 124, new Rgba(140, 170, 190));
        Fill(p, 112, 80, 115, 88, new Rgba(220, 200, 120));
        return p;
    }

    private static Rgba[] Metal()
    {
        var p = new Rgba[S * S];
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var rib = x % 8;
                var level = rib < 2 ? 250 : rib < 5 ? 226 : 208;
                p[y * S + x] = Grey(level, x, y, 11, 6);
            }
        }

        Fill(p, 0, 18, S, 40, new Rgba(150, 150, 150));
        for (var x = 6; x < S; x += 32)
        {
            for (var y = 21; y < 37; y++)
            {
                Fill(p, x, y, x + 26, y + 1, new Rgba((byte)(80 + y), (byte)(100 + y), (byte)(118 + y)));
            }
        }

        return p;
    }

    /// <summary>Up to four lines of text, one in each quarter of the tile, centred; letters <paramref name="scale"/> pixels a dot.</summary>
    private static Rgba[] Text(IReadOnlyList<string> lines, int scale, Rgba ink, Rgba paper, int bands)
    {
        var p = Solid(paper);
        var bandHeight = S / bands;
        for (var b = 0; b < lines.Count; b++)
        {
            Fill(p, 0, b * bandHeight, S, (b + 1) * bandHeight, paper);
            var text = lines[b].ToUpperInvariant();
            // Two lines when one would not fit.
            var rows = Wrap(text, S / (6 * scale));
            var top = b * bandHeight + (bandHeight - rows.Count * 8 * scale + scale) / 2;
            for (var r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                var left = (S - (row.Length * 6 - 1) * scale) / 2;
                for (var c = 0; c < row.Length; c++)
                {
                    PixelFont.Draw(p, S, row[c], left + c * 6 * scale, top + r * 8 * scale, scale, ink);
                }
            }
        }

        return p;
    }

    private static List<string> Wrap(string text, int width)
    {
        if (text.Length <= width)
        {
            return [text];
        }

        var cut = text.LastIndexOf(' ', Math.Min(width, text.Length - 1));
        if (cut <= 0)
        {
            return [text[..width]];
        }

        var rest = text[(cut + 1)..];
        return [text[..cut], rest.Length > width ? rest[..width] : rest];
    }
}
