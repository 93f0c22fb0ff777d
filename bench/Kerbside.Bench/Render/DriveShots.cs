using System.Globalization;
using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Cameras;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Raylib_cs;
using Camera = Kerbside.Platform.Rendering.Camera;

namespace Kerbside.Bench.Render;

/// <summary>
/// Pictures of the driving scene in the game's window host, the autopilot driving one level on a fixed clock and
/// seed, so the same frames come out every run: on the road in the chase view (and the same moment without the
/// bus, and without the HUD), from the driver's seat, from the door side, and a boarding at the first stop (with
/// its twin without the bus), then the briefing, pause and completion panels. Prints where the bus and the HUD's
/// parts are in each picture.
/// `drive-shots --out DIR [--level N] [--bus B] [--seed S]`.
/// </summary>
public static class DriveShots
{
    /// <summary>Frames between pictures are long (five physics steps each), the few before a picture short, so the camera settles.</summary>
    private const double WaitSeconds = 0.1;
    private const double FrameSeconds = 1.0 / 30.0;
    private static readonly string[] HudParts = ["Speedometer", "NextStop", "PauseButton", "ControlsUI"];

    public static int Run(string[] args)
    {
        var output = Path.GetFullPath(RenderProbe.Option(args, "--out") ?? "drive-shots");
        var level = int.Parse(RenderProbe.Option(args, "--level") ?? "2", CultureInfo.InvariantCulture);
        var bus = int.Parse(RenderProbe.Option(args, "--bus") ?? "0", CultureInfo.InvariantCulture);
        var seed = int.Parse(RenderProbe.Option(args, "--seed") ?? "7", CultureInfo.InvariantCulture);
        Directory.CreateDirectory(output);
        Log.AddSink(new ConsoleLogSink());
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), synthesiseSound: false);
        var options = new EngineOptions { Scenes = GameScenes.Build(), Seed = seed, Settings = SettingsStore.InMemory() };
        using var host = WindowHost.TryCreate(options, new WindowOptions { Vsync = false, Width = 1280, Height = 720 });
        if (host is null)
        {
            return 1;
        }
        host.FrameSeconds = WaitSeconds;
        var engine = host.Engine;
        LevelSelectionManager.levelno = level;
        CharacterSelection.Provide(bus);
        DrivingSceneOptions.Autopilot = true;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);

        // The briefing, typed out, then on the road: some way along the first street.
        var frames = 0;
        while (host.Step() && (UIControllerGameplay.instance?.MissionStatementtxt?.Value.Length ?? 0) < 60 && ++frames < 20_000)
        {
        }
        Shot(host, output, "briefing", null, withTwins: false);
        while (host.Step() && (engine.Time.Scale == 0f || engine.Time.ScaledTime < 14f) && ++frames < 20_000)
        {
        }
        frames = 0;
        var busObject = ActiveBus(engine);
        if (busObject is null)
        {
            Console.Error.WriteLine("drive-shots: no bus in the driving scene");
            return 1;
        }
        Shot(host, output, "drive", busObject, withTwins: true);

        var views = FindViews(engine);
        if (views is not null)
        {
            views.Select(DrivingView.DriverSeat);
            StepFor(host, 0.5);
            Shot(host, output, "cab", busObject, withTwins: false);
            views.Select(DrivingView.DoorSide);
            StepFor(host, 0.5);
            Shot(host, output, "door", busObject, withTwins: false);
            views.Select(DrivingView.Chase);
        }

        // The first boarding: the bus halts in the bay and the group walks across to the door.
        var vehicle = busObject.GetComponent<VehicleController>()!;
        frames = 0;
        while (host.Step() && vehicle.EngineOn && ++frames < 20_000)
        {
        }
        // The group a moment after it sets off across the pavement.
        while (host.Step() && !AnyoneWalking(engine) && ++frames < 20_000)
        {
        }
        StepFor(host, 1.0);
        Shot(host, output, "boarding", busObject, withTwins: true);

        // The pause panel, and the completion panel once its countdown has revealed every button.
        var hud = UIControllerGameplay.instance!;
        hud.PauseBtn();
        StepFor(host, 0.6);
        Shot(host, output, "pause", null, withTwins: false);
        hud.Resumebtn();
        EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, hud);
        StepFor(host, 8.0);
        Shot(host, output, "complete", null, withTwins: false);

        return 0;
    }

    private static void StepFor(WindowHost host, double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / WaitSeconds); i++)
        {
            host.Step();
        }
    }

    /// <summary>A picture of the next frame and, with twins, the same moment redrawn without the bus and without the HUD.</summary>
    private static void Shot(WindowHost host, string dir, string name, GameObject? bus, bool withTwins)
    {
        host.FrameSeconds = FrameSeconds;
        for (var i = 0; i < 8; i++)
        {
            host.Step();
        }
        host.RequestScreenshot(Path.Combine(dir, name + ".png"));
        host.Step();
        var camera = TopCamera(host.Engine);
        var rect = camera is null || bus is null ? default : ScreenRect(camera, bus, 1280, 720);
        var line = FormattableString.Invariant($"shot {name}.png bus {rect.X:0},{rect.Y:0},{rect.Width:0},{rect.Height:0} camera {camera?.Name}");
        foreach (var part in HudParts)
        {
            if (FindHud(host.Engine)?.Transform.Find(part)?.GameObject is { ActiveInHierarchy: true } go)
            {
                var r = go.GetComponent<RectTransform>()!.LastRect;
                line += FormattableString.Invariant($" {part} {r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}");
            }
        }
        Console.WriteLine(line);
        if (!withTwins || bus is null)
        {
            host.FrameSeconds = WaitSeconds;
            return;
        }
        // Frames of no time: nothing moves, only what is hidden changes.
        host.FrameSeconds = 0;
        var renderers = new List<MeshRenderer>();
        bus.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            r.Enabled = false;
        }
        host.RequestScreenshot(Path.Combine(dir, name + "-nobus.png"));
        host.Step();
        foreach (var r in renderers)
        {
            r.Enabled = true;
        }
        if (FindHud(host.Engine)?.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = false;
            host.RequestScreenshot(Path.Combine(dir, name + "-nohud.png"));
            host.Step();
            canvas.Enabled = true;
        }
        host.FrameSeconds = WaitSeconds;
    }

    /// <summary>The bus's box (from its size) as it shows on screen through the camera, cut to the screen.</summary>
    private static UiRect ScreenRect(Camera camera, GameObject bus, int width, int height)
    {
        var specs = bus.GetComponent<VehicleController>()!.Specs;
        var body = bus.GetComponent<Rigidbody>();
        var position = body?.DrawPosition ?? bus.Transform.Position;
        var rotation = body?.DrawRotation ?? bus.Transform.Rotation;
        var t = camera.Transform;
        var view = Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, width / (float)height, camera.NearClip, camera.FarClip);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -specs.Width * 0.5f : specs.Width * 0.5f, (i & 2) == 0 ? specs.GroundClearance : specs.Height, (i & 4) == 0 ? -specs.Length * 0.5f : specs.Length * 0.5f);
            var clip = Vector4.Transform(new Vector4(position + Vector3.Transform(local, rotation), 1f), view * projection);
            if (clip.W <= 0.01f)
            {
                continue;
            }
            var p = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min = Vector2.Clamp(min, Vector2.Zero, new Vector2(width, height));
        max = Vector2.Clamp(max, Vector2.Zero, new Vector2(width, height));
        return max.X > min.X && max.Y > min.Y ? UiRect.FromMinMax(min, max) : default;
    }

    /// <summary>The screen camera drawn last over the whole screen: the view the picture shows.</summary>
    private static Camera? TopCamera(Engine engine)
    {
        var cameras = new List<Camera>();
        foreach (var go in engine.Objects)
        {
            if (go.ActiveInHierarchy && go.GetComponent<Camera>() is { IsActiveAndEnabled: true, TargetTexture: null, FullViewport: true } c)
            {
                cameras.Add(c);
            }
        }
        var sorted = cameras.ToArray();
        RenderSystem.SortForDrawing(sorted);
        return sorted.Length > 0 ? sorted[^1] : null;
    }

    private static GameObject? ActiveBus(Engine engine)
    {
        foreach (var go in engine.Objects)
        {
            if (go.ActiveInHierarchy && go.Tag == "Player" && go.GetComponent<VehicleController>() is not null)
            {
                return go;
            }
        }
        return null;
    }

    private static bool AnyoneWalking(Engine engine)
    {
        foreach (var go in engine.Objects)
        {
            if (go.ActiveInHierarchy && go.GetComponent<Kerbside.Platform.Paths.PathMover>() is { IsActiveAndEnabled: true, IsWalking: true })
            {
                return true;
            }
        }
        return false;
    }

    private static CameraViews? FindViews(Engine engine)
    {
        foreach (var go in engine.Objects)
        {
            if (go.GetComponent<CameraViews>() is { } v)
            {
                return v;
            }
        }
        return null;
    }

    private static GameObject? FindHud(Engine engine)
    {
        foreach (var go in engine.Objects)
        {
            if (go.Name == "HUD" && go.GetComponent<Canvas>() is not null)
            {
                return go;
            }
        }
        return null;
    }
}
