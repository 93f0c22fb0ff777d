using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Vehicles;

/// <summary>
/// Makes its object a drivable bus. On first enable it builds a <see cref="VehicleModel"/> whose chassis is the body
/// of the object's <see cref="Rigidbody"/> (added if missing) and whose box is the object's <see cref="BoxCollider"/>
/// (added if missing), so triggers see the bus's own collider and tag. The object's transform is the bus's ground
/// point under its centre; the chassis' centre of mass sits above it. Each fixed step the input comes from
/// <see cref="ExternalInput"/> when set (an autopilot), else from the player: the keys and gamepad buttons bound to
/// <see cref="DriveActions"/>, the left stick and the on-screen controls of <see cref="PlayerControls"/>, whichever is
/// pushed furthest; an <see cref="InputTap"/> sees it last.
/// </summary>
public sealed class VehicleController : Component, IRigidbodySource
{
    private VehicleModel? _model;
    private Rigidbody? _rigidbody;
    private PlayerControls? _controls;
    private InputBindings? _bindings;
    private bool _engineOn = true;
    private float _keySteer;

    /// <summary>The bus to build; read on first enable.</summary>
    public VehicleSpecs Specs { get; set; } = VehiclePresets.StandardCoach;

    /// <summary>When set, drives the bus instead of the player.</summary>
    public VehicleInput? ExternalInput { get; set; }

    /// <summary>When set, sees (and may replace) the input of every step, whoever gave it.</summary>
    public IVehicleInputTap? InputTap { get; set; }

    /// <summary>Whether the player drives the bus when no external input is set.</summary>
    public bool PlayerControlled { get; set; } = true;

    /// <summary>Keyboard steer ramp towards full lock, in steer units per second.</summary>
    public float KeySteerRate { get; set; } = 2.5f;

    /// <summary>Keyboard steer ramp back to straight, in steer units per second.</summary>
    public float KeySteerReturnRate { get; set; } = 4f;

    /// <summary>Engine off: no drive and the brakes hold the bus. On: drivable.</summary>
    public bool EngineOn
    {
        get => _engineOn;
        set
        {
            _engineOn = value;
            if (_model is not null) _model.EngineOn = value;
        }
    }

    public VehicleModel? Model => _model;

    public Rigidbody? Rigidbody => _rigidbody;

    /// <summary>The input given to the model at the last step, in the model's terms (steer +1 towards local +x, the bus's left).</summary>
    public VehicleInput AppliedInput { get; private set; }

    /// <summary>The player's steer at the last step, -1 left .. +1 right.</summary>
    public float PlayerSteer { get; private set; }

    public float Speed => _model?.Speed ?? 0f;

    public float SpeedKmh => _model?.SpeedKmh ?? 0f;

    /// <summary>Speed along the bus's heading, negative when rolling backwards.</summary>
    public float ForwardSpeed => _model?.ForwardSpeed ?? 0f;

    /// <summary>How fast the body actually travels along its heading: what the speedometer shows (see <see cref="VehicleModel.TravelSpeed"/>).</summary>
    public float TravelSpeed => _model?.TravelSpeed ?? 0f;

    /// <summary>-1 reverse, 1..n forward gears.</summary>
    public int Gear => _model?.Gear ?? 1;

    public float Rpm => _model?.Rpm ?? 0f;

    public ReadOnlySpan<WheelState> Wheels => _model is null ? default : _model.Wheels;

    public void StartEngine() => EngineOn = true;

    public void StopEngine() => EngineOn = false;

    /// <summary>Wheel centre in the object's local space (the transform is the ground point), for drawing.</summary>
    public Vector3 WheelLocalPosition(int wheel) =>
        _model is null ? Vector3.Zero : _model.Wheels[wheel].LocalPosition + new Vector3(0f, _model.CenterOfMassHeight, 0f);

    PhysicsBody IRigidbodySource.CreateBody(PhysicsWorld world, Rigidbody owner, out Vector3 centerOfMass)
    {
        var specs = Specs;
        var box = ChassisCollider();
        _model = new VehicleModel(world, specs, Transform.Position, Transform.Rotation, GameObject.Tag, owner)
        {
            EngineOn = _engineOn,
        };
        _model.Chassis.UserData = box;
        _model.Chassis.Tag = GameObject.Tag;
        box.Center = new Vector3(0f, (specs.Height + specs.GroundClearance) * 0.5f, 0f);
        box.Size = new Vector3(specs.Width, specs.Height - specs.GroundClearance, specs.Length);
        box.BodyShape = _model.Chassis;
        box.AttachedRigidbody = owner;
        centerOfMass = new Vector3(0f, specs.CenterOfMassHeight, 0f);
        return _model.Body;
    }

    protected internal override void OnEnable()
    {
        _controls ??= PlayerControls.Of(Engine);
        _bindings ??= InputBindings.Of(Engine);
        _rigidbody ??= GameObject.GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        if (_model is null && _rigidbody.IsActiveAndEnabled)
        {
            _rigidbody.EnsureBody();
        }
    }

    protected internal override void OnDisable()
    {
        if (_model is not null) _model.Input = default;
        AppliedInput = default;
    }

    protected internal override void OnDestroy()
    {
        _model?.Remove();
        _model = null;
    }

    protected internal override void FixedUpdate()
    {
        if (_model is null) return;
        var input = ExternalInput ?? (PlayerControlled ? ReadPlayer(TimeState.FixedStep) : default);
        if (InputTap is { } tap)
        {
            var given = tap.Apply(this, input);
            if (given != input)
            {
                // The wheel on screen turns with what drives the bus.
                PlayerSteer = Math.Clamp(-given.Steer, -1f, 1f);
                input = given;
            }
        }
        _model.Input = input;
        AppliedInput = input;
    }

    private VehicleInput ReadPlayer(float dt)
    {
        var keys = Engine.Input;
        var bound = _bindings ??= InputBindings.Of(Engine);
        var right = bound.Held(DriveActions.SteerRight);
        var left = bound.Held(DriveActions.SteerLeft);
        var target = (right ? 1f : 0f) - (left ? 1f : 0f);
        // Towards lock at one rate, back to straight (or across it) faster, as hands on a wheel would.
        var rate = target != 0f && (_keySteer == 0f || MathF.Sign(target) == MathF.Sign(_keySteer)) ? KeySteerRate : KeySteerReturnRate;
        _keySteer = MoveTowards(_keySteer, target, rate * dt);

        var throttle = MathF.Max(bound.KeyHeld(DriveActions.Accelerate) ? 1f : 0f, bound.PadValue(DriveActions.Accelerate));
        var brake = MathF.Max(bound.KeyHeld(DriveActions.Brake) ? 1f : 0f, bound.PadValue(DriveActions.Brake));
        var handbrake = bound.Held(DriveActions.Handbrake);
        var steer = _keySteer;

        if (keys.PadConnected)
        {
            steer = MaxMagnitude(steer, DeadZone(keys.GetPadAxis(PadAxis.LeftX)));
        }

        if (_controls is { } c)
        {
            steer = MaxMagnitude(steer, c.PointerSteer);
            throttle = MathF.Max(throttle, c.PointerThrottle);
            brake = MathF.Max(brake, c.PointerBrake);
        }

        PlayerSteer = Math.Clamp(steer, -1f, 1f);
        // The model steers +1 towards the chassis' local +x, which is the bus's left.
        return new VehicleInput(throttle, brake, -PlayerSteer, handbrake);
    }

    private BoxCollider ChassisCollider()
    {
        for (var i = 0; i < GameObject.ComponentCount; i++)
        {
            if (GameObject.GetComponentAt(i) is BoxCollider { IsTrigger: false, BodyShape: null, IsAlive: true } existing)
            {
                existing.DropStatic();
                return existing;
            }
        }
        return GameObject.AddComponent<BoxCollider>();
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : MathF.Sign(v) * (MathF.Abs(v) - 0.15f) / 0.85f;

    private static float MaxMagnitude(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
