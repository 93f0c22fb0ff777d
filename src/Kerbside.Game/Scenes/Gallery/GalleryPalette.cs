/*
 * Holds the gallery's colours in one place: named interface colours, and two arrays that
 * GalleryScene indexes for its meshes. The arrays are shared and mutable, so they must be treated
 * as read-only.
 */
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>The gallery's colours: dark slate panels, warm accents, light text.</summary>
internal static class GalleryPalette
{
    public static readonly UiColor Panel = new(24, 30, 42, 226);
    public static readonly UiColor PanelEdge = new(64, 78, 102, 255);
    public static readonly UiColor Track = new(52, 62, 80, 255);
    public static readonly UiColor Text = new(234, 238, 244);
    public static readonly UiColor Muted = new(150, 162, 182);
    public static readonly UiColor Accent = new(242, 154, 64);
    public static readonly UiColor Teal = new(72, 186, 172);
    public static readonly UiColor Sky = new(110, 160, 230);
    public static readonly UiColor ButtonFace = new(236, 120, 56);

    /// <summary>
    /// BuildShelf reads this by primitive index without wrapping, up to index 4, so it needs at
    /// least five entries; AddShelfParts wraps by the length.
    /// </summary>
    public static readonly Rgba[] Shelf =
    [
        new(226, 92, 72, 255), new(242, 176, 62, 255), new(96, 178, 96, 255), new(72, 146, 214, 255),
        new(160, 104, 206, 255), new(236, 232, 222, 255), new(82, 190, 178, 255),
    ];

    /// <summary>
    /// AddCity picks by random index, so a changed length recolours the seeded city.
    /// </summary>
    public static readonly Rgba[] City =
    [
        new(214, 196, 170, 255), new(170, 124, 100, 255), new(124, 140, 162, 255), new(196, 204, 210, 255),
        new(156, 96, 76, 255), new(226, 214, 188, 255), new(102, 114, 124, 255),
    ];
}
