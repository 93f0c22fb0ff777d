namespace Kerbside.Platform.Rendering;

/// <summary>A rectangle of a camera's surface, top-left origin: normalised (0..1) for a viewport, or in pixels.</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0f, 0f, 1f, 1f);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>Whether every point of <paramref name="other"/> lies inside this rectangle.</summary>
    public bool Covers(ViewRect other) =>
        X <= other.X && Y <= other.Y && Right >= other.Right && Bottom >= other.Bottom;

    internal Raylib_cs.Rectangle ToRaylib() => new(X, Y, Width, Height);
}
