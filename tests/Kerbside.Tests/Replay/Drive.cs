using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Replay;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Replay;

/// <summary>
/// A headless game with the shipped content for playing and watching levels: frames of varying length as a window
/// gives them, the autopilot or a driver at the arrow keys, and the HUD's keys pressed for a frame.
/// </summary>
internal sealed class Drive : IDisposable
{
    private readonly Random _jitter;
    private int _completed;
    private readonly EventRelay.EventAction _onEvent;

    /// <summary>A game whose levels have traffic only when <paramref name="traffic"/> is set (what the score and replay rules are shown on).</summary>
    public Drive(int seed, double frameSeconds = 1.0 / 60.0, IReplayStore? store = null, ISettingsStore? settings = null, bool traffic = false)
    {
        TrafficOptions.Enabled = traffic;
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
        Host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Seed = seed, Settings = settings }, frameSeconds);
        Replays = ReplaySystem.Install(Host.Engine, store ?? new MemoryReplayStore(), "test");
        PersistentPlayers.Ensure();
        _jitter = new Random(seed);
        _onEvent = (state, _) => _completed += state == EventRelay.Gamestate.LevelCompleted ? 1 : 0;
        EventRelay.OnEventAction += _onEvent;
    }

    public HeadlessHost Host { get; }

    public ReplaySystem Replays { get; }

    public Engine Engine => Host.Engine;

    /// <summary>Frames of 1/90 to 1/45 s, half of them exact floats as a window's clock gives, when set.</summary>
    public bool Jitter { get; set; }

    public bool Completed => _completed > 0;

    public GameObject Bus => LevelManager.instance!.Player![CharacterSelection.instance!.Busno];

    public void Dispose()
    {
        EventRelay.OnEventAction -= _onEvent;
        Host.Dispose();
        DrivingSceneOptions.Autopilot = false;
        TrafficOptions.Enabled = true;
    }

    /// <summary>Loads level <paramref name="level"/> with bus <paramref name="bus"/>, driven by the autopilot or not.</summary>
    public void Start(int level, int bus, bool autopilot)
    {
        _completed = 0;
        LevelSelectionManager.levelno = level;
        CharacterSelection.Provide(bus);
        DrivingSceneOptions.Autopilot = autopilot;
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        Step();
    }

    public void Step()
    {
        if (Jitter)
        {
            var d = 1.0 / 90.0 + _jitter.NextDouble() * (1.0 / 45.0 - 1.0 / 90.0);
            Host.FrameSeconds = _jitter.Next(2) == 0 ? (float)d : d;
        }
        Host.Step();
    }

    public bool StepUntil(Func<bool> done, double seconds)
    {
        var end = Engine.Time.RealTimeDouble + seconds;
        while (!done())
        {
            if (Engine.Time.RealTimeDouble >= end)
            {
                return false;
            }
            Step();
        }
        return true;
    }

    public void StepSeconds(double seconds) => StepUntil(() => false, seconds);

    /// <summary>Steps until scene <paramref name="buildIndex"/> is active; a background load gets the wall time its worker needs.</summary>
    public void WaitForScene(int buildIndex)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (SceneManager.GetActiveScene().BuildIndex != buildIndex || Engine.Scenes.IsLoading)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 60, $"scene {buildIndex} not reached (at {SceneManager.GetActiveScene()})");
            Step();
            if (Engine.Scenes.IsLoading)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Holds <paramref name="key"/> for one frame, as a quick press.</summary>
    public void Tap(Key key)
    {
        Host.Input.SetKey(key, true);
        Step();
        Host.Input.SetKey(key, false);
        Step();
    }

    /// <summary>Enter on the briefing's OK once it shows.</summary>
    public void ConfirmBriefing()
    {
        Assert.True(StepUntil(() => UIControllerGameplay.instance?.OKbtn is { ActiveInHierarchy: true }, 30), "no OK button");
        Tap(Key.Enter);
    }

    /// <summary>Drives with the arrow keys towards the route's points: full throttle or none, full brakes or none.</summary>
    public bool DriveWithKeys(double seconds, Func<bool>? until = null)
    {
        var route = GameContent.Levels[LevelSelectionManager.levelno].Route.Points;
        var bus = Bus;
        var controller = bus.GetComponent<VehicleController>()!;
        var index = 0;
        var done = StepUntil(() =>
        {
            var t = bus.Transform;
            var here = new Vector2(t.Position.X, t.Position.Z);
            while (index < route.Count - 1 && Vector2.Distance(here, Flat(route[index].Position)) < 9f)
            {
                index++;
            }
            var to = Flat(route[index].Position) - here;
            var fwd = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
            var cross = fwd.Y * to.X - fwd.X * to.Y;
            var off = MathF.Abs(MathF.Atan2(cross, Vector2.Dot(fwd, to)));
            Host.Input.SetKey(Key.Right, off > 0.05f && cross < 0f);
            Host.Input.SetKey(Key.Left, off > 0.05f && cross >= 0f);
            var wanted = route[index].SpeedKmh / 3.6f;
            Host.Input.SetKey(Key.Up, controller.ForwardSpeed < wanted - 0.5f);
            Host.Input.SetKey(Key.Down, controller.ForwardSpeed > wanted + 1.5f);
            return until?.Invoke() ?? Completed;
        }, seconds);
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down })
        {
            Host.Input.SetKey(key, false);
        }
        return done;
    }

    /// <summary>Watches <paramref name="file"/> to its end.</summary>
    public ReplayResult Watch(ReplayFile file)
    {
        Replays.Arm(file, ReplayWatch.CommandLine);
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        Assert.True(StepUntil(() => Replays.Result is not null, file.Ending.SimSeconds + 600), "the replay did not end");
        return Replays.Result!;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
