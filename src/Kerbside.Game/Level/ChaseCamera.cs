using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Level;

/// <summary>
/// The driving camera: settles smoothly behind and above whichever bus is active, and pulls in rather
/// than sit inside a building (a ray from the bus to the wanted spot decides how far back it may be).
/// </summary>
public sealed class ChaseCamera : Component
{
    public GameObject[] Targets = [];

    public float Distance = 16f;

    public float Height = 6.5f;

    public float LookHeight = 2.2f;

    public float Stiffness = 5f;

    private Transform? _target;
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
        var focus = position + new Vector3(0f, LookHeight, 0f);
        var back = Vector3.Transform(Vector3.UnitZ, rotation);
        back = Vector3.Normalize(new Vector3(back.X, 0f, back.Z));
        var wanted = position - back * Distance + new Vector3(0f, Height, 0f);
        var toWanted = wanted - focus;
        var length = toWanted.Length();
        var dir = toWanted / length;
        var body = rigidbody?.Body;
        if (PhysicsSystem.Of(Engine).World.Raycast(focus, dir, length, out var hit, body) && hit.Distance < length)
        {
            wanted = focus + dir * Math.Max(2.5f, hit.Distance - 0.6f);
        }
        var k = _placed ? 1f - MathF.Exp(-Stiffness * Engine.Time.UnscaledDelta) : 1f;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.Rotation = Camera.LookRotation(focus - Transform.Position);
    }
}
