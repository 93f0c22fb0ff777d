using System.Numerics;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Vehicles;

/// <summary>
/// A bus: one rigid chassis on raycast wheels with spring-damper suspension, slip-angle tyres inside a friction
/// circle, an engine with an automatic gearbox, brakes, handbrake and reverse. It applies its forces before every
/// fixed step of the <see cref="PhysicsWorld"/>. The body's origin is the centre of mass; the ground point of the
/// bus (its footprint centre) is <see cref="CenterOfMassHeight"/> below it.
/// </summary>
public sealed class VehicleModel : IPhysicsStepHandler
{
    private const float StopSpeed = 0.5f;
    private const float HoldSpeed = 0.3f;
    private const float SpinWrap = 2f * MathF.PI;

    // Kerbs: a ray just above each tyre's foot looks a quarter second ahead for a face; a step lower than
    // KerbClimbShare of the wheel's radius is a kerb. Met at a steep angle the tyre climbs it against a resistance
    // of up to ClimbResistance of its load once it touches (slowly, at walking pace); met at a shallow angle it
    // cannot climb and scrapes along it, held off the face from ScrapeGap and rubbing on it.
    private const float KerbProbeHeight = 0.08f;
    private const float KerbLookAhead = 0.25f;
    private const float ScrapeGap = 0.35f;
    private const float KerbClimbShare = 0.6f;
    private const float ClimbResistance = 0.45f;
    private static readonly float ScrapeSin = MathF.Sin(20f * MathF.PI / 180f);
    private const float ScrapeRub = 0.5f;

    // Torque curve as (share of max rpm, share of peak torque).
    private static readonly float[] CurveRpm = [0f, 0.3f, 0.5f, 0.75f, 1f];
    private static readonly float[] CurveTorque = [0.6f, 0.92f, 1f, 0.95f, 0.72f];

    private readonly PhysicsWorld _world;
    private readonly WheelState[] _wheels;
    private readonly Vector3[] _mounts;
    private readonly float[] _steerFactor;
    private readonly bool[] _driven;
    private readonly bool[] _handbraked;
    private readonly float[] _springForce;
    private readonly float _springRate;
    private readonly float _damperRate;
    private readonly float _staticLoad;
    private readonly float _ackermannBase;
    private readonly int _handbrakeCount;
    private float _steerAngle;
    private float _rpm;
    private float _engineLoad;
    private float _brakeLevel;
    private int _gear = 1;
    private bool _reverse;
    private float _shiftTimer;
    private bool _engineOn = true;
    private bool _removed;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private float _travelSpeed;

    public VehicleModel(PhysicsWorld world, VehicleSpecs specs, Vector3 groundPosition, Quaternion rotation,
        string tag = "Player", object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(specs);
        if (specs.GearRatios.Length == 0) throw new ArgumentException("a bus needs at least one gear", nameof(specs));
        _world = world;
        Specs = specs;
        rotation = Quaternion.Normalize(rotation);
        float com = specs.CenterOfMassHeight;
        Body = world.AddBody(groundPosition + Vector3.Transform(new Vector3(0, com, 0), rotation), rotation, specs.Mass, tag: tag, userData: userData);

        float boxHeight = specs.Height - specs.GroundClearance;
        var half = new Vector3(specs.Width * 0.5f, boxHeight * 0.5f, specs.Length * 0.5f);
        var middle = new Vector3(0, specs.GroundClearance + half.Y - com, 0);
        // Rounded corners seen from above, so a corner of a building clipped by the bus's corner glances it off
        // instead of hooking it: a long box and a wide box cross, and an upright capsule fills each corner. Only
        // the long box (the bus's full length, what a stop line meets first) carries the bus's tag and data, so
        // a trigger hears of the bus once.
        float round = CornerRadius(specs);
        Chassis = Body.AddBox(half with { X = half.X - round }, middle, tag: tag, userData: userData);
        Body.AddBox(half with { Z = half.Z - round }, middle);
        for (int corner = 0; corner < 4; corner++)
        {
            float sx = corner % 2 == 0 ? -1f : 1f;
            float sz = corner < 2 ? -1f : 1f;
            Body.AddCapsule(round, half.Y - round, middle + new Vector3(sx * (half.X - round), 0f, sz * (half.Z - round)));
        }
        // Box inertia of the real body; the low centre of mass only moves the pivot.
        float m = specs.Mass / 12f;
        Body.SetMassProperties(specs.Mass, new Vector3(
            m * (boxHeight * boxHeight + specs.Length * specs.Length),
            m * (specs.Width * specs.Width + specs.Length * specs.Length),
            m * (specs.Width * specs.Width + boxHeight * boxHeight)));
        // Low, so a bus pressed along a wall or a building slides on it rather than sticking.
        Body.Friction = 0.1f;
        Body.ContinuousCollision = true;
        // Tyres, rolling resistance and drag do the slowing; the solver's default damping would act as a hidden brake.
        Body.Damping = (0f, 0.002f);

        int n = specs.WheelCount;
        _wheels = new WheelState[n];
        _mounts = new Vector3[n];
        _steerFactor = new float[n];
        _driven = new bool[n];
        _handbraked = new bool[n];
        _springForce = new float[n];
        float omega = 2f * MathF.PI * specs.SuspensionFrequency;
        float wheelMass = specs.Mass / n;
        _staticLoad = wheelMass * 9.81f;
        _springRate = wheelMass * omega * omega;
        _damperRate = 2f * specs.SuspensionDampingRatio * wheelMass * omega;
        float staticCompression = MathF.Min(_staticLoad / _springRate, specs.SuspensionTravel * 0.8f);
        float mountY = specs.WheelRadius - com + specs.SuspensionTravel - staticCompression;
        float frontZ = specs.Length * 0.5f - specs.FrontOverhang;
        float driveZ = frontZ - specs.Wheelbase;
        _ackermannBase = specs.Wheelbase;
        for (int axle = 0; axle < specs.AxleCount; axle++)
        {
            float z = axle switch { 0 => frontZ, 1 => driveZ, _ => driveZ - specs.TagAxleSpacing };
            bool rearmost = axle == specs.AxleCount - 1;
            for (int side = 0; side < 2; side++)
            {
                int i = axle * 2 + side;
                int sign = side == 0 ? -1 : 1;
                _mounts[i] = new Vector3(sign * specs.Track * 0.5f, mountY, z);
                _steerFactor[i] = axle == 0 ? 1f : rearmost ? -specs.RearSteerFactor : 0f;
                _driven[i] = axle == 1;
                _handbraked[i] = axle > 0;
                _wheels[i].Axle = axle;
                _wheels[i].Side = sign;
                _wheels[i].LocalPosition = _mounts[i] - new Vector3(0, specs.SuspensionTravel, 0);
            }
        }
        _handbrakeCount = n - 2;
        _rpm = specs.EngineIdleRpm;
        world.AddStepHandler(this);
    }

    public VehicleSpecs Specs { get; }

    /// <summary>The radius the chassis' corners are rounded to, seen from above.</summary>
    public static float CornerRadius(VehicleSpecs specs) => MathF.Min(0.6f, specs.Width * 0.25f);

    public PhysicsBody Body { get; }

    public BodyCollider Chassis { get; }

    public VehicleInput Input { get; set; }

    /// <summary>Engine off: no drive and the brakes hold the bus. On again: drivable.</summary>
    public bool EngineOn
    {
        get => _engineOn;
        set
        {
            _engineOn = value;
            if (!value) _shiftTimer = 0f;
        }
    }

    public float CenterOfMassHeight => Specs.CenterOfMassHeight;

    public float Speed => Body.Velocity.Length();

    public float SpeedKmh => Speed * 3.6f;

    /// <summary>Speed along the bus's heading, negative when rolling backwards.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Forward);

    /// <summary>
    /// How fast the body actually travels along its heading (m/s, negative backwards), from where it was one step
    /// ago: what a speedometer shows. A bus pushed against a kerb or a wall reads 0 whatever its tyres do; a jump
    /// (a respawn, a halt) reads 0, not the distance jumped.
    /// </summary>
    public float TravelSpeed => _travelSpeed;

    public float Rpm => _rpm;

    /// <summary>Share of the engine's torque at this rpm that drove the bus at the last step, 0..1 (0 coasting, shifting or off).</summary>
    public float EngineLoad => _engineLoad;

    /// <summary>How hard the service brakes held at the last step, 0..1, whichever pedal braked (the hold at a standstill counts).</summary>
    public float BrakeLevel => _brakeLevel;

    /// <summary>-1 reverse, 1..n forward gears.</summary>
    public int Gear => _reverse ? -1 : _gear;

    public bool IsReversing => _reverse;

    /// <summary>Current front-wheel steer angle in degrees, positive towards local +x (the bus's left).</summary>
    public float SteerAngle => _steerAngle;

    public ReadOnlySpan<WheelState> Wheels => _wheels;

    /// <summary>Point on the ground under the bus's centre.</summary>
    public Vector3 GroundPosition => Body.Position - Body.Up * CenterOfMassHeight;

    public float SteerLimit(float speed)
    {
        float t = Math.Clamp(speed * 3.6f / Specs.SteerFadeSpeedKmh, 0f, 1f);
        return Specs.MaxSteerAngle + (Specs.HighSpeedSteerAngle - Specs.MaxSteerAngle) * t;
    }

    /// <summary>Puts the bus at rest at a ground point and heading, in first gear with the wheels straight.</summary>
    public void Place(Vector3 groundPosition, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Body.SetPose(groundPosition + Vector3.Transform(new Vector3(0, CenterOfMassHeight, 0), rotation), rotation);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        _steerAngle = 0f;
        _gear = 1;
        _reverse = false;
        _shiftTimer = 0f;
        _hasLastPosition = false;
        _travelSpeed = 0f;
    }

    /// <summary>Takes the bus out of the world.</summary>
    public void Remove()
    {
        if (_removed) return;
        _removed = true;
        _world.RemoveStepHandler(this);
        _world.Remove(Body);
    }

    void IPhysicsStepHandler.BeforeStep(float dt)
    {
        MeasureTravel(dt);
        if (!Body.Enabled || Body.IsKinematic)
        {
            Idle();
            return;
        }

        var specs = Specs;
        var rotation = Body.Rotation;
        var position = Body.Position;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var velocity = Body.Velocity;
        float speed = velocity.Length();
        float forwardSpeed = Vector3.Dot(velocity, forward);
        var input = Input;

        float limit = SteerLimit(speed);
        float target = Math.Clamp(float.IsFinite(input.Steer) ? input.Steer : 0f, -1f, 1f) * limit;
        float step = specs.SteerRate * dt;
        _steerAngle = Math.Clamp(_steerAngle + Math.Clamp(target - _steerAngle, -step, step), -limit, limit);

        ResolvePedals(input, forwardSpeed, speed, out float drive, out float brake);
        _brakeLevel = brake;
        float driveForce = UpdateEngine(dt, forwardSpeed, drive);
        float engineBraking = drive <= 0f ? EngineBraking(forwardSpeed) : 0f;

        float travel = specs.SuspensionTravel;
        float radius = specs.WheelRadius;
        int grounded = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref var w = ref _wheels[i];
            var mount = position + Vector3.Transform(_mounts[i], rotation);
            if (_world.Raycast(mount, -up, travel + radius, out var hit, Body) && hit.Distance - radius <= travel)
            {
                w.Grounded = true;
                w.Compression = MathF.Min(travel - (hit.Distance - radius), travel * 1.5f);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
                var mountVelocity = Body.GetPointVelocity(mount);
                float compressionSpeed = -Vector3.Dot(mountVelocity, up);
                _springForce[i] = _springRate * w.Compression + _damperRate * compressionSpeed;
                grounded++;
            }
            else
            {
                w.Grounded = false;
                w.Compression = 0f;
                w.Load = 0f;
                _springForce[i] = 0f;
            }
            w.LocalPosition = _mounts[i] - new Vector3(0, travel - w.Compression, 0);
            w.Position = position + Vector3.Transform(w.LocalPosition, rotation);
        }

        // Anti-roll bars move load from the more compressed wheel of an axle to the other.
        float antiRoll = specs.AntiRoll * _springRate;
        for (int i = 0; i + 1 < _wheels.Length; i += 2)
        {
            if (!_wheels[i].Grounded || !_wheels[i + 1].Grounded) continue;
            float f = antiRoll * (_wheels[i].Compression - _wheels[i + 1].Compression);
            _springForce[i] += f;
            _springForce[i + 1] -= f;
        }

        float share = grounded > 0 ? specs.Mass / grounded * 0.8f : 0f;
        var gravity = _world.Gravity;
        int drivenGrounded = 0;
        for (int i = 0; i < _wheels.Length; i++) if (_driven[i] && _wheels[i].Grounded) drivenGrounded++;
        float brakePerWheel = brake * specs.BrakeForce / _wheels.Length;
        float handbrakePerWheel = input.Handbrake && _handbrakeCount > 0 ? specs.HandbrakeForce / _handbrakeCount : 0f;
        float peakSlip = specs.PeakSlipAngle * (MathF.PI / 180f);
        float lift = CenterOfMassHeight * 0.5f;

        for (int i = 0; i < _wheels.Length; i++)
        {
            ref var w = ref _wheels[i];
            float wheelSteer = WheelSteer(i);
            w.SteerAngle = wheelSteer;
            if (!w.Grounded)
            {
                w.SpinAngle = Wrap(w.SpinAngle + forwardSpeed / radius * dt);
                continue;
            }

            float load = Math.Clamp(_springForce[i], 0f, _staticLoad * 4f);
            w.Load = load;
            var n = w.ContactNormal;
            var steerRotation = Quaternion.CreateFromAxisAngle(up, wheelSteer * (MathF.PI / 180f));
            var heading = Vector3.Transform(forward, steerRotation);
            var rollDir = heading - n * Vector3.Dot(heading, n);
            float rollLen = rollDir.Length();
            if (rollLen < 1e-4f) continue;
            rollDir /= rollLen;
            var sideDir = Vector3.Cross(n, rollDir);

            var pointVelocity = Body.GetPointVelocity(w.ContactPoint);
            float vRoll = Vector3.Dot(pointVelocity, rollDir);
            float vSide = Vector3.Dot(pointVelocity, sideDir);
            bool locked = handbrakePerWheel > 0f && _handbraked[i];
            float maxFriction = specs.Grip * load;

            float slip = MathF.Atan2(vSide, MathF.Max(MathF.Abs(vRoll), 2f));
            float sideSlip = -maxFriction * (locked ? 0.6f : 1f) * Saturate(slip / peakSlip);
            float sideCap = share * MathF.Abs(vSide) / dt;
            sideSlip = Math.Clamp(sideSlip, -sideCap, sideCap);
            float sideStop = Math.Clamp(-share * (vSide / dt + Vector3.Dot(gravity, sideDir)), -maxFriction, maxFriction);
            float blend = Math.Clamp(MathF.Abs(vRoll) / 3f, 0f, 1f);
            float fy = sideStop + (sideSlip - sideStop) * blend;

            float fx = _driven[i] && drivenGrounded > 0 ? driveForce / drivenGrounded : 0f;
            float brakeForce = MathF.Max(brakePerWheel, locked ? handbrakePerWheel : 0f);
            if (brakeForce > 0f)
            {
                float stop = -share * (vRoll / dt + Vector3.Dot(gravity, rollDir));
                fx += Math.Clamp(stop - fx, -brakeForce, brakeForce);
            }
            float rolling = specs.RollingResistance * load;
            fx += Math.Clamp(-share * vRoll / dt, -rolling, rolling);
            if (_driven[i] && drivenGrounded > 0 && engineBraking > 0f)
            {
                float hold = engineBraking / drivenGrounded;
                fx += Math.Clamp(-share * vRoll / dt, -hold, hold);
            }

            float total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > maxFriction && total > 0f)
            {
                float k = maxFriction / total;
                fx *= k;
                fy *= k;
            }

            Body.AddForceAtPosition(up * load, w.ContactPoint);
            Body.AddForceAtPosition(rollDir * fx + sideDir * fy + KerbForce(w.ContactPoint, up, pointVelocity, rollDir * MathF.Sign(fx), load, share, dt), w.ContactPoint + up * lift);
            if (!locked) w.SpinAngle = Wrap(w.SpinAngle + vRoll / radius * dt);
        }

        if (speed > 0.01f) Body.AddForce(-velocity * (0.5f * 1.2f * specs.DragArea * speed));
    }

    private void MeasureTravel(float dt)
    {
        var position = Body.Position;
        if (_hasLastPosition && !Body.IsKinematic)
        {
            var moved = Vector3.Dot(position - _lastPosition, Body.Forward) / dt;
            // Faster than anything drives is a jump, not travel.
            _travelSpeed = MathF.Abs(moved) < 120f ? moved : 0f;
        }
        else
        {
            _travelSpeed = 0f;
        }
        _lastPosition = position;
        _hasLastPosition = true;
    }

    /// <summary>
    /// The push of a kerb face on a tyre whose foot is at <paramref name="foot"/>, or zero when none lies just ahead
    /// of it (in the way it moves, or at rest the way it pushes).
    /// </summary>
    private Vector3 KerbForce(Vector3 foot, Vector3 up, Vector3 pointVelocity, Vector3 pushing, float load, float share, float dt)
    {
        var horizontal = pointVelocity - up * Vector3.Dot(pointVelocity, up);
        float moving = horizontal.Length();
        var ahead = moving > 0.05f ? horizontal / moving : pushing;
        if (ahead.LengthSquared() < 0.5f) return Vector3.Zero;
        float radius = Specs.WheelRadius;
        var from = foot + up * KerbProbeHeight;
        float touch = radius * 0.8f;
        if (!_world.Raycast(from, ahead, touch + moving * KerbLookAhead, out var face, Body)) return Vector3.Zero;
        var normal = face.Normal - up * Vector3.Dot(face.Normal, up);
        if (normal.LengthSquared() < 0.25f) return Vector3.Zero;
        normal = Vector3.Normalize(normal);
        // How high the step is: a ray down just behind the face.
        float reach = radius * KerbClimbShare;
        var above = face.Point - normal * 0.03f + up * (reach - KerbProbeHeight);
        if (!_world.Raycast(above, -up, reach, out var topHit, Body) || topHit.Distance < 0.01f) return Vector3.Zero;

        float into = -Vector3.Dot(pointVelocity, normal);
        if (into <= 0f) return Vector3.Zero;
        bool scrape = moving > 0.05f && into / moving < ScrapeSin;
        float gap = Vector3.Dot(from - face.Point, normal);
        if (gap > (scrape ? ScrapeGap : touch)) return Vector3.Zero;
        // Scraping, the face holds the tyre as a wall would, against the grip of the whole bus; climbing, it only
        // resists up to a share of the wheel's load.
        float push = scrape
            ? Math.Clamp(Specs.Mass * into / dt, 0f, load * 8f)
            : Math.Clamp(share * into / dt, 0f, load * ClimbResistance);
        var force = normal * push;
        if (scrape)
        {
            var along = horizontal - normal * Vector3.Dot(horizontal, normal);
            float slide = along.Length();
            if (slide > 1e-3f) force -= along / slide * MathF.Min(ScrapeRub * push, share * slide / dt);
        }
        return force;
    }

    /// <summary>The engine's drag through the gears with the throttle up, as force at the driven wheels.</summary>
    private float EngineBraking(float forwardSpeed)
    {
        var specs = Specs;
        if (!_engineOn || _reverse || _shiftTimer > 0f || forwardSpeed < StopSpeed) return 0f;
        float ratio = specs.GearRatios[_gear - 1] * specs.FinalDrive;
        float shaftRpm = forwardSpeed / specs.WheelRadius * (60f / (2f * MathF.PI)) * ratio;
        // Near idle the clutch slips and the engine lets go.
        float engaged = Math.Clamp((shaftRpm - specs.EngineIdleRpm) / (0.25f * specs.EngineIdleRpm), 0f, 1f);
        float torque = specs.EnginePeakTorque * specs.EngineBrakeShare * Math.Clamp(shaftRpm / specs.EngineMaxRpm, 0f, 1f) * engaged;
        return torque * ratio / (specs.DrivetrainEfficiency * specs.WheelRadius);
    }

    private void Idle()
    {
        for (int i = 0; i < _wheels.Length; i++) _wheels[i].Load = 0f;
        _rpm = _engineOn ? Specs.EngineIdleRpm : 0f;
        _engineLoad = 0f;
        _brakeLevel = 0f;
    }

    private void ResolvePedals(in VehicleInput input, float forwardSpeed, float speed, out float drive, out float brake)
    {
        float throttle = Clamp01(input.Throttle);
        float pedal = Clamp01(input.Brake);
        if (!_engineOn)
        {
            drive = 0f;
            brake = 1f;
            return;
        }
        if (_reverse)
        {
            if (throttle > 0.05f && forwardSpeed > -StopSpeed) { _reverse = false; _gear = 1; }
        }
        else if (pedal > 0.05f && throttle < 0.05f && forwardSpeed < StopSpeed)
        {
            _reverse = true;
        }
        drive = _reverse ? pedal : throttle;
        brake = _reverse ? throttle : pedal;
        // With no pedal pressed a stopped bus holds itself, as an automatic with hill hold would.
        if (drive < 0.01f && brake < 0.01f && speed < HoldSpeed) brake = 1f;
    }

    private float UpdateEngine(float dt, float forwardSpeed, float drive)
    {
        var specs = Specs;
        float ratio = (_reverse ? specs.ReverseRatio : specs.GearRatios[_gear - 1]) * specs.FinalDrive;
        float wheelRpm = MathF.Abs(forwardSpeed) / specs.WheelRadius * (60f / (2f * MathF.PI));
        float shaftRpm = wheelRpm * ratio;
        _engineLoad = 0f;
        if (!_engineOn)
        {
            _rpm = 0f;
            return 0f;
        }

        if (!_reverse && _shiftTimer <= 0f)
        {
            if (_gear < specs.GearRatios.Length && shaftRpm > specs.UpshiftFraction * specs.EngineMaxRpm)
            {
                _gear++;
                _shiftTimer = specs.ShiftTime;
            }
            else if (_gear > 1 && shaftRpm < specs.DownshiftFraction * specs.EngineMaxRpm)
            {
                _gear--;
                _shiftTimer = specs.ShiftTime * 0.5f;
            }
            ratio = specs.GearRatios[_gear - 1] * specs.FinalDrive;
            shaftRpm = wheelRpm * ratio;
        }
        _rpm = Math.Clamp(shaftRpm, specs.EngineIdleRpm, specs.EngineMaxRpm);

        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            return 0f;
        }
        if (drive <= 0f || shaftRpm >= specs.EngineMaxRpm) return 0f;

        float torque = specs.EnginePeakTorque * TorqueShare(_rpm / specs.EngineMaxRpm) * drive;
        float limit = (_reverse ? specs.ReverseSpeedKmh : specs.GovernedSpeedKmh) / 3.6f;
        float overLimit = MathF.Abs(forwardSpeed) - limit;
        // The governor fades the engine out over the last metre per second below the limit.
        float governor = Math.Clamp(-overLimit, 0f, 1f);
        torque *= governor;
        _engineLoad = drive * governor;
        float force = torque * ratio * specs.DrivetrainEfficiency / specs.WheelRadius;
        return _reverse ? -force : force;
    }

    private float WheelSteer(int i)
    {
        float factor = _steerFactor[i];
        if (factor == 0f || MathF.Abs(_steerAngle) < 1e-3f) return _steerAngle * factor;
        float angle = _steerAngle * factor;
        // Ackermann: the wheel on the inside of the turn steers more than the outer one.
        float radius = _ackermannBase / MathF.Tan(MathF.Abs(_steerAngle) * (MathF.PI / 180f));
        float inside = MathF.Sign(_steerAngle) * _wheels[i].Side * MathF.Sign(factor);
        float halfTrack = Specs.Track * 0.5f;
        float geometric = MathF.Atan(_ackermannBase / MathF.Max(radius - inside * halfTrack, 0.5f)) * (180f / MathF.PI);
        return MathF.Sign(angle) * geometric * MathF.Abs(factor);
    }

    private static float TorqueShare(float rpmShare)
    {
        if (rpmShare <= CurveRpm[0]) return CurveTorque[0];
        for (int i = 1; i < CurveRpm.Length; i++)
        {
            if (rpmShare <= CurveRpm[i])
            {
                float t = (rpmShare - CurveRpm[i - 1]) / (CurveRpm[i] - CurveRpm[i - 1]);
                return CurveTorque[i - 1] + (CurveTorque[i] - CurveTorque[i - 1]) * t;
            }
        }
        return CurveTorque[^1];
    }

    // Side force rises with slip, peaks at the peak slip angle and then falls off a little, as a tyre does.
    private static float Saturate(float x)
    {
        float a = MathF.Abs(x);
        float y = a <= 1f ? a * (1.5f - 0.5f * a * a) : 1f - 0.1f * (MathF.Min(a, 3f) - 1f);
        return MathF.Sign(x) * y;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static float Wrap(float angle)
    {
        angle %= SpinWrap;
        return angle < 0f ? angle + SpinWrap : angle;
    }
}
