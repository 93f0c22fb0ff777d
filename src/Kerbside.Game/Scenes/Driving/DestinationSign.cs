using Kerbside.Game.City;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The lit dot-matrix sign over a bus's windscreen: its text in amber dots on a grid of <see cref="Columns"/> by
/// <see cref="Rows"/>, centred, cut back to whole words when it is too long.
/// </summary>
public sealed class DestinationSign : Component
{
    public const int Columns = 112;
    public const int Rows = 9;

    /// <summary>Pixels per dot on each side: a lamp and the dark gap round it.</summary>
    public const int DotPixels = 4;

    private static readonly Rgba Lit = new(255, 178, 40);
    private static readonly Rgba Unlit = new(46, 34, 20);
    private static readonly Rgba Gap = new(10, 10, 10);

    // One picture per text for the whole run, shared by every bus that shows it: a picture with mipmaps costs the
    // software renderer tens of milliseconds to make, too much to pay for each bus at every scene load.
    private static readonly Dictionary<string, Texture> Pictures = new(StringComparer.Ordinal);
    private static readonly Lock PicturesLock = new();

    public string Text { get; private set; } = "";

    public Texture? Picture { get; private set; }

    /// <summary>Shows <paramref name="text"/> on the sign's renderer.</summary>
    public void Show(string text)
    {
        Text = Fit(text);
        Picture = PictureOf(Text);
        GetComponent<MeshRenderer>()!.Material.MainTexture = Picture;
    }

    private static Texture PictureOf(string text)
    {
        lock (PicturesLock)
        {
            // A picture made without a window has no pixels on the GPU; one is made again once there is a window.
            if (Pictures.TryGetValue(text, out var kept) && kept.IsUploaded == GraphicsInfo.HasWindow)
            {
                return kept;
            }
            var dots = Dots(text);
            var width = Columns * DotPixels;
            var pixels = new Rgba[width * Rows * DotPixels];
            for (var y = 0; y < Rows * DotPixels; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var inDot = x % DotPixels != DotPixels - 1 && y % DotPixels != DotPixels - 1;
                    pixels[y * width + x] = !inDot ? Gap : dots[y / DotPixels * Columns + x / DotPixels] ? Lit : Unlit;
                }
            }
            var picture = Texture.FromPixels(pixels, width, Rows * DotPixels, smooth: true, mipmaps: true, name: "sign " + text);
            Pictures[text] = picture;
            return picture;
        }
    }

    /// <summary>
    /// The text as the sign can show it: upper case, each character the font lacks as a space, and the last words
    /// dropped until it fits (a single word too long for the sign is cut).
    /// </summary>
    public static string Fit(string text)
    {
        var chars = text.ToUpperInvariant().ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (!DotFont.Has(chars[i]))
            {
                chars[i] = ' ';
            }
        }
        var words = new string(chars).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var n = words.Length; n > 1; n--)
        {
            var candidate = string.Join(' ', words, 0, n);
            if (DotFont.Width(candidate) <= Columns)
            {
                return candidate;
            }
        }
        var only = words.Length > 0 ? words[0] : "";
        while (only.Length > 0 && DotFont.Width(only) > Columns)
        {
            only = only[..^1];
        }
        return only;
    }

    /// <summary>Which dots are lit, row by row, for a text that fits (see <see cref="Fit"/>).</summary>
    public static bool[] Dots(string text)
    {
        var dots = new bool[Columns * Rows];
        var x = (Columns - DotFont.Width(text)) / 2;
        foreach (var c in text)
        {
            var glyph = DotFont.Glyph(c);
            for (var row = 0; row < glyph.Length; row++)
            {
                for (var col = 0; col < glyph[row].Length; col++)
                {
                    if (glyph[row][col] == '#' && x + col >= 0 && x + col < Columns)
                    {
                        dots[(row + 1) * Columns + x + col] = true;
                    }
                }
            }
            x += glyph[0].Length + 1;
        }
        return dots;
    }
}
