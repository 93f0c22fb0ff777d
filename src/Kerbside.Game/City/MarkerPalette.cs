using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>
/// The colours that show the way: the route on the minimap, the stop markers at its ends, the target on the map
/// and the marker floating over it in the street. <see cref="Standard"/> is the game's own look (a blue route, a red
/// target, an amber marker); <see cref="ColourSafe"/> keeps to the blue-yellow axis and to contrasts of lightness,
/// which the common red-green colour blindnesses still tell apart: a yellow route cased in near-black, white stop
/// markers ringed in near-black, a blue target ringed in white, a blue marker against the sky.
/// </summary>
public sealed record MarkerPalette(Rgba Route, Rgba RouteCasing, Rgba Stop, Rgba StopRing, Rgba Target, Rgba TargetRing, Rgba Marker)
{
    private static readonly Rgba White = new(255, 255, 255, 255);
    private static readonly Rgba Ink = new(40, 40, 50, 255);

    /// <summary>No casing: a casing colour with no alpha draws nothing.</summary>
    public static readonly MarkerPalette Standard = new(
        Route: new Rgba(30, 120, 255, 255), RouteCasing: default, Stop: new Rgba(30, 120, 255, 255), StopRing: White,
        Target: new Rgba(235, 50, 40, 255), TargetRing: White, Marker: new Rgba(255, 190, 30, 255));

    public static readonly MarkerPalette ColourSafe = new(
        Route: new Rgba(240, 200, 0, 255), RouteCasing: Ink, Stop: White, StopRing: Ink,
        Target: new Rgba(0, 90, 230, 255), TargetRing: White, Marker: new Rgba(0, 90, 230, 255));

    public static MarkerPalette For(bool colourSafe) => colourSafe ? ColourSafe : Standard;
}
