using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Cameras;

/// <summary>Where a <see cref="BusView"/> sits on the bus.</summary>
public enum BusMount
{
    /// <summary>The driver's eyes, behind the windscreen on the left; looking around turns the head.</summary>
    DriverSeat,

    /// <summary>Outside on the door's side, ahead of the door, looking back along the kerb; looking around swings it about the door.</summary>
    DoorSide,
}

/// <summary>
/// A camera fixed to whichever bus is active, placed from the bus's size (the same mount fits every bus), following
/// the pose the bus is drawn at. The door-side view pulls in towards the bus rather than stand inside a wall.
/// </summary>
public sealed class BusView : Component
{
    /// <summary>Local x of the bus's right-hand (door) side: the engine's right is -x.</summary>
    private const float RightSign = -1f;

    public GameObject[] Targets = [];

    public BusMount Mount;

    public LookAround? Look;

    private Transform? _target;
    private VehicleSpecs _specs = VehiclePresets.StandardCoach;

    /// <summary>The active bus's eye and look point in its own space, for its size.</summary>
    public static (Vector3 Eye, Vector3 Focus) Placement(BusMount mount, VehicleSpecs s)
    {
        var front = s.Length * 0.5f;
        if (mount == BusMount.DriverSeat)
        {
            var eye = new Vector3(-RightSign * (s.Width * 0.5f - 0.65f), s.Height * 0.66f, front - 0.45f);
            return (eye, eye + new Vector3(0f, -1.2f, 12f));
        }
        var door = front - 1.5f;
        var side = RightSign * (s.Width * 0.5f + 2.8f);
        return (new Vector3(side, 2.6f, door + 5.5f), new Vector3(RightSign * s.Width * 0.5f, 1.1f, door - 2.5f));
    }

    protected override void LateUpdate()
    {
        if (!FindTarget())
        {
            return;
        }
        var rigidbody = _target!.GameObject.GetComponent<Rigidbody>();
        var position = rigidbody?.DrawPosition ?? _target.Position;
        var rotation = rigidbody?.DrawRotation ?? _target.Rotation;
        var (eyeLocal, focusLocal) = Placement(Mount, _specs);
        var eye = position + Vector3.Transform(eyeLocal, rotation);
        var focus = position + Vector3.Transform(focusLocal, rotation);
        // A turn about y by a positive angle swings +z towards +x, the bus's left: the look's yaw is to the right.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(Look?.Yaw ?? 0f) * (MathF.PI / 180f));
        var pitch = (Look?.Pitch ?? 0f) * (MathF.PI / 180f);
        if (Mount == BusMount.DriverSeat)
        {
            // The head turns: the look direction swings about the eye.
            var dir = Vector3.Transform(focus - eye, yaw);
            dir = Tilt(dir, pitch);
            Transform.Position = eye;
            Transform.Rotation = Camera.LookRotation(dir);
            return;
        }
        // The camera swings about the door, and keeps clear of walls between it and the bus.
        var arm = Tilt(Vector3.Transform(eye - focus, yaw), -pitch);
        var length = arm.Length();
        var along = arm / length;
        var body = rigidbody?.Body;
        if (PhysicsSystem.Of(Engine).World.Raycast(focus, along, length, out var hit, body) && hit.Distance < length)
        {
            length = MathF.Max(1.5f, hit.Distance - 0.4f);
        }
        Transform.Position = focus + along * length;
        Transform.Rotation = Camera.LookRotation(focus - Transform.Position);
    }

    /// <summary>Raises or lowers a direction by <paramref name="radians"/>, keeping its heading.</summary>
    private static Vector3 Tilt(Vector3 dir, float radians)
    {
        if (radians == 0f)
        {
            return dir;
        }
        var flat = new Vector3(dir.X, 0f, dir.Z);
        var horizontal = flat.Length();
        if (horizontal < 1e-4f)
        {
            return dir;
        }
        var angle = Math.Clamp(MathF.Atan2(dir.Y, horizontal) + radians, -1.45f, 1.45f);
        var length = dir.Length();
        return flat / horizontal * (MathF.Cos(angle) * length) + new Vector3(0f, MathF.Sin(angle) * length, 0f);
    }

    private bool FindTarget()
    {
        if (_target is not null && _target.GameObject.ActiveInHierarchy)
        {
            return true;
        }
        _target = null;
        foreach (var t in Targets)
        {
            if (t.ActiveInHierarchy)
            {
                _target = t.Transform;
                _specs = t.GetComponent<VehicleController>()?.Specs ?? VehiclePresets.StandardCoach;
                return true;
            }
        }
        return false;
    }
}
