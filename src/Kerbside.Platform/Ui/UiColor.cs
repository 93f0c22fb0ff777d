/*
 * Holds a colour as four bytes and derives others by tinting, blending or replacing alpha, with
 * float channels scaled from 0..1.
 */
namespace Kerbside.Platform.Ui;

/// <summary>An 8-bit RGBA colour, independent of the drawing backend.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);
    public static readonly UiColor Grey = new(200, 200, 200, 128);

    public static UiColor FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public UiColor WithAlpha(float a) => new(R, G, B, ToByte(a));

    /// <summary>Component-wise product, as a tint multiplies a colour.</summary>
    public UiColor Multiply(UiColor o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The casts drop the fraction: 0 to 255 at t 0.5 gives 127.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Clamped before the byte cast, which would otherwise wrap: 1.2 becomes 306 and then 255, and
    /// a negative value becomes 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
