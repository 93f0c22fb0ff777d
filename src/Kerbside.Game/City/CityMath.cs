using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>Small helpers for headings, compass directions and colours shared by the city and its routes.</summary>
public static class CityMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>Unit forward vector on the ground for a heading in degrees (0 faces +z, 90 faces +x).</summary>
    public static Vector3 Forward(float heading)
    {
        var (sin, cos) = MathF.SinCos(heading * Rad);
        return new Vector3(sin, 0f, cos);
    }

    /// <summary>The right-hand side for a heading, the same as a transform's Right (-x at heading 0).</summary>
    public static Vector3 Right(float heading)
    {
        var (sin, cos) = MathF.SinCos(heading * Rad);
        return new Vector3(-cos, 0f, sin);
    }

    public static float HeadingOf(Vector3 direction) => Wrap(MathF.Atan2(direction.X, direction.Z) * Deg);

    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    public static float AngleBetween(float a, float b)
    {
        var d = MathF.Abs(Wrap(a) - Wrap(b));
        return d > 180f ? 360f - d : d;
    }

    public static bool TryParseColour(string? text, out Rgba colour)
    {
        colour = default;
        if (text is null || text.Length != 7 || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var rgb))
        {
            return false;
        }

        colour = new Rgba((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
        return true;
    }

    public static Rgba Shade(Rgba c, float factor) => new(
        (byte)Math.Clamp(c.R * factor, 0f, 255f),
        (byte)Math.Clamp(c.G * factor, 0f, 255f),
        (byte)Math.Clamp(c.B * factor, 0f, 255f),
        c.A);
}
