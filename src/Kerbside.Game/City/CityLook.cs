using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>
/// What each graphics quality draws of the city and how far: Low keeps a software renderer fast (street furniture
/// and markings only near the eye, no roof clutter, no building shadows, a nearer haze); High draws more of it,
/// farther, with the buildings' shadows.
/// </summary>
/// <param name="FurnitureDistance">Lamps, benches, bins, parked cars, shelters, awnings and road markings.</param>
/// <param name="TreeDistance">Trees, and at High the roof objects.</param>
public sealed record CityLook(
    GraphicsQuality Quality,
    float FurnitureDistance,
    float TreeDistance,
    bool RoofClutter,
    bool BuildingShadows,
    float FogStart,
    float FogEnd)
{
    public static readonly CityLook Low = new(GraphicsQuality.Low, 130f, 200f, false, false, 70f, 330f);

    public static readonly CityLook High = new(GraphicsQuality.High, 240f, 420f, true, true, 90f, 430f);

    public static CityLook For(GraphicsQuality quality) => quality == GraphicsQuality.High ? High : Low;

    /// <summary>The sun of the driving scene and the menus: from the south-west, high enough to light the streets.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.72f, 0.52f));

    /// <summary>The afternoon light with this quality's haze.</summary>
    public SceneLighting Lighting()
    {
        var light = SceneLighting.Afternoon;
        light.SunDirection = SunDirection;
        light.FogColor = new Vector3(0.74f, 0.81f, 0.89f);
        light.FogStart = FogStart;
        light.FogEnd = FogEnd;
        return light;
    }

    /// <summary>A clear sky whose horizon is the haze's colour, the sun where the light comes from.</summary>
    public static SkyLook Sky => new(new Vector3(0.33f, 0.53f, 0.84f), new Vector3(0.74f, 0.81f, 0.89f), new Vector3(1f, 0.96f, 0.84f));
}
