using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Ui;

/// <summary>Draws the shape or text of the graphic on the same object again, behind it, grown by a distance in a colour.</summary>
public sealed class Outline : Component
{
    public UiColor Color { get; set; } = UiColor.Black;

    /// <summary>How far the outline reaches beyond the shape, in reference pixels.</summary>
    public Vector2 Distance { get; set; } = new(2, 2);
}
