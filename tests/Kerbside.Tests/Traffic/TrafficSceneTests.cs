/*
 * Runs the full driving scene in a headless host and checks the traffic as the player would meet
 * it: filled streets at the briefing, a bus put down on a vehicle, traffic switched off, the
 * autopilot's drive and repeatability. Each test goes through Open, which sets the static choices
 * of level, bus and autopilot and then loads the scene, and most then read the simulation from the
 * object named Traffic. Because those switches and the loaded content are static, the constructor
 * loads the shipped content and Dispose puts the defaults back.
 */
using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Traffic;

/// <summary>The real driving scene with traffic: what is built, the autopilot through every level, and the same run twice.</summary>
public sealed class TrafficSceneTests : IDisposable
{
    public TrafficSceneTests() => GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);

    /// <summary>
    /// One test turns traffic off and on and loads content from a temporary copy that it then
    /// deletes, so the shipped content is loaded again here for whatever runs next.
    /// </summary>
    public void Dispose()
    {
        TrafficOptions.Enabled = true;
        DrivingSceneOptions.Autopilot = false;
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
    }

    private static HeadlessHost Open(int level, int bus, int seed, bool autopilot)
    {
        // The seed goes in with the engine options, so two hosts opened with the same arguments
        // start alike. Level, bus and autopilot are set before LoadScene, because the scene is
        // built from them; the three frames then let it come up.
        var host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Seed = seed }, frameSeconds: 0.02);
        LevelSelectionManager.levelno = level;
        CharacterSelection.Provide(bus);
        DrivingSceneOptions.Autopilot = autopilot;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        host.StepFrames(3);
        return host;
    }

    private static TrafficManager? Traffic() => GameObject.Find("Traffic")?.GetComponent<TrafficManager>();

    [Fact]
    public void The_streets_are_full_while_the_briefing_is_still_up()
    {
        using var host = Open(5, 0, 3, autopilot: false);
        // Game time stands still during the briefing, so the vehicles counted below were put there
        // without time passing.
        Assert.Equal(0f, Time.timeScale);
        var sim = Traffic()!.Simulation!;
        Assert.True(sim.CarCount >= 15, $"{sim.CarCount} vehicles");
        Assert.True(sim.WalkerCount >= 10, $"{sim.WalkerCount} people");
        // Traffic works in a flat plane: its X is the world's X and its Y is the world's Z.
        var bus = LevelManager.instance!.Player![0].Transform.Position;
        // Stays at MaxValue if there is no active vehicle, which would pass the distance check;
        // the count of at least 15 above rules that out.
        var nearest = float.MaxValue;
        foreach (var c in sim.Cars)
        {
            if (c.Active)
            {
                nearest = MathF.Min(nearest, Vector2.Distance(c.Position, new Vector2(bus.X, bus.Z)));
            }
        }
        Assert.True(nearest >= 20f, $"a vehicle {nearest:F1} m from the bus");
        Assert.All(LevelManager.instance.Player, b => Assert.NotNull(b.GetComponent<CrashCounter>()));
    }

    [Fact]
    public void A_bus_put_down_on_a_vehicle_has_the_place_to_itself_and_stays_on_its_wheels()
    {
        using var host = Open(5, 0, 3, autopilot: false);
        var hud = Kerbside.Game.Hud.UIControllerGameplay.instance!;
        // The OK button has to be showing before it is pressed; pressing it ends the briefing, so
        // that the following second is driven time.
        Assert.True(host.StepUntil(() => hud.OKbtn!.ActiveSelf, 30));
        hud.OKbtn!.GetComponent<Kerbside.Platform.Ui.Button>()!.Press();
        host.StepSeconds(1);
        var sim = Traffic()!.Simulation!;
        var target = -1;
        // Takes the first vehicle that is on the road and not a wreck.
        for (var i = 0; i < sim.Cars.Length && target < 0; i++)
        {
            if (sim.Cars[i].Active && !sim.Cars[i].Wreck)
            {
                target = i;
            }
        }
        Assert.True(target >= 0);
        // The yaw below comes from Atan2(X, Y) of the flat heading: (0, 1) gives 0 degrees along
        // world Z and (1, 0) gives 90 degrees along world X.
        var car = sim.Cars[target];
        var bus = LevelManager.instance!.Player![0].Transform;
        // As a respawn does: straight onto the vehicle, along its lane.
        bus.SetPositionAndRotation(new Vector3(car.Position.X, 0f, car.Position.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(car.Forward.X, car.Forward.Y)));
        host.StepFrames(2);
        // Two frames after the move, no active vehicle may have its centre within 8 m of the bus's
        // centre.
        foreach (var c in sim.Cars)
        {
            Assert.False(c.Active && Vector2.Distance(c.Position, new Vector2(bus.Position.X, bus.Position.Z)) < 8f, "a vehicle is still under the bus");
        }
        host.StepSeconds(3);
        // Up.Y is the cosine of the tilt, so 0.97 allows about 14 degrees.
        Assert.True(bus.Up.Y > 0.97f, $"the bus tilts: up {bus.Up}");
        Assert.InRange(bus.Position.Y, -0.5f, 1f);
    }

    [Fact]
    public void Traffic_off_for_the_run_builds_none_of_it_and_off_in_a_level_keeps_only_the_crash_count()
    {
        // Two switches are compared. The run-wide one removes the traffic, its notes and the crash
        // counters; the one in a level's row removes the traffic but leaves the counters on the
        // buses.
        TrafficOptions.Enabled = false;
        using (Open(5, 0, 3, autopilot: false))
        {
            Assert.Null(GameObject.Find("Traffic"));
            Assert.Null(GameObject.Find("TrafficNotes"));
            Assert.All(LevelManager.instance!.Player!, b => Assert.Null(b.GetComponent<CrashCounter>()));
        }

        TrafficOptions.Enabled = true;
        var content = Path.Combine(Path.GetTempPath(), "kerbside-traffic-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDirectory(ShippedLevels.ContentDir, content);
            var file = Path.Combine(content, TrafficContent.File);
            var text = File.ReadAllText(file);
            var row = "{ \"index\": 5, \"traffic\": true,";
            // Replace changes nothing and reports nothing when the text is missing, so the exact
            // wording of the row is confirmed first. Reformatting the content file makes the test
            // stop here.
            Assert.Contains(row, text);
            File.WriteAllText(file, text.Replace(row, "{ \"index\": 5, \"traffic\": false,"));
            GameContent.Load(content, synthesiseSound: false);
            using (Open(5, 0, 3, autopilot: false))
            {
                Assert.Null(GameObject.Find("Traffic"));
                Assert.All(LevelManager.instance!.Player!, b => Assert.NotNull(b.GetComponent<CrashCounter>()));
            }
        }
        finally
        {
            // Runs even when an assertion fails, so no copy is left on the disk.
            Directory.Delete(content, recursive: true);
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        // The folders are made first because File.Copy does not create them; the target itself is
        // made separately in case the source has no subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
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
    [InlineData(9, 2)]
    public void The_autopilot_drives_every_level_through_the_traffic_without_a_crash_or_a_fine(int level, int bus)
    {
        using var host = Open(level, bus, 11, autopilot: true);
        var result = AutopilotRun.Drive(host, level, bus);
        // Completion is checked before crashes and fines, so a run that got stuck reports its time
        // and number of halts.
        Assert.True(result.Completed, $"level {level} not completed after {result.SimSeconds:F0} s, {result.Stops} halts");
        Assert.Equal(0, result.Crashes);
        Assert.Equal(0, result.Fines);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_traffic_are_the_same_to_the_last_bit()
    {
        static (Vector3 Bus, List<(int Edge, float S, float V)> Cars, List<Vector2> People) Play()
        {
            using var host = Open(5, 0, 21, autopilot: true);
            var engine = host.Engine;
            // Waits for the clock to start, so that both runs measure their 60 s from the end of
            // the briefing.
            host.StepUntil(() => engine.Time.Scale > 0f, 30);
            host.StepSeconds(60);
            var sim = Traffic()!.Simulation!;
            var cars = new List<(int, float, float)>();
            foreach (var c in sim.Cars)
            {
                // An unused place is recorded as edge -1 with zeros: the lists keep the
                // simulation's order, and values left over in an empty place cannot make two runs
                // differ.
                cars.Add(c.Active ? (c.Edge, c.S, c.V) : (-1, 0f, 0f));
            }
            var people = new List<Vector2>();
            foreach (var w in sim.Walkers)
            {
                // NaN marks an empty place here, as no real position could be mistaken for it.
                people.Add(w.Active ? w.Position : new Vector2(float.NaN));
            }
            return (LevelManager.instance!.Player![0].Transform.Position, cars, people);
        }

        var first = Play();
        var second = Play();
        // Two runs with nothing moving would also be equal, so at least one vehicle must be
        // driving faster than 1 m/s.
        Assert.Contains(first.Cars, c => c.Edge >= 0 && c.V > 1f);
        // These comparisons have no tolerance: a single differing bit in a position or speed fails
        // the test.
        Assert.Equal(first.Bus, second.Bus);
        Assert.Equal(first.Cars, second.Cars);
        Assert.Equal(first.People, second.People);
    }
}
