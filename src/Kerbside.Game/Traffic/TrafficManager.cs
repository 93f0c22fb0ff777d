using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Traffic;

/// <summary>One pooled vehicle: its object, body and renderer, and its meshes per paint.</summary>
public sealed class TrafficCarView(GameObject car, Rigidbody body, MeshRenderer renderer, MeshData[] paints)
{
    public GameObject Car { get; } = car;

    public Rigidbody Body { get; } = body;

    public MeshRenderer Renderer { get; } = renderer;

    public MeshData[] Paints { get; } = paints;

    internal bool Shown;
}

/// <summary>One pooled person: their object and renderer.</summary>
public sealed class TrafficWalkerView(GameObject walker, MeshRenderer renderer)
{
    public GameObject Walker { get; } = walker;

    public MeshRenderer Renderer { get; } = renderer;

    internal bool Shown;
}

/// <summary>
/// Runs the traffic simulation on the fixed step and puts it on the street: vehicles are rigid bodies driven at the
/// speed and turn the simulation asks, so the bus can hit them (a vehicle pushed off its way becomes a wreck that physics
/// moves); people are drawn where they walk. Also fills the streets when the level opens and keeps the autopilot's
/// view of the traffic current.
/// </summary>
public sealed class TrafficManager : Component
{
    /// <summary>
    /// Where a vehicle or person out of service waits: far out of town, past the haze, so drawing skips them without
    /// their renderers being switched (which would change the renderer lists as traffic comes and goes).
    /// </summary>
    private static readonly Vector3 Parking = new(20_000f, -60f, 20_000f);

    /// <summary>A body this far (m) or this much turned from where it was sent was pushed: it is a wreck now.</summary>
    private const float KnockDistance = 0.3f;

    private const float KnockCos = 0.985f;

    public TrafficSimulation? Simulation;

    public TrafficCarView[] Cars = [];

    public TrafficWalkerView[] Walkers = [];

    /// <summary>Per look, the stride pictures.</summary>
    public MeshData[][] WalkerPoses = [];

    /// <summary>Where the pavement is, for people standing on it (crossings are at road level).</summary>
    public float KerbHeight = 0.15f;

    public TrafficOffences? Offences;

    /// <summary>The driving camera: people further from it than <see cref="PeopleDrawn"/> are not drawn.</summary>
    public Camera? Eye;

    /// <summary>A person this far off is a few pixels tall in the haze; drawing them is not worth the cost.</summary>
    public const float PeopleDrawn = 120f;

    /// <summary>The bus moved further than this in a step was put down somewhere (a respawn), not driven there.</summary>
    private const float Jump = 5f;

    private Rigidbody?[] _busBodies = [];
    private Vector2? _lastBus;
    private VehicleController?[] _busControllers = [];
    private bool _filled;

    protected override void Start()
    {
        var buses = LevelManager.instance?.Player ?? [];
        _busBodies = Array.ConvertAll(buses, b => b.GetComponent<Rigidbody>());
        _busControllers = Array.ConvertAll(buses, b => b.GetComponent<VehicleController>());
        for (var i = 0; i < Cars.Length; i++)
        {
            var view = Cars[i];
            var body = view.Body.EnsureBody();
            var kind = Simulation!.KindOfSlot(i);
            var size = new Vector3(kind.Width, kind.Height, kind.Length);
            // Stays upright when hit: all the turning it can do is about the vertical.
            body.SetMassProperties(kind.Mass, new Vector3(1e9f, kind.Mass * (size.X * size.X + size.Z * size.Z) / 12f, 1e9f));
            body.Damping = (0f, 0f);
            Park(i);
        }
    }

    protected override void Update()
    {
        // The streets are full from the first picture, while the briefing is still up.
        if (!_filled && Simulation is not null && ReadBus())
        {
            Simulation.Fill();
            _filled = true;
            SyncCars(teleportAll: true);
        }
    }

    protected override void FixedUpdate()
    {
        var sim = Simulation;
        if (sim is null)
        {
            return;
        }
        ReadBus();
        ReadWrecks(sim);
        sim.Step(TimeState.FixedStep);
        Offences?.AfterStep(sim);
        SyncCars(teleportAll: false);
    }

    protected override void LateUpdate()
    {
        var sim = Simulation;
        if (sim is null)
        {
            return;
        }
        var walkers = sim.Walkers;
        var eye = Eye is { IsAlive: true } camera ? Flat(camera.Transform.Position) : sim.Bus.Position;
        for (var i = 0; i < Walkers.Length; i++)
        {
            var view = Walkers[i];
            ref readonly var w = ref walkers[i];
            if (!w.Active || Vector2.DistanceSquared(w.Position, eye) > PeopleDrawn * PeopleDrawn)
            {
                if (view.Shown)
                {
                    view.Shown = false;
                    view.Walker.Transform.Position = Parking + new Vector3(i * 4f, 0f, 0f);
                }
                continue;
            }
            view.Shown = true;
            var poses = WalkerPoses[w.Look % WalkerPoses.Length];
            var moving = w.State is WalkerState.Walking or WalkerState.Crossing;
            view.Renderer.Mesh = poses[moving ? (int)(w.Walked / TrafficLooks.StrideLength) % TrafficLooks.Strides : 1];
            var onRoad = w.State is WalkerState.Crossing or WalkerState.Down && w.Crossing >= 0;
            var y = onRoad ? 0.02f : KerbHeight;
            var t = view.Walker.Transform;
            if (w.State == WalkerState.Down)
            {
                // Lying on their back, head away from where they were going.
                t.SetPositionAndRotation(new Vector3(w.Position.X, y + 0.15f, w.Position.Y), EulerMath.FromEuler(-90f, w.Heading, 0f));
            }
            else
            {
                t.SetPositionAndRotation(new Vector3(w.Position.X, y, w.Position.Y), EulerMath.FromEuler(0f, w.Heading, 0f));
            }
        }
    }

    /// <summary>Tells the simulation where the player's bus is; false while no bus stands in the street.</summary>
    private bool ReadBus()
    {
        var buses = LevelManager.instance?.Player;
        var selected = CharacterSelection.instance?.Busno ?? -1;
        if (buses is null || selected < 0 || selected >= buses.Length || selected >= _busBodies.Length || !buses[selected].ActiveInHierarchy)
        {
            Simulation!.SetBus(null);
            _lastBus = null;
            return false;
        }
        var body = _busBodies[selected]!;
        var specs = _busControllers[selected]!.Specs;
        var t = body.Transform;
        var forward = Flat(t.Forward);
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = Vector2.UnitY;
        }
        var bus = new TrafficBus(Flat(t.Position), Vector2.Normalize(forward), specs.Length * 0.5f, specs.Width * 0.5f, Flat(body.Velocity));
        Simulation!.SetBus(bus);
        if (_lastBus is { } last && Vector2.Distance(last, bus.Position) > Jump)
        {
            // Before physics meets the bus inside a car and throws it about.
            Simulation.ClearFor(bus, 1f);
        }
        _lastBus = bus.Position;
        return true;
    }

    private void ReadWrecks(TrafficSimulation sim)
    {
        var cars = sim.Cars;
        for (var i = 0; i < Cars.Length; i++)
        {
            var view = Cars[i];
            ref readonly var c = ref cars[i];
            if (!c.Active || !view.Shown)
            {
                continue;
            }
            var t = view.Car.Transform;
            var position = Flat(t.Position);
            var forward = Flat(t.Forward);
            if (!c.Wreck && (Vector2.DistanceSquared(position, c.Position) > KnockDistance * KnockDistance || Vector2.Dot(Vector2.Normalize(forward), c.Forward) < KnockCos))
            {
                sim.MakeWreck(i);
            }
            if (sim.Cars[i].Wreck)
            {
                // Rolls to a stop on its own, and stays on the ground.
                var v = view.Body.Velocity;
                var w = view.Body.AngularVelocity;
                // Back to the ground gently: a bus landing on a wreck should not be thrown off it.
                view.Body.Velocity = new Vector3(v.X * 0.97f, Math.Clamp(-t.Position.Y / TimeState.FixedStep, -3f, 3f), v.Z * 0.97f);
                view.Body.AngularVelocity = new Vector3(0f, w.Y * 0.95f, 0f);
                sim.SetWreckPose(i, position, Vector2.Normalize(forward), new Vector2(v.X, v.Z).Length());
            }
        }
    }

    private void SyncCars(bool teleportAll)
    {
        var sim = Simulation!;
        var cars = sim.Cars;
        var dt = TimeState.FixedStep;
        for (var i = 0; i < Cars.Length; i++)
        {
            var view = Cars[i];
            ref readonly var c = ref cars[i];
            if (!c.Active)
            {
                if (view.Shown)
                {
                    Park(i);
                }
                continue;
            }
            if (c.Wreck)
            {
                continue;
            }
            var heading = MathF.Atan2(c.Forward.X, c.Forward.Y);
            if (!view.Shown || teleportAll)
            {
                view.Shown = true;
                view.Renderer.Mesh = view.Paints[c.Paint % view.Paints.Length];
                view.Car.Transform.SetPositionAndRotation(new Vector3(c.Position.X, 0f, c.Position.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
                view.Body.Velocity = Vector3.Zero;
                view.Body.AngularVelocity = Vector3.Zero;
                continue;
            }
            // Sent to where the simulation has it after the next step: the body moves exactly there unless something is hit.
            var t = view.Car.Transform;
            var p = t.Position;
            var f = t.Forward;
            var turn = heading - MathF.Atan2(f.X, f.Z);
            turn = MathF.IEEERemainder(turn, MathF.Tau);
            view.Body.Velocity = new Vector3((c.Position.X - p.X) / dt, -p.Y / dt, (c.Position.Y - p.Z) / dt);
            view.Body.AngularVelocity = new Vector3(0f, turn / dt, 0f);
        }
    }

    private void Park(int i)
    {
        var view = Cars[i];
        view.Shown = false;
        view.Car.Transform.SetPositionAndRotation(Parking + new Vector3(i * 20f, 0f, 0f), Quaternion.Identity);
        view.Body.Velocity = Vector3.Zero;
        view.Body.AngularVelocity = Vector3.Zero;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
