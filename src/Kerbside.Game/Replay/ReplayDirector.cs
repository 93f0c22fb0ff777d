using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Replay;

/// <summary>
/// The driving scene's side of <see cref="ReplaySystem"/>: built before anything else of the scene, so it wakes first
/// (the recording starts, or the replay's clock is put back, before the level sets itself up) and its every-frame
/// callback runs first (replayed HUD actions come before the rest of the scene's frame). It taps the buses' controls,
/// hears the level's end on the game-state relay, counts the bus's halts, says where the level stands, and performs
/// recorded HUD actions on the HUD.
/// </summary>
public sealed class ReplayDirector : Component
{
    /// <summary>Every bus of the scene; the selected one is driven.</summary>
    public GameObject[] Buses = [];

    public DrivingScore? Score;

    /// <summary>The panel that shows while a replay plays and when it ends; none headless or in tests that do not build it.</summary>
    public ReplayPanel? Panel;

    private readonly EventRelay.EventAction _onEvent;
    private ReplaySystem? _system;
    private VehicleController? _bus;
    private Rigidbody? _body;
    private bool _wasHalted;

    public ReplayDirector() => _onEvent = OnLevelEvent;

    /// <summary>Times the bus was held at a stop or the drop-off.</summary>
    public int Halts { get; private set; }

    protected override void Awake()
    {
        _system = ReplaySystem.Of(Engine);
        foreach (var bus in Buses)
        {
            if (bus.GetComponent<VehicleController>() is { } controller)
            {
                controller.InputTap = _system;
            }
        }
        _system.Begin(this);
        Panel?.Show(_system.Playback);
    }

    protected override void OnEnable() => EventRelay.OnEventAction += _onEvent;

    protected override void OnDisable() => EventRelay.OnEventAction -= _onEvent;

    protected override void Start()
    {
        var b = CharacterSelection.instance?.Busno ?? 0;
        if (b < Buses.Length)
        {
            _bus = Buses[b].GetComponent<VehicleController>();
            _body = Buses[b].GetComponent<Rigidbody>();
        }
    }

    protected override void FixedUpdate()
    {
        if (_bus is not { IsActiveAndEnabled: true } bus || _body is null)
        {
            return;
        }
        var halted = _body.IsKinematic || !bus.EngineOn;
        if (halted && !_wasHalted)
        {
            Halts++;
        }
        _wasHalted = halted;
    }

    protected override void Update() => _system?.PerformUpTo(FramePhase.Update);

    /// <summary>Where the level stands now: the bus's pose, game time, stage counters and halts.</summary>
    public ReplayState Capture()
    {
        var stage = default(LevelStage);
        if (LevelManager.instance is { IsAlive: true } manager && LevelSelectionManager.levelno < manager.LevelData.Length)
        {
            var row = manager.LevelData[LevelSelectionManager.levelno];
            stage = new LevelStage(row.pickuplocations, row.pickupbusstops, row.Minimapstarts, LevelManager.pickuppoint);
        }
        var t = _bus?.Transform;
        return new ReplayState(t?.Position ?? default, t?.Rotation ?? System.Numerics.Quaternion.Identity, Engine.Time.ScaledTimeDouble, stage, Halts);
    }

    /// <summary>Does what the player asked of the HUD when the recording was made.</summary>
    internal void Perform(HudAction action)
    {
        if (UIControllerGameplay.instance is not { IsAlive: true } hud)
        {
            return;
        }
        switch (action)
        {
            case HudAction.Ok:
                // The button, not only its operation: its press also closes the briefing.
                if (hud.OKbtn?.GetComponent<Button>() is not { } ok || !ok.Press())
                {
                    hud.OKbtnfun();
                    hud.Missionstatementpnl?.SetActive(false);
                }
                break;
            case HudAction.Pause:
                hud.PauseBtn();
                break;
            case HudAction.Resume:
                hud.Resumebtn();
                break;
            case HudAction.Respawn:
                hud.Respawn();
                break;
            case HudAction.Horn:
                hud.HornSound();
                break;
            case HudAction.ChangeControl:
                hud.ChangeControl();
                break;
            case HudAction.SteeringScheme:
                hud.SteeringSwitch();
                break;
            case HudAction.TiltScheme:
                hud.GyroSwitch();
                break;
            case HudAction.ButtonScheme:
                hud.ButtonSwitch();
                break;
            case HudAction.Hint:
                hud.hintfun();
                break;
            default:
                // Restart, home and next leave the level: the recording ends there, and so does its replay.
                break;
        }
    }

    /// <summary>The replay is over: the level stands still under the replay's end panel, and the HUD pays nothing.</summary>
    internal void PlaybackEnded(ReplayResult result)
    {
        Time.timeScale = 0f;
        if (UIControllerGameplay.instance is { IsAlive: true } hud)
        {
            // Its result panels (and their coins) belong to the player's own plays.
            hud.GameObject.SetActive(false);
        }
        Panel?.Ended(result);
    }

    private void OnLevelEvent(EventRelay.Gamestate state, Component sender)
    {
        switch (state)
        {
            case EventRelay.Gamestate.LevelCompleted:
                _system?.LevelEnded(ReplayOutcome.Completed);
                break;
            case EventRelay.Gamestate.Levelfailed:
                _system?.LevelEnded(ReplayOutcome.Failed);
                break;
        }
    }
}
