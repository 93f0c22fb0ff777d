/*
 * Loads the real gameplay scene in a headless host, lets the autopilot drive a level, and checks
 * what happened on the way. Static settings pick the level, the bus and the autopilot before the
 * scene loads. Event handlers and three small watcher components then collect completions, walks,
 * spacing, footing and checkpoints while the run goes on, and the test judges them once it is
 * over. A second test class plays one level twice with the same seed and compares the outcomes.
 * Both classes switch the static traffic option off and back on.
 */
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Paths;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Autopilot;

/// <summary>The autopilot plays every shipped level through the real scene, physics and stage logic, on empty streets.</summary>
public sealed class AutopilotLevelsTests : IDisposable
{
    /// <summary>
    /// Adds up the straight legs from the starting point through each waypoint in turn; a path
    /// without points gives 0.
    /// </summary>
    private static float WalkLength(System.Numerics.Vector3 from, WaypointPath path)
    {
        var metres = 0f;
        for (var i = 0; i < path.Count; i++)
        {
            var to = path.GetPoint(i);
            metres += System.Numerics.Vector3.Distance(from, to);
            from = to;
        }
        return metres;
    }

    private static readonly string[] StageLines = ["is ma ha", "is ma b ha"];
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// The sink and the traffic switch are static state that outlives this instance, so Dispose has
    /// to undo both.
    /// </summary>
    public AutopilotLevelsTests()
    {
        Log.AddSink(_log);
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
        TrafficOptions.Enabled = false;
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        TrafficOptions.Enabled = true;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(8, 0)]
    [InlineData(9, 0)]
    public void Every_level_is_played_to_one_completion_with_its_stages_in_order(int level, int bus)
    {
        using var host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Seed = 11 }, frameSeconds: 0.02);
        // These statics are set before LoadScene so that the level, bus and driver are already
        // chosen when the scene is built.
        LevelSelectionManager.levelno = level;
        CharacterSelection.Provide(bus);
        DrivingSceneOptions.Autopilot = true;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        // The level objects are looked up right below, so the scene gets two frames to come up
        // first.
        host.StepFrames(2);

        var completions = new List<Component>();
        // Kept in a variable so that the same delegate can be taken off the static event in the
        // finally block.
        EventRelay.EventAction count = (state, sender) =>
        {
            if (state == EventRelay.Gamestate.LevelCompleted)
            {
                completions.Add(sender);
            }
        };
        EventRelay.OnEventAction += count;
        var boarders = new List<GameObject>();
        var insideAtEnd = new List<bool>();
        var walks = new List<(string Who, float Metres)>();
        var row = LevelManager.instance!.LevelData[level];
        var busObject = LevelManager.instance.Player![bus];
        var specs = GameContent.Buses.Buses[bus].Specs;
        foreach (var stop in row.BusStop)
        {
            foreach (var figure in stop.GetComponent<GetStopPassenger>()!.passengerlist)
            {
                boarders.Add(figure);
                // Read now, while the figure still stands in the queue; by the time Arrived fires
                // it has moved.
                var spot = figure.Transform.Position;
                figure.GetComponent<PathMover>()!.Arrived += m =>
                {
                    // In the bus's own space the floor is a plain rectangle round the origin,
                    // whichever way the bus faces.
                    var local = busObject.Transform.InverseTransformPoint(m.Transform.Position);
                    insideAtEnd.Add(MathF.Abs(local.X) < specs.Width * 0.5f && MathF.Abs(local.Z) < specs.Length * 0.5f);
                    walks.Add((stop.Name + "/" + figure.Name, WalkLength(spot, m.Path!)));
                };
            }
        }
        var alighting = new GameObject("AlightingWatch").AddComponent<SpacingWatch>(w => w.Figures = busObject.GetComponent<GetBusPassenger>()!.passengerlist);
        var footing = new GameObject("FootingWatch").AddComponent<FootingWatch>(w => w.Figures = [.. boarders, .. busObject.GetComponent<GetBusPassenger>()!.passengerlist]);
        var passed = new GameObject("CheckpointWatch").AddComponent<CheckpointWatch>();
        try
        {
            var result = AutopilotRun.Drive(host, level, bus);
            Assert.True(result.Completed, $"level {level} not completed after {result.SimSeconds:F0} s, {result.Stops} halts");
            // One more second gives a wrongly repeated completion time to show up.
            host.StepSeconds(1);
        }
        finally
        {
            EventRelay.OnEventAction -= count;
        }

        var completer = Assert.Single(completions);
        Assert.IsType<DisablePassengerGameEnd>(completer);
        // Needed besides the check below, which would pass on an empty list if nobody arrived.
        Assert.Equal(boarders.Count, insideAtEnd.Count);
        Assert.All(insideAtEnd, Assert.True);
        // A bus that follows the route meets every checkpoint on it, in order.
        Assert.Equal(GameContent.Levels[level].Route.Checkpoints.Count, passed.Passed.Count);
        // Halted on first contact, the door stands beside the shelter: a few metres from the queue to a seat.
        Assert.All(walks, w => Assert.True(w.Metres < 7f, $"{w.Who} walked {w.Metres:F1} m"));
        // Walking on a pavement, a figure stands on it, not sunk to the road under it (a kerb is 15 cm); the door's
        // points ride with the bus, which sits a few centimetres lower or higher on its springs.
        Assert.True(footing.Lowest > -0.06f, $"{footing.Who} walked {-footing.Lowest:F2} m below the pavement");
        if (GameContent.Levels[level].Pickupandndrop)
        {
            Assert.True(alighting.Closest > 0.5f, $"alighting passengers came within {alighting.Closest:F2} m of each other");
        }

        // For a pick-up-and-drop level with two stops this gives busstopindex0, is ma ha,
        // busstopindex1, is ma ha, is ma b ha. Other levels log just the busstopindex lines.
        var expected = new List<string>();
        var stops = GameContent.Levels[level].BusStop.Count;
        for (var k = 0; k < stops; k++)
        {
            expected.Add("busstopindex" + k);
            if (GameContent.Levels[level].Pickupandndrop)
            {
                expected.Add("is ma ha");
            }
        }
        if (GameContent.Levels[level].Pickupandndrop)
        {
            expected.Add("is ma b ha");
        }
        var stageLines = _log.InfoLines.Where(l => l.StartsWith("busstopindex", StringComparison.Ordinal) || StageLines.Contains(l)).ToList();
        Assert.Equal(expected, stageLines);
    }
}

/// <summary>The nearest any two of its figures come while both are out and walking.</summary>
internal sealed class SpacingWatch : Component
{
    public GameObject[] Figures = [];

    /// <summary>
    /// Stays at the maximum until two figures have walked at the same time, so a run without such a
    /// moment passes the spacing check.
    /// </summary>
    public float Closest { get; private set; } = float.MaxValue;

    protected internal override void LateUpdate()
    {
        for (var i = 0; i < Figures.Length; i++)
        {
            // Starting at i + 1 visits each pair once and never measures a figure against itself.
            for (var j = i + 1; j < Figures.Length; j++)
            {
                if (Walking(Figures[i]) && Walking(Figures[j]))
                {
                    Closest = MathF.Min(Closest, System.Numerics.Vector3.Distance(Figures[i].Transform.Position, Figures[j].Transform.Position));
                }
            }
        }
    }

    private static bool Walking(GameObject figure) => figure.ActiveInHierarchy && figure.GetComponent<PathMover>()!.IsWalking;
}

/// <summary>How far below the pavement's top any walking figure's feet came while over a pavement.</summary>
internal sealed class FootingWatch : Component
{
    public GameObject[] Figures = [];

    /// <summary>
    /// Height of the feet relative to the pavement's top, so a negative value means sunk into it.
    /// </summary>
    public float Lowest { get; private set; } = float.MaxValue;

    public string Who { get; private set; } = "";

    protected internal override void LateUpdate()
    {
        var kerbs = GameContent.Kerbs!;
        foreach (var figure in Figures)
        {
            if (!figure.ActiveInHierarchy || !figure.GetComponent<PathMover>()!.IsWalking)
            {
                continue;
            }
            var p = figure.Transform.Position;
            // Well inside the pavement's outline, where its top is flat.
            if (kerbs.IsOnPavement(p, 0.3f) && p.Y - GameContent.City.KerbHeight < Lowest)
            {
                Lowest = p.Y - GameContent.City.KerbHeight;
                Who = figure.Name;
            }
        }
    }
}

/// <summary>Every checkpoint recorded as the last one passed, in the order they were.</summary>
internal sealed class CheckpointWatch : Component
{
    public List<Transform> Passed { get; } = [];

    protected internal override void LateUpdate()
    {
        // Polls the static last checkpoint and records it only when it changes. The IsAlive
        // pattern skips null and a checkpoint whose object is gone.
        if (Checkpoint.lastPoint is { GameObject.IsAlive: true } last && (Passed.Count == 0 || Passed[^1] != last))
        {
            Passed.Add(last);
        }
    }
}

public sealed class AutopilotDeterminismTests : IDisposable
{
    public AutopilotDeterminismTests() => TrafficOptions.Enabled = false;

    public void Dispose() => TrafficOptions.Enabled = true;

    /// <summary>
    /// Each call loads the content again and builds its own host, so that two runs start alike. The
    /// level 1 and bus 2 chosen here must match the arguments to Drive and the Player index in the
    /// result.
    /// </summary>
    private static (int Frames, double Sim, System.Numerics.Vector3 Bus) Play(int seed)
    {
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
        using var host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Seed = seed }, frameSeconds: 0.02);
        LevelSelectionManager.levelno = 1;
        CharacterSelection.Provide(2);
        DrivingSceneOptions.Autopilot = true;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        var result = AutopilotRun.Drive(host, 1, 2);
        Assert.True(result.Completed);
        return (result.Frames, result.SimSeconds, LevelManager.instance!.Player![2].Transform.Position);
    }

    [Fact]
    public void The_same_seed_and_input_drive_the_same_run_to_the_last_bit()
    {
        var first = Play(21);
        var second = Play(21);
        // Compared without tolerance, since even a rounding difference means that the runs parted
        // somewhere.
        Assert.Equal(first.Frames, second.Frames);
        Assert.Equal(first.Sim, second.Sim);
        Assert.Equal(first.Bus, second.Bus);
    }
}
