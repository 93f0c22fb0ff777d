/*
 * Photographs the catalog's buses in a scripted window run, then prints a JSON summary with each
 * bus's drawing cost. Run turns the list of views into a script of timed shots ending in a quit,
 * passes it through an environment variable, and loads a scene made by Build. There ShotRig steps
 * the camera through the same list, so script and camera agree only while both use FramesPerView.
 * The content must be loaded first, because the number of views depends on the number of buses.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Bench.Render;

/// <summary>
/// The catalog's buses parked in a row on an open square, photographed from round about: the door side, the front,
/// the rear, the far side, above and each bus close up. `bus-shots [--out DIR]` writes bus-NN.png files there.
/// </summary>
public static class BusShots
{
    public static int Run(string[] args)
    {
        var dir = Path.GetFullPath(RenderProbe.Option(args, "--out") ?? "bus-shots");
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), synthesiseSound: false);
        var views = Views(GameContent.Buses.Buses.Count);
        var script = new List<string> { "clock 0.0166" };
        for (var i = 0; i < views.Count; i++)
        {
            // Each shot falls at the end of its view's four frames, after the camera has moved:
            // view 0 at 3, view 1 at 7.
            script.Add(string.Create(CultureInfo.InvariantCulture, $"shot {Path.Combine(dir, $"bus-{i:00}.png")}@{ShotRig.FramesPerView * (i + 1) - 1}"));
        }
        // The quit comes two frames after the last shot, so that picture is taken before the
        // window closes.
        script.Add($"quit@{ShotRig.FramesPerView * views.Count + 1}");
        // Set before the host is created, since the script reaches it only through the
        // environment.
        Environment.SetEnvironmentVariable(InputScript.EnvironmentVariable, string.Join("; ", script));
        var scenes = new SceneTable().Add(0, "bus-shots", (_, _) => Build(views));
        using var host = WindowHost.TryCreate(new EngineOptions { Scenes = scenes, Settings = SettingsStore.InMemory() }, new WindowOptions { Vsync = false });
        if (host is null)
        {
            return 1;
        }
        host.Engine.Scenes.LoadScene(0);
        var code = host.Run();
        // What each bus costs to draw: its renderers (one draw each when in view) and their triangles.
        var buses = string.Join(",", GameContent.Buses.Buses.Select(e =>
        {
            var m = BusModel.For(e);
            var wheels = m.Shape.Axles.Length * 2;
            // The lamp meshes are alternatives of which a bus shows one at a time, so the largest
            // is counted instead of their sum.
            var triangles = m.Body.TriangleCount + m.Leaf.TriangleCount + m.Lamps.Max(l => l.TriangleCount) + m.Sign.TriangleCount + wheels * BusModel.Wheel.TriangleCount;
            // The 4 stands for body, door leaf, lamps and sign; each wheel adds one, so a bus with
            // two axles has 8 draws.
            return $"{{\"name\":\"{e.Shop.ItemName}\",\"draws\":{4 + wheels},\"triangles\":{triangles}}}";
        }));
        Console.WriteLine($"{{\"bench\":\"bus-shots\",\"pictures\":{views.Count},\"dir\":\"{dir}\",\"buses\":[{buses}]}}");
        return code;
    }

    /// <summary>
    /// Distance between neighbouring buses. Build places them by it and Views aims by it, so the
    /// cameras follow when it changes.
    /// </summary>
    private const float Spacing = 5f;

    private static List<(Vector3 Eye, Vector3 Focus)> Views(int buses)
    {
        // The x of the row's centre: five buses stand at 0 to 20, which gives 10.
        var middle = (buses - 1) * Spacing * 0.5f;
        var views = new List<(Vector3, Vector3)>
        {
            (new(-7f, 4f, 16f), new(middle, 1.3f, 0f)),
            (new(middle - 2f, 2.5f, 22f), new(middle, 1.4f, 0f)),
            (new(middle + 4f, 3f, -22f), new(middle, 1.2f, 0f)),
            (new(middle + 22f, 6f, 8f), new(middle, 1f, 0f)),
            (new(middle, 40f, 1f), new(middle, 0f, 0f)),
        };
        // Two close-ups per bus follow the five views of the whole row, so bus i is in pictures 5
        // + 2i and 6 + 2i.
        for (var i = 0; i < buses; i++)
        {
            views.Add((new(i * Spacing - 6f, 2.2f, 9f), new(i * Spacing, 1.5f, 2f)));
            views.Add((new(i * Spacing + 3.5f, 2.4f, -9f), new(i * Spacing, 1.3f, -3f)));
        }
        return views;
    }

    private static void Build(List<(Vector3 Eye, Vector3 Focus)> views)
    {
        // This object only collides, with its top at y = 0; the visible square is the separate
        // mesh below.
        new GameObject("Ground").AddComponent<StaticColliderSet>().AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(300f, 0.5f, 300f), "Ground");
        var ground = new GameObject("Square");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Plane(300f, 300f, 30, 30);
            r.Material.Color = new Rgba(92, 94, 98);
        });
        var catalog = GameContent.Buses.Buses;
        for (var i = 0; i < catalog.Count; i++)
        {
            var parts = BusFactory.Create(i, catalog[i], seatedPassengers: 0, seed: 5, sign: i % 2 == 0 ? "12 Central Station" : "7 Queen's Park");
            var bus = parts.Bus;
            if (i % 2 == 1)
            {
                // Every other bus with its door open, as at a stop.
                parts.Leaf.LocalPosition = BusFactory.DoorOpen;
            }
            // The lamps' four states along the row: none, brake, reversing, both.
            parts.Lights.Enabled = false;
            // The state repeats every four buses, so bus 5 looks like bus 1. The lamp table needs
            // at least four meshes.
            parts.Lights.Lamps!.Mesh = BusModel.For(catalog[i]).Lamps[i % 4];
            bus.Transform.Position = new Vector3(i * Spacing, 0f, 0f);
            CityBackdrop.Parked(bus);
            // Activated last, once door, lamps and position are set.
            bus.SetActive(true);
        }
        var eye = new GameObject("Eye");
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 45f;
            c.BackgroundColor = CameraBuilder.Sky;
        });
        eye.AddComponent<ShotRig>(r => r.Views = views);
    }

    /// <summary>Moves the camera to the next view every <see cref="FramesPerView"/> frames.</summary>
    private sealed class ShotRig : Component
    {
        public const int FramesPerView = 4;

        public List<(Vector3 Eye, Vector3 Focus)> Views = [];

        private int _frame;

        protected internal override void LateUpdate()
        {
            // Integer division holds a view for four calls: 0 to 3 give view 0, 4 to 7 view 1. The
            // cap keeps the last view for the frames between the final shot and the quit.
            var (eye, focus) = Views[Math.Min(Views.Count - 1, _frame++ / FramesPerView)];
            Transform.Position = eye;
            Transform.Rotation = Camera.LookRotation(focus - eye);
        }
    }
}
