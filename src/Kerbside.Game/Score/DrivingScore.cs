using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Score;

/// <summary>
/// Watches the selected bus through the level for its <see cref="ScoreCard"/>: every fixed step its body's motion and
/// wheels, every halt at a stop the door's distance to the shelter, the bus's crashes (counted by the traffic's
/// <see cref="CrashCounter"/>) and the fines reported on the game-state relay.
/// The card is made when the level is completed.
/// </summary>
public sealed class DrivingScore : Component
{
    public ScoreRules Rules = ScoreRules.Default;

    /// <summary>The town's pavements; a wheel this far onto one has mounted its kerb. None: kerbs are not counted.</summary>
    public KerbEdges? Kerbs;

    public const float KerbInset = 0.25f;

    private readonly EventRelay.EventAction _onEvent;
    private ScoreSampler? _sampler;
    private VehicleController? _bus;
    private Rigidbody? _body;
    private Transform? _door;
    private CrashCounter? _crashes;
    private bool _wasHalted;
    private bool _stepped;
    private int _fines;

    public DrivingScore() => _onEvent = OnLevelEvent;

    /// <summary>The card of the completed level; null until then.</summary>
    public ScoreCard? Card { get; private set; }


    protected override void OnEnable() => EventRelay.OnEventAction += _onEvent;

    protected override void OnDisable() => EventRelay.OnEventAction -= _onEvent;

    protected override void Start()
    {
        _sampler = new ScoreSampler(Rules);
        var manager = LevelManager.instance!;
        var b = CharacterSelection.instance!.Busno;
        var bus = manager.Player![b];
        _bus = bus.GetComponent<VehicleController>();
        _body = bus.GetComponent<Rigidbody>();
        _crashes = bus.GetComponent<CrashCounter>();
        _door = b < manager.PlayerDorAnimation.Length ? manager.PlayerDorAnimation[b].Transform : null;
    }

    protected override void FixedUpdate()
    {
        if (_sampler is null || _bus is not { IsActiveAndEnabled: true } bus || _body is null || Card is not null)
        {
            return;
        }
        var halted = _body.IsKinematic || !bus.EngineOn;
        if (halted && !_wasHalted && ShelterOfCurrentStop() is { } shelter && _door is not null)
        {
            var d = _door.Position - shelter;
            _sampler.Stop(new Vector2(d.X, d.Z).Length());
        }
        _wasHalted = halted;
        var t = bus.Transform;
        // The wheels are placed by the first step the bus takes: before it they are nowhere.
        var onKerb = _stepped && WheelOnKerb(bus);
        _stepped = true;
        _sampler.Step(TimeState.FixedStep, _body.Velocity, t.Position, Flat(t.Forward), Flat(t.Right), halted, onKerb);
    }

    /// <summary>The shelter of the stop the bus is at, or null at the drop-off.</summary>
    private static Vector3? ShelterOfCurrentStop()
    {
        var row = LevelManager.instance!.LevelData[LevelSelectionManager.levelno];
        if (row.Pickupandndrop && row.pickuplocations == 0)
        {
            return null;
        }
        var k = row.pickupbusstops;
        return k >= 0 && k < row.BusStop.Length ? row.BusStop[k].Transform.Position : null;
    }

    private bool WheelOnKerb(VehicleController bus)
    {
        if (Kerbs is null)
        {
            return false;
        }
        var wheels = bus.Wheels;
        for (var i = 0; i < wheels.Length; i++)
        {
            if (Kerbs.IsOnPavement(wheels[i].Position, KerbInset))
            {
                return true;
            }
        }
        return false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    private void OnLevelEvent(EventRelay.Gamestate state, Component sender)
    {
        if (Card is not null || _sampler is null)
        {
            return;
        }
        switch (state)
        {
            case EventRelay.Gamestate.Failedwithchallan:
                _fines++;
                break;
            case EventRelay.Gamestate.LevelCompleted:
                Card = _sampler.Card(_crashes?.Crashes ?? 0, _fines);
                break;
        }
    }
}
