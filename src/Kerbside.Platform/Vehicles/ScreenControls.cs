using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Vehicles;

/// <summary>A rectangle in the 1280x720 reference space of the on-screen controls (y down).</summary>
public readonly record struct ControlRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>A pedal or button that counts as held while the pointer is down on it.</summary>
public sealed class HoldButton(ControlRect rect)
{
    public ControlRect Rect { get; set; } = rect;

    public bool Held { get; internal set; }

    public bool HitTest(Vector2 referencePoint) => Rect.Contains(referencePoint);
}

/// <summary>
/// A steering wheel turned by dragging around its centre; it springs back to straight when let go. Angles are
/// degrees, positive clockwise on screen, which steers right.
/// </summary>
public sealed class SteeringWheelControl(Vector2 center, float radius)
{
    private float _grabAngle;

    public Vector2 Center { get; set; } = center;

    public float Radius { get; set; } = radius;

    /// <summary>Wheel angle that gives full lock.</summary>
    public float MaxAngle { get; set; } = 180f;

    /// <summary>How fast the released wheel returns to straight, degrees per second.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    public float Angle { get; private set; }

    public bool Held { get; private set; }

    /// <summary>-1 full left .. +1 full right.</summary>
    public float Steer => Math.Clamp(Angle / MaxAngle, -1f, 1f);

    public bool HitTest(Vector2 referencePoint) => Vector2.DistanceSquared(referencePoint, Center) <= Radius * Radius;

    public void Grab(Vector2 referencePoint)
    {
        Held = true;
        _grabAngle = PointerAngle(referencePoint);
    }

    public void Drag(Vector2 referencePoint)
    {
        if (!Held)
        {
            return;
        }
        // Too close to the hub the pointer's angle is noise.
        if (Vector2.DistanceSquared(referencePoint, Center) < Radius * Radius * 0.01f)
        {
            return;
        }
        var now = PointerAngle(referencePoint);
        Angle = Math.Clamp(Angle + EulerMath.DeltaAngle(_grabAngle, now), -MaxAngle, MaxAngle);
        _grabAngle = now;
    }

    public void Release() => Held = false;

    public void Tick(float dt)
    {
        if (Held)
        {
            return;
        }
        var step = ReturnSpeed * dt;
        Angle = MathF.Abs(Angle) <= step ? 0f : Angle - MathF.Sign(Angle) * step;
    }

    private float PointerAngle(Vector2 p) => MathF.Atan2(p.Y - Center.Y, p.X - Center.X) * (180f / MathF.PI);
}
