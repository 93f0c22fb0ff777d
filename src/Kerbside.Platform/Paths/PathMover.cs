using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Paths;

/// <summary>
/// Walks its figure along <see cref="Path"/>: from wherever it stands to the first waypoint and on through the rest,
/// at <see cref="Speed"/> on scaled time, turning smoothly to face where it walks. Each enable with a path starts
/// the walk again from the first waypoint; disabling stops it. At the last waypoint it calls the bound
/// <see cref="EndOfWalk"/> operations, then raises <see cref="Arrived"/>, once per walk.
/// </summary>
public sealed class PathMover : Component
{
    private WaypointPath? _path;
    private int _next;
    private bool _walking;

    public WaypointPath? Path
    {
        get => _path;
        set
        {
            _path = value;
            if (IsActiveAndEnabled) Begin();
        }
    }

    /// <summary>Walking pace in metres per second.</summary>
    public float Speed { get; set; } = 1.4f;

    /// <summary>How fast the figure turns to face its way, degrees per second.</summary>
    public float TurnSpeed { get; set; } = 360f;

    /// <summary>Operations called when the walk ends (the scene binds the figure's end-of-walk handler here).</summary>
    public List<MessageBinding> EndOfWalk { get; } = [];

    public event Action<PathMover>? Arrived;

    public bool IsWalking => _walking;

    /// <summary>Index of the waypoint being walked to.</summary>
    public int NextWaypoint => _next;

    public void Restart() => Begin();

    protected internal override void OnEnable() => Begin();

    protected internal override void OnDisable() => _walking = false;

    protected internal override void Update()
    {
        if (!_walking || _path is null)
        {
            return;
        }
        var dt = Engine.Time.Delta;
        if (dt <= 0f)
        {
            return;
        }
        var budget = Speed * dt;
        var position = Transform.Position;
        var facing = Vector3.Zero;
        var count = _path.Count;
        while (_next < count)
        {
            var target = _path.GetPoint(_next);
            var to = target - position;
            var distance = to.Length();
            if (distance > 1e-5f)
            {
                facing = to;
            }
            if (distance > budget)
            {
                position += to / distance * budget;
                break;
            }
            position = target;
            budget -= distance;
            _next++;
        }
        Transform.Position = position;
        Face(facing, dt);
        if (_next >= count)
        {
            Finish();
        }
    }

    private void Begin()
    {
        _next = 0;
        _walking = _path is not null;
        if (_walking && _path!.Count == 0)
        {
            Finish();
        }
    }

    private void Face(Vector3 direction, float dt)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-8f)
        {
            return;
        }
        var want = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        var have = Transform.EulerAngles.Y;
        var turn = EulerMath.DeltaAngle(have, want);
        var step = TurnSpeed * dt;
        var heading = MathF.Abs(turn) <= step ? want : have + MathF.Sign(turn) * step;
        Transform.Rotation = EulerMath.FromEuler(0f, heading, 0f);
    }

    private void Finish()
    {
        _walking = false;
        // A handler may disable or re-path this mover; walk the bindings as they stood.
        for (var i = 0; i < EndOfWalk.Count; i++)
        {
            EndOfWalk[i].Invoke();
        }
        Arrived?.Invoke(this);
    }
}
