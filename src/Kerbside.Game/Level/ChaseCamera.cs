using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// The driving camera: settles smoothly behind and above whichever bus is active. Anything between the bus and
/// that spot (a building, a tree's crown, a lamp's head, all seen by a ray from the bus) pulls it in, never as far
/// as the bus's own body: when the way back is blocked that close (reversing against a wall), it rises instead and
/// looks down over the roof.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>Steeper and steeper ways up from behind the bus, tried in turn when the view is blocked close by.</summary>
    private static readonly float[] Rises = [35f, 55f, 72f, 85f];

    public GameObject[] Targets = [];

    public float Distance = 16f;

    public float Height = 6.5f;

    public float LookHeight = 2.2f;

    public float Stiffness = 5f;

    /// <summary>How far short of an obstacle the camera stops.</summary>
    public float Clearance = 0.6f;

    /// <summary>Degrees the player has swung the view round the bus to the right (looking around); 0 is straight behind.</summary>
    public float Orbit;

    /// <summary>How far behind its rear end the camera keeps a bus longer than a coach: the same view of the road over the roof.</summary>
    public const float BehindRear = 10f;

    private Transform? _target;
    private float _bodyReach;
    private float _lead;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (_target is null || !_target.GameObject.ActiveInHierarchy)
        {
            _target = null;
            _placed = false;
            foreach (var t in Targets)
            {
                if (t.ActiveInHierarchy)
                {
                    _target = t.Transform;
                    var specs = t.GetComponent<VehicleController>()?.Specs;
                    // From the focus over the middle of the bus to past its ends.
                    _bodyReach = specs is null ? 4f : specs.Length * 0.5f + 1.5f;
                    // A bus longer than a coach is looked at a little behind its middle, so the camera keeps the same
                    // distance behind its rear end and it sits on the screen as a coach does (clear of the speedometer).
                    _lead = specs is null ? 0f : MathF.Max(0f, specs.Length * 0.5f + BehindRear - Distance);
                    _bodyReach -= _lead;
                    break;
                }
            }
            if (_target is null)
            {
                return;
            }
        }
        // Follow the bus where it is drawn (between physics steps), so the two move together smoothly.
        var rigidbody = _target.GameObject.GetComponent<Rigidbody>();
        var position = rigidbody?.DrawPosition ?? _target.Position;
        var rotation = rigidbody?.DrawRotation ?? _target.Rotation;
        var ahead = Vector3.Transform(Vector3.UnitZ, rotation);
        ahead = Vector3.Normalize(new Vector3(ahead.X, 0f, ahead.Z));
        var focus = position - ahead * _lead + new Vector3(0f, LookHeight, 0f);
        ahead = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Orbit * (MathF.PI / 180f)));
        var wanted = Wanted(focus, ahead, rigidbody?.Body);
        var k = _placed ? 1f - MathF.Exp(-Stiffness * Engine.Time.UnscaledDelta) : 1f;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.Rotation = Camera.LookRotation(focus - Transform.Position);
    }

    private Vector3 Wanted(Vector3 focus, Vector3 forward, PhysicsBody? own)
    {
        var world = PhysicsSystem.Of(Engine).World;
        var toWanted = new Vector3(0f, Height - LookHeight, 0f) - forward * Distance;
        var reach = toWanted.Length();
        var dir = toWanted / reach;
        for (var attempt = 0; ; attempt++)
        {
            if (!world.Raycast(focus, dir, reach, out var hit, own))
            {
                return focus + dir * reach;
            }
            var free = hit.Distance - Clearance;
            if (free >= _bodyReach)
            {
                return focus + dir * free;
            }
            if (attempt == Rises.Length)
            {
                // Boxed in all round: straight over the roof, as high as the way up allows.
                var up = world.Raycast(focus, Vector3.UnitY, reach, out var above, own) ? MathF.Max(1f, above.Distance - Clearance) : reach;
                return focus + new Vector3(0f, up, 0f) - forward * 0.01f;
            }
            var rise = Rises[attempt] * (MathF.PI / 180f);
            dir = Vector3.Normalize(new Vector3(0f, MathF.Sin(rise), 0f) - forward * MathF.Cos(rise));
        }
    }
}
