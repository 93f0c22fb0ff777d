/*
 * Builds a complete driving scene in code and exposes its parts, so tests can act out a level
 * without asset files. The constructor prepares the engine, the statics and the long-lived audio
 * objects; the scene itself is built by Build, which the scene table calls on every load. A test
 * therefore calls Load first, then usually Confirm to get past the briefing, and after that moves
 * the bus with Place and ends walks with EndGroup. The properties describing the scene are
 * replaced on each load, whereas recorded events, sounds and log lines carry over. Dispose must
 * run, because the game keeps state in statics.
 */
using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Cameras;
using Kerbside.Game.Content;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Tests.LevelPlay;

/// <summary>What the fixture's level looks like: stops along +z, a drop-off after the last, two checkpoints off to the side.</summary>
internal sealed record LevelShape
{
    /// <summary>Figures waiting at each stop; the last of each group ends it.</summary>
    public int[] Stops { get; init; } = [2];

    /// <summary>
    /// When false, the level completes at its first boarding and the drop-off never opens.
    /// </summary>
    public bool Pickupandndrop { get; init; } = true;

    /// <summary>The row's starting pickuplocations; defaults to the number of stops.</summary>
    public int? PickupLocations { get; init; }

    /// <summary>
    /// Index of the texture the minimap shows first. It also sizes the texture array, so a value of
    /// 2 with one stop gives 5 textures.
    /// </summary>
    public int Minimapstarts { get; init; } = 2;

    public string Mission { get; init; } = "";

    /// <summary>
    /// Figures already sitting in the bus. Needs to be at least 1 for SeatedEnd, which takes the
    /// last of them.
    /// </summary>
    public int Seated { get; init; } = 2;

    /// <summary>
    /// Lies off the x = 0 line of the route, and the heading below is not 0, so a bus left at the
    /// origin facing +z cannot pass for one placed at the start.
    /// </summary>
    public Vector3 Start { get; init; } = new(4f, 0f, -20f);

    public float StartHeading { get; init; } = 30f;

    /// <summary>Walks the figures along real paths that end in their Disablepass, as the driving scene does.</summary>
    public bool WireWalks { get; init; }

    /// <summary>Last word on the row and manager before the scene wakes (unset fields, extra items).</summary>
    public Action<LevelFixture>? Tweak { get; init; }
}

/// <summary>
/// A small driving scene built in code: ground, one bus from the bus factory, the HUD, the minimap, the driving
/// camera and a level manager whose selected row (level 1, between two decoy rows) has the shape asked for.
/// It is scene 5 of the engine's table, so reloading it behaves as a restart does.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// Doubles as the index into Rows, so it has to agree with the position of BuildRow in the
    /// array that Build assembles.
    /// </summary>
    public const int LevelNo = 1;
    public const int DrivingScene = 5;
    public const float MinimapHeight = 80f;
    /// <summary>
    /// Metres between stops along z: the stops lie at 40, 80 and so on, and the drop-off one
    /// spacing after the last. A whole number keeps the int casts in StraightRoute exact.
    /// </summary>
    private const float StopSpacing = 40f;

    private readonly CaptureLogSink _log = new();
    /// <summary>
    /// Captured by the field initialiser, before the constructor body runs, so Dispose can restore
    /// the mode that was set before this fixture existed.
    /// </summary>
    private readonly MobileControlMode _mode = VehicleControls.Mode;
    private readonly EventRelay.EventAction _recorder;

    public LevelFixture(LevelShape? shape = null, ISettingsStore? settings = null)
    {
        // Comes first so that nothing left in the statics reaches this engine. The level number is
        // set further down because this call puts it back to 0.
        ResetStatics();
        Shape = shape ?? new LevelShape();
        Log.AddSink(_log);
        // An empty loading screen, so the HUD's navigation has somewhere to go.
        var scenes = new SceneTable().Add(DrivingScene, "Driving", (_, _) => Build()).Add(1, "LoadingScene", (_, _) => { });
        Host = new HeadlessHost(new EngineOptions { Settings = settings ?? SettingsStore.InMemory(), Scenes = scenes }, frameSeconds: TimeState.FixedStep);
        Host.Engine.GetOrAddSystem<AudioSystem>().Backend = Audio;
        Host.Engine.GetOrAddSystem<UiSystem>().ScreenSize = new Vector2(1280, 720);
        // Kept in a field because unsubscribing in Dispose needs the same delegate that was added
        // here.
        _recorder = (state, sender) => Raised.Add((state, sender));
        EventRelay.OnEventAction += _recorder;
        LevelSelectionManager.levelno = LevelNo;
        CharacterSelection.Provide(0);
        // Made here and not in Build, so a reload of the driving scene does not create a second
        // set of audio objects.
        MakePersistentPlayers();
        Host.Step();
    }

    public LevelShape Shape { get; }

    public HeadlessHost Host { get; }

    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>
    /// Not cleared by a reload, so a test that loads twice and finds a single entry knows that
    /// neither scene raised an extra event.
    /// </summary>
    public List<(EventRelay.Gamestate State, Component Sender)> Raised { get; } = [];

    public IReadOnlyList<string> InfoLines => [.. _log.InfoLines];

    public IReadOnlyList<string> ErrorLines => [.. _log.ErrorLines];

    // What the latest load built.
    public LevelManager Manager { get; private set; } = null!;
    public LevelInfo Row { get; private set; } = null!;
    public LevelInfo[] Rows { get; private set; } = [];
    public BusParts Bus { get; private set; } = null!;
    public Camera DrivingCamera { get; private set; } = null!;
    public CameraViews Views { get; private set; } = null!;
    public RouteGuide Guide { get; private set; } = null!;
    public UIControllerGameplay Hud { get; private set; } = null!;
    public GameObject MinimapObject { get; private set; } = null!;
    public MeshRenderer MinimapPlane { get; private set; } = null!;
    public Texture[] Textures { get; private set; } = [];
    public GameObject[][] Groups { get; private set; } = [];
    public GameObject[] Checkpoints { get; private set; } = [];

    public GameObject BusObject => Bus.Bus;
    public Rigidbody Body => BusObject.GetComponent<Rigidbody>()!;
    public VehicleController Vehicle => BusObject.GetComponent<VehicleController>()!;
    public Animator Door => Bus.Door.GetComponent<Animator>()!;
    public Camera PassengerCamera => Bus.PassengerCamera.GetComponent<Camera>()!;
    public PathManagerAssignment Boarding => Bus.Door.GetComponent<PathManagerAssignment>()!;
    public GameObject Dropoff => Row.DestinationPoint[0];
    public Texture? MinimapTexture => MinimapPlane.Material.MainTexture;

    /// <summary>Loads the driving scene and runs the frame in which it starts: the set-up has run and typing has begun.</summary>
    public void Load()
    {
        SceneManager.LoadScene(DrivingScene);
        Host.Step();
        Host.Step();
    }

    /// <summary>Lets the briefing finish typing and presses its OK button.</summary>
    public void Confirm()
    {
        // The button becomes active once the text has been typed out, which happens even though
        // the time scale is 0 during the briefing. The limit turns a briefing that never finishes
        // into an exception instead of an endless loop.
        if (!Host.StepUntil(() => Hud.OKbtn!.ActiveSelf, 10))
        {
            throw new InvalidOperationException("The briefing never showed its OK button.");
        }
        Assert.True(Hud.OKbtn!.GetComponent<Button>()!.Press());
    }

    /// <summary>Puts the bus at a spot and heading and lets physics see where it now is.</summary>
    public void Place(Vector3 at, float heading = 0f, int frames = 2)
    {
        // The bus is teleported, so triggers react during the frames stepped afterwards. A stop or
        // checkpoint it lands in has already responded when this returns.
        BusObject.Transform.Position = at;
        BusObject.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        Host.StepFrames(frames);
    }

    /// <summary>
    /// Takes the position from the trigger but not its rotation: entering checkpoint B, which is
    /// turned to 200, leaves the bus at heading 0 unless another is passed.
    /// </summary>
    public void Place(GameObject trigger, float heading = 0f) => Place(trigger.Transform.Position, heading);

    /// <summary>A box tagged other than "Player" dropped into a trigger.</summary>
    public GameObject Crate(GameObject trigger, string tag = "Passenger")
    {
        var crate = new GameObject("Crate") { Tag = tag };
        // Raised by a metre, which is inside the 4 m height of the trigger boxes and clear of the
        // ground at their base.
        crate.Transform.Position = trigger.Transform.Position + new Vector3(0f, 1f, 0f);
        crate.AddComponent<Rigidbody>(r => r.Mass = 50f);
        crate.AddComponent<BoxCollider>();
        Host.StepFrames(2);
        return crate;
    }

    /// <summary>
    /// The last figure is the one that End gives a DisablePassengerGameEnd, so EndGroup accepts it.
    /// A stop with no figures would throw here.
    /// </summary>
    public GameObject EndFigure(int stop) => Groups[stop][^1];

    public GameObject SeatedEnd => Bus.Seated.passengerlist[^1];

    /// <summary>Ends a group as its last figure's walk would.</summary>
    public void EndGroup(GameObject endFigure) => endFigure.GetComponent<DisablePassengerGameEnd>()!.Disablepass();

    /// <summary>
    /// Expects the name of the clip, such as "complete", not the name of the Sound that holds it,
    /// such as "LevelCompleteSound".
    /// </summary>
    public int Plays(string clip) => Audio.Events.Count(e => e.Action == AudioAction.Play && e.Clip == clip);

    public void ClearLog() => _log.Clear();

    /// <summary>
    /// The host goes down before the log sink is removed, so messages written during its shutdown
    /// are still captured. The statics are cleared after that, which also wipes anything the
    /// shutdown itself set.
    /// </summary>
    public void Dispose()
    {
        EventRelay.OnEventAction -= _recorder;
        Host.Dispose();
        Log.RemoveSink(_log);
        ResetStatics();
        VehicleControls.Mode = _mode;
    }

    /// <summary>
    /// These statics outlive a host and would otherwise hand objects or counters of one test to the
    /// next. Called both on construction and on disposal; a new static in the game code that keeps
    /// level state belongs in this list.
    /// </summary>
    private static void ResetStatics()
    {
        LevelManager.instance = null;
        LevelManager.pickuppoint = 0;
        UIControllerGameplay.instance = null;
        MinimapScript.instance = null;
        Checkpoint.lastPoint = null;
        PathManagerAssignment.valueforpath = 0;
        AudioManager.instance = null;
        BGMUSICScript.Instance = null;
        CharacterSelection.instance = null;
        LevelSelectionManager.levelno = 0;
    }

    /// <summary>
    /// Silence is enough, because tests count the recorded Play events by clip name and never
    /// listen to samples.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[1000], 1000);

    private static void MakePersistentPlayers()
    {
        new GameObject("AudioManager").AddComponent<AudioManager>(a => a.sounds =
        [
            new Sound { name = "Click", clip = Clip("click"), volume = 1f },
            new Sound { name = "LevelCompleteSound", clip = Clip("complete"), volume = 1f },
            new Sound { name = "LevelFailSound", clip = Clip("fail"), volume = 1f },
            new Sound { name = "HornSound", clip = Clip("horn"), volume = 1f },
        ]);
        var music = new GameObject("BGMusic");
        music.AddComponent<AudioSource>(s => s.Loop = true);
        // The scene name given here has to equal the one registered in the constructor's scene
        // table.
        music.AddComponent<BGMUSICScript>(m =>
        {
            m.MenuMusic = [Clip("menu")];
            m.GameplayeMusic = [Clip("drive")];
            m.gameplaySceneName = "Driving";
        });
    }

    /// <summary>
    /// The order matters. The bus comes before BuildRow, which hangs the alighting path on it; Row
    /// is set before StraightRoute reads its triggers; the views and the route come before the HUD
    /// that receives them; and the manager is added last because it refers to nearly everything
    /// else.
    /// </summary>
    private void Build()
    {
        // Left inactive so that a test can tell whether the manager switched it on.
        var environment = new GameObject("Environment");
        environment.SetActive(false);
        environment.AddComponent<StaticColliderSet>().AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 0.5f, 400f), "Ground");

        var entry = new BusCatalogEntry(new CharacterSpecs { ItemName = "Test coach" }, VehiclePresets.StandardCoach, new Rgba(253, 249, 0), new Rgba(230, 41, 55), Rgba.White);
        Bus = BusFactory.Create(0, entry, Shape.Seated, 1000);

        // The row under test sits between two decoys, so an index that is off by one in either
        // direction picks a wrong row instead of going out of range.
        Rows = [Decoy(0), BuildRow(), Decoy(2)];
        Row = Rows[LevelNo];

        var drivingCamera = new GameObject("DrivingCamera");
        // Depth 1 is the value the driving camera must have again once a stop is finished and the
        // passenger camera is back at 0.
        DrivingCamera = drivingCamera.AddComponent<Camera>(c => c.Depth = 1);
        drivingCamera.AddComponent<ChaseCamera>(c => c.Targets = [Bus.Bus]);
        Views = DrivingViews.Attach(DrivingCamera, [Bus.Bus]);
        Guide = StraightRoute();

        BuildMinimap();
        Hud = DrivingHud.Build([Bus.Bus], views: Views, route: Guide);

        var managerObject = new GameObject("LevelManager");
        Manager = managerObject.AddComponent<LevelManager>(m =>
        {
            m.LevelData = Rows;
            m.Player = [Bus.Bus];
            m.PlayerCamera = [Bus.PassengerCamera];
            m.PlayerDorAnimation = [Bus.Door];
            m.RCamera = DrivingCamera;
            m.Environment = environment;
            m.Minimapman = MinimapObject;
        });
        // Runs after all properties are set, so a tweak can use Row, Manager or Bus. It runs again
        // on every reload, each time with the newly built objects.
        Shape.Tweak?.Invoke(this);
    }

    /// <summary>
    /// Besides returning the row, this fills Groups and Checkpoints and wires the seated figures of
    /// the bus, so Bus must already exist.
    /// </summary>
    private LevelInfo BuildRow()
    {
        var root = new GameObject("Level" + LevelNo);
        // The level root, the stop triggers and the drop-off start inactive, because opening them
        // at the right moment is the manager's job and is what the tests observe.
        root.SetActive(false);
        var start = new GameObject("PlayerPosition", root.Transform);
        start.Transform.Position = Shape.Start;
        start.Transform.EulerAngles = new Vector3(0f, Shape.StartHeading, 0f);

        var n = Shape.Stops.Length;
        var stops = new GameObject[n];
        var triggers = new GameObject[n];
        Groups = new GameObject[n][];
        for (var j = 0; j < n; j++)
        {
            var z = StopSpacing * (j + 1);
            var stop = new GameObject("Stop" + j, root.Transform);
            // The figures wait from x = 8 outwards, while the trigger is centred on x = 0 and 6 m
            // wide, so it reaches x = 3 and the waiting group stands outside it.
            stop.Transform.Position = new Vector3(8f, 0f, z);
            var group = new GameObject[Shape.Stops[j]];
            for (var i = 0; i < group.Length; i++)
            {
                group[i] = FigureFactory.Create($"Stop{j}Passenger{i}", stop.Transform, new Vector3(8f + i, 0f, z), 270f, j * 10 + i);
                // True for the last index alone: with three figures, 0 and 1 merely disappear and
                // 2 ends the group.
                End(group[i], i == group.Length - 1);
            }
            stop.AddComponent<GetStopPassenger>(g => g.passengerlist = group);
            stops[j] = stop;
            Groups[j] = group;
            triggers[j] = TriggerBox("Stop" + j + "Trigger", root.Transform, new Vector3(0f, 0f, z), new Vector3(6f, 4f, 14f));
            triggers[j].AddComponent<DestinationPoint1>();
            triggers[j].SetActive(false);
        }

        // One spacing beyond the last stop, so z = 80 with one stop and z = 160 with three.
        var drop = TriggerBox("DropoffTrigger", root.Transform, new Vector3(0f, 0f, StopSpacing * (n + 1)), new Vector3(6f, 4f, 14f));
        drop.AddComponent<DestinationDropoff>();
        drop.SetActive(false);

        var exit = new GameObject("DropoffEntrance", root.Transform);
        exit.Transform.Position = new Vector3(10f, 0f, StopSpacing * (n + 1));
        var alighting = new GameObject("AlightingPath", Bus.Bus.Transform).AddComponent<WaypointPath>();
        // The walk follows the waypoints in this order: from inside the door, out through it, then
        // to the entrance beside the drop-off.
        alighting.Waypoints.AddRange([Bus.DoorInside, Bus.DoorOutside, exit.Transform]);
        var seated = Bus.Seated.passengerlist;
        for (var i = 0; i < seated.Length; i++)
        {
            var mover = seated[i].GetComponent<PathMover>()!;
            mover.Path = alighting;
            mover.Enabled = true;
            mover.Speed = 4f;
            // Seated figures get the same endings as waiting ones, so the last to alight is the
            // one that completes the level.
            End(seated[i], i == seated.Length - 1);
        }

        // A (heading 90) and B (heading 200), well off the stops' line.
        Checkpoints =
        [
            CheckpointAt(root.Transform, "CheckpointA", new Vector3(80f, 0f, 0f), 90f),
            CheckpointAt(root.Transform, "CheckpointB", new Vector3(80f, 0f, 80f), 200f),
        ];

        // Fresh counters for each load: pickuplocations counts down as stops are served, while
        // pickupbusstops starts at 0 and counts up. Overriding the first with 0 makes a level that
        // has no stops left from the outset.
        return new LevelInfo
        {
            Level = root,
            PlayerPosition = start.Transform,
            Pickupandndrop = Shape.Pickupandndrop,
            MissionStatement = Shape.Mission,
            pickuplocations = Shape.PickupLocations ?? n,
            pickupbusstops = 0,
            Minimapstarts = Shape.Minimapstarts,
            BusStop = stops,
            pickuppoint = triggers,
            DestinationPoint = [drop],
        };
    }

    /// <summary>The route of the row: straight up the x = 0 line from behind the start, a point a metre, past each stop to the drop-off.</summary>
    private RouteGuide StraightRoute()
    {
        // With one stop, end is 80 and there are 111 points, running from z = -30 at index 0 to z
        // = 80 at index 110. The index of a point is its z plus 30.
        var end = (int)(StopSpacing * (Shape.Stops.Length + 1));
        var points = new Vector2[end + 31];
        var along = new float[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(0f, i - 30f);
            // The points are one metre apart, so the distance along the route equals the index.
            along[i] = i;
        }
        var targets = new List<RouteTarget>();
        var first = 0;
        for (var j = 0; j < Shape.Stops.Length; j++)
        {
            // Turns the z of the stop into a point index: the first stop at z = 40 becomes 70, the
            // second at z = 80 becomes 110.
            var at = (int)(StopSpacing * (j + 1)) + 30;
            targets.Add(new RouteTarget("Stop " + j, Row.pickuppoint[j], first, at, 7f));
            // Each leg starts at the point where the previous one ended, so the legs cover the
            // route without a gap.
            first = at;
        }
        // The index end + 30 is the last point of the array, so the final leg runs to the very end
        // of the route.
        targets.Add(new RouteTarget("Drop-off", Row.DestinationPoint[0], first, end + 30, 7f));
        return new RouteGuide(points, along, [.. targets]);
    }

    /// <summary>A row of another level: if any of it is used, the bus or the stages end up somewhere wrong.</summary>
    private static LevelInfo Decoy(int k)
    {
        var root = new GameObject("Level" + k);
        root.SetActive(false);
        var start = new GameObject("PlayerPosition", root.Transform);
        // Far from the start and the route, and shifted by k so that the two decoys differ: z is
        // -150 for row 0 and -148 for row 2.
        start.Transform.Position = new Vector3(-150f, 0f, -150f + k);
        var trigger = new GameObject("DecoyTrigger", root.Transform);
        trigger.SetActive(false);
        return new LevelInfo
        {
            Level = root,
            PlayerPosition = start.Transform,
            Pickupandndrop = true,
            MissionStatement = "wrong level",
            pickuplocations = 5,
            Minimapstarts = 0,
            BusStop = [trigger],
            pickuppoint = [trigger],
            DestinationPoint = [trigger],
        };
    }

    private void BuildMinimap()
    {
        // A level with n stops advances the index from Minimapstarts to Minimapstarts + n. The
        // extra 2 makes room for that last index and leaves one texture beyond it.
        Textures = new Texture[Shape.Minimapstarts + Shape.Stops.Length + 2];
        for (var i = 0; i < Textures.Length; i++)
        {
            // A separate object per stage, since the tests compare textures by reference. The name
            // tells them apart in a failure message.
            Textures[i] = Texture.FromPixels(new Rgba[16], 4, 4, name: "stage " + i);
        }
        var plane = new GameObject("MinimapPlane") { Layer = RenderLayers.Minimap };
        MinimapPlane = plane.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Plane(10f, 10f, 1, 1));
        MinimapObject = new GameObject("Minimap");
        // Inactive before the script is added, so that it is the manager's switching on of the
        // minimap that brings it to life.
        MinimapObject.SetActive(false);
        MinimapObject.Transform.Position = new Vector3(0f, MinimapHeight, 0f);
        MinimapObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        MinimapObject.AddComponent<MinimapScript>(m =>
        {
            m.TexArray = Textures;
            m.MinimapPlane = plane;
        });
    }

    /// <summary>
    /// Lifts the centre by half the height so that the box stands on its position: a height of 4
    /// covers y = 0 to 4 and not -2 to 2.
    /// </summary>
    private static GameObject TriggerBox(string name, Transform parent, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
            c.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        });
        return go;
    }

    private static GameObject CheckpointAt(Transform parent, string name, Vector3 at, float heading)
    {
        var go = TriggerBox(name, parent, at, new Vector3(10f, 4f, 10f));
        // The heading matters because a respawn takes over the rotation of the checkpoint as well
        // as its position.
        go.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        go.AddComponent<Checkpoint>();
        return go;
    }

    /// <summary>
    /// Gives the figure one of the two endings. Unless WireWalks is set nothing calls it, and the
    /// test has to do so itself, for instance through EndGroup.
    /// </summary>
    private void End(GameObject figure, bool endsGroup)
    {
        var mover = figure.GetComponent<PathMover>()!;
        Component end = endsGroup ? figure.AddComponent<DisablePassengerGameEnd>() : figure.AddComponent<DisablePassenger1>();
        if (Shape.WireWalks)
        {
            // Bound by name, so renaming Disablepass in either component would break the walks
            // without a compile error.
            mover.EndOfWalk.Add(MessageBinding.To(end, "Disablepass"));
        }
    }
}
