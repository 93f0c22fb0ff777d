using System.Runtime.InteropServices;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A colour of the 3D world: vertex colours, material tints, camera backgrounds, texture pixels. Four bytes in
/// R, G, B, A order, the layout the GPU buffers take, so arrays of it go up without conversion.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Fully transparent; as a camera background it means the scene's fog colour.</summary>
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Component-wise product, rounded, as a tint multiplies a vertex colour.</summary>
    public static Rgba Multiply(Rgba a, Rgba b) => new(
        (byte)((a.R * b.R + 127) / 255),
        (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255),
        (byte)((a.A * b.A + 127) / 255));

    internal Raylib_cs.Color ToRaylib() => new(R, G, B, A);

    internal static Rgba From(Raylib_cs.Color c) => new(c.R, c.G, c.B, c.A);
}
