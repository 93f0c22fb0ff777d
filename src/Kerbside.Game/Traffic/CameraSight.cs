using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>
/// What the driving camera could show: within the haze, inside a cone a little wider than the widest window's view,
/// and not behind a building. Traffic appears and goes only where this says no.
/// </summary>
public sealed class CameraSight(Camera camera, float hazeEnd) : ITrafficSight
{
    /// <summary>Half the cone's opening, degrees: a 21:9 window at 60 degrees high sees 54 degrees to each side.</summary>
    public const float HalfAngle = 66f;

    private static readonly float CosHalfAngle = MathF.Cos(HalfAngle * MathF.PI / 180f);

    public bool Sees(Vector3 point)
    {
        if (!camera.IsAlive)
        {
            return false;
        }
        var t = camera.Transform;
        var eye = t.Position;
        var to = point - eye;
        var distance = to.Length();
        if (distance > hazeEnd)
        {
            return false;
        }
        if (distance < 1f)
        {
            return true;
        }
        var direction = to / distance;
        // Flattened: the camera looks down a little, but a car beside the bus is in view all the same.
        var forward = new Vector2(t.Forward.X, t.Forward.Z);
        var flat = new Vector2(direction.X, direction.Z);
        if (forward.LengthSquared() > 1e-6f && flat.LengthSquared() > 1e-6f
            && Vector2.Dot(Vector2.Normalize(forward), Vector2.Normalize(flat)) < CosHalfAngle)
        {
            return false;
        }
        var world = PhysicsSystem.Of(camera.Engine).World;
        // Lamp posts and trees hide nothing worth the name; buildings do.
        return !world.Raycast(eye, direction, distance - 2f, out var hit) || hit.Collider.Body is not null || hit.Collider.Tag != "Building";
    }
}
