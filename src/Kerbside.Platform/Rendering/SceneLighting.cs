using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>The light and fog of one scene: a directional sun, a sky/ground ambient, and distance fog.</summary>
public struct SceneLighting
{
    /// <summary>The way sunlight travels (from the sun towards the ground); normalised when applied.</summary>
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 SkyColor;
    public Vector3 GroundColor;
    public Vector3 FogColor;
    public float FogStart;
    public float FogEnd;

    /// <summary>A clear afternoon with haze from 120 m, fully fogged at 600 m.</summary>
    public static SceneLighting Afternoon => new()
    {
        SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.55f)),
        SunColor = new Vector3(0.78f, 0.74f, 0.66f),
        SkyColor = new Vector3(0.52f, 0.57f, 0.66f),
        GroundColor = new Vector3(0.36f, 0.33f, 0.30f),
        FogColor = new Vector3(0.70f, 0.78f, 0.86f),
        FogStart = 120f,
        FogEnd = 600f,
    };
}
