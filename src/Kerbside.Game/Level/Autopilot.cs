using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// Plays the level with the player's own controls: presses OK on the briefing, drives the route with the
/// same pedal and steering input a player gives, waits while the bus is halted at a stop, and stops when
/// the level is completed. No teleporting: the physics moves the bus.
/// </summary>
public sealed class Autopilot : Component
{
    public AutopilotRoute? Route;

    /// <summary>The traffic to drive with, when the level has any.</summary>
    public IAutopilotTraffic? Traffic;

    public bool Completed { get; private set; }

    public int Stops { get; private set; }

    public float CompletedAtSimSeconds { get; private set; }

    /// <summary>The level was lost (the bus taken off the route).</summary>
    public bool Failed { get; private set; }

    /// <summary>Traffic offences raised while it drove.</summary>
    public int Fines { get; private set; }

    private AutopilotDriver? _driver;
    private VehicleController? _bus;
    private Rigidbody? _body;
    private bool _wasHalted;
    private readonly EventRelay.EventAction _onEvent;

    public Autopilot() => _onEvent = OnLevelEvent;

    protected override void OnEnable() => EventRelay.OnEventAction += _onEvent;

    protected override void OnDisable() => EventRelay.OnEventAction -= _onEvent;

    protected override void Start()
    {
        _driver = new AutopilotDriver(Route!);
        var bus = LevelManager.instance!.Player![CharacterSelection.instance!.Busno];
        _bus = bus.GetComponent<VehicleController>();
        _body = bus.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        var hud = UIControllerGameplay.instance;
        if (hud?.OKbtn is { ActiveInHierarchy: true } ok && Time.timeScale == 0f && !Completed)
        {
            ok.GetComponent<Button>()?.Press();
        }
    }

    protected override void FixedUpdate()
    {
        if (_bus is null || _driver is null || _body is null)
        {
            return;
        }
        var halted = _body.IsKinematic || !_bus.EngineOn;
        if (halted && !_wasHalted)
        {
            Stops++;
        }
        _wasHalted = halted;
        if (halted || Completed)
        {
            _bus.ExternalInput = new VehicleInput(0f, 1f, 0f);
            return;
        }
        var specs = _bus.Specs;
        var t = _bus.Transform;
        var clear = float.PositiveInfinity;
        if (Traffic is not null)
        {
            _driver.Track(t.Position);
            clear = Traffic.ClearDistance(_driver.DistanceAlong, _bus.ForwardSpeed);
        }
        _bus.ExternalInput = _driver.Drive(t.Position, t.Forward, _bus.ForwardSpeed, specs.Wheelbase, specs.MaxSteerAngle * MathF.PI / 180f, clear);
    }

    private void OnLevelEvent(EventRelay.Gamestate state, Component sender)
    {
        if (state == EventRelay.Gamestate.LevelCompleted && !Completed)
        {
            Completed = true;
            CompletedAtSimSeconds = Engine.Time.ScaledTime;
        }
        else if (state == EventRelay.Gamestate.Levelfailed)
        {
            Failed = true;
        }
        else if (state == EventRelay.Gamestate.Failedwithchallan)
        {
            Fines++;
        }
    }
}
