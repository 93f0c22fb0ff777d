using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A scene's sky: a gradient from <see cref="Horizon"/> (best the fog's colour, so the haze meets it) up to
/// <see cref="Zenith"/>, and a sun disc of <see cref="SunSize"/> degrees where the light comes from.
/// </summary>
public readonly record struct SkyLook(Vector3 Zenith, Vector3 Horizon, Vector3 Sun, float SunSize = 2.2f);
