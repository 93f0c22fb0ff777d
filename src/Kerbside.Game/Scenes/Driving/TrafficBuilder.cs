using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.City;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level.Content;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The living city for the selected level, as its traffic content asks: crash counting on every bus; vehicles, people,
/// traffic lights and zebra crossings; the fines; and the autopilot's eye for all of it. Nothing when traffic is off.
/// </summary>
public static class TrafficBuilder
{
    private const int WalkerLooks = 12;

    public static void Build(int level, LevelDefinition selected, BusParts[] buses, Camera drivingCamera, float hazeEnd)
    {
        if (!TrafficOptions.Enabled)
        {
            return;
        }
        var content = GameContent.Traffic;
        var rules = content.Levels[level];
        var notes = BuildNotes();
        foreach (var bus in buses)
        {
            bus.Bus.AddComponent<CrashCounter>(c =>
            {
                c.Rules = rules;
                c.CrashSpeed = content.CrashSpeed;
                c.Notes = notes;
            });
        }
        if (!rules.Traffic)
        {
            return;
        }

        var city = GameContent.City;
        var network = TrafficNetwork.Build(city.Streets, new TrafficNetworkOptions
        {
            CornerRadius = city.CornerRadius,
            ClosedSegments = city.ClosedSegments(ActiveBarriers(city, selected)),
            SignalNodes = content.SignalNodes,
            Crossings = content.Crossings,
            Blocks = city.Blocks,
            DistrictAt = city.DistrictAt,
        });
        var sim = new TrafficSimulation(network, new TrafficSimulationOptions
        {
            Vehicles = content.Vehicles,
            Densities = content.Densities,
            Timing = content.Timing,
            SpawnRadius = content.SpawnRadius,
            DespawnRadius = content.DespawnRadius,
            MaxCars = content.MaxCars,
            MaxWalkers = content.MaxPedestrians,
            Seed = unchecked(GameRandom.Seed * 31 + level),
        })
        {
            Sight = new BusSight(hazeEnd),
        };

        var root = new GameObject("Traffic");
        var manager = root.AddComponent<TrafficManager>(m =>
        {
            m.Simulation = sim;
            m.Cars = Vehicles(sim, content, root.Transform);
            var poses = Poses();
            m.Walkers = People(content.MaxPedestrians, poses, root.Transform);
            m.WalkerPoses = poses;
            m.KerbHeight = city.KerbHeight;
            m.Eye = drivingCamera;
            m.Offences = root.AddComponent<TrafficOffences>(o =>
            {
                o.Rules = rules;
                o.Watch = new RedLightWatch(network);
                o.Notes = notes;
            });
        });
        Street(network, city, root, manager);

        if (DrivingSceneOptions.Current is { Route: { } route } pilot)
        {
            var specs = GameContent.Buses.Buses[CharacterSelection.instance!.Busno].Specs;
            pilot.Traffic = new AutopilotTrafficGuide(sim, route, specs.Length, specs.Width);
        }
    }

    /// <summary>Barriers up in this level: those standing from the start and those it puts up, less those it takes away.</summary>
    private static IEnumerable<string> ActiveBarriers(CityModel city, LevelDefinition level)
    {
        var up = new HashSet<string>(city.Barriers.Where(b => b.StartsActive).Select(b => b.Id), StringComparer.Ordinal);
        up.UnionWith(level.EnableItems);
        up.ExceptWith(level.DisableItems);
        return up;
    }

    private static TrafficCarView[] Vehicles(TrafficSimulation sim, TrafficContent content, Transform parent)
    {
        var meshes = content.Vehicles.Select(k => k.Colours.Select(c =>
        {
            CityMath.TryParseColour(c, out var paint);
            return TrafficLooks.Vehicle(k, paint);
        }).ToArray()).ToArray();
        var views = new TrafficCarView[sim.Cars.Length];
        for (var i = 0; i < views.Length; i++)
        {
            var kind = sim.KindOfSlot(i);
            var paints = meshes[content.Vehicles.ToList().IndexOf(kind)];
            var car = new GameObject("Vehicle" + i, parent) { Tag = "Traffic" };
            var body = car.AddComponent<Rigidbody>(r =>
            {
                r.Mass = kind.Mass;
                r.UseGravity = false;
            });
            var floor = 0.3f;
            car.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(kind.Width, kind.Height - floor, kind.Length);
                b.Center = new Vector3(0f, floor + (kind.Height - floor) * 0.5f, 0f);
            });
            // The shadow is part of the mesh, so a vehicle is one draw.
            var renderer = car.AddComponent<MeshRenderer>(r => r.Mesh = paints[0]);
            views[i] = new TrafficCarView(car, body, renderer, paints);
        }
        return views;
    }

    private static TrafficWalkerView[] People(int count, MeshData[][] poses, Transform parent)
    {
        var views = new TrafficWalkerView[count];
        for (var i = 0; i < count; i++)
        {
            var walker = new GameObject("Pedestrian" + i, parent) { Tag = "Pedestrian" };
            var scale = 0.9f + 0.07f * (i % 4);
            walker.Transform.LocalScale = new Vector3(scale, scale, scale);
            // Out of town until someone walks; drawn only once they do.
            walker.Transform.Position = new Vector3(20_000f + i * 4f, -60f, 20_000f);
            // No shadow: a person's is a faint blob, and each is a draw of its own.
            var renderer = walker.AddComponent<MeshRenderer>(r => r.Mesh = poses[i % poses.Length][1]);
            views[i] = new TrafficWalkerView(walker, renderer);
        }
        return views;
    }

    private static MeshData[][] Poses()
    {
        var poses = new MeshData[WalkerLooks][];
        for (var look = 0; look < WalkerLooks; look++)
        {
            // Spread the looks over coats, trousers and skins.
            var mix = look * 37 % (TrafficLooks.Coats.Length * 16);
            poses[look] = new MeshData[TrafficLooks.Strides];
            for (var s = 0; s < TrafficLooks.Strides; s++)
            {
                poses[look][s] = TrafficLooks.Walker(mix, s);
            }
        }
        return poses;
    }

    /// <summary>Zebra stripes and light posts merged into one batch, and a lit lens on each post.</summary>
    private static void Street(TrafficNetwork network, CityModel city, GameObject root, TrafficManager manager)
    {
        var batch = new StaticBatch(tileSize: 100f);
        foreach (var crossing in network.Crossings)
        {
            TrafficLooks.Zebra(batch, crossing, 2f * network.Graph.Segments[crossing.Segment].HalfCarriageway);
        }
        var post = TrafficLooks.SignalPost();
        var lamps = new List<SignalLamp>();
        foreach (var j in network.Junctions)
        {
            if (j is null || j.Signal < 0)
            {
                continue;
            }
            var node = network.Graph.Nodes[j.Node];
            for (var d = 0; d < 4; d++)
            {
                var travel = (Compass)d;
                var link = node.Links[(int)StreetGraph.Opposite(travel)];
                if (link < 0)
                {
                    continue;
                }
                // On the kerb to the right of the approach, just before its stop line, facing the drivers.
                var seg = network.Graph.Segments[link];
                var back = -StreetGraph.DirectionVector(travel);
                var right = StreetGraph.DirectionVector(StreetGraph.RightOf(travel));
                var at = node.Position + back * (TrafficNetwork.Clearance(seg, network.CornerRadius) + 0.5f) + right * (seg.HalfCarriageway + 0.6f);
                at.Y = city.KerbHeight;
                var heading = StreetGraph.HeadingOf(StreetGraph.Opposite(travel));
                var rotation = EulerMath.FromEuler(0f, heading, 0f);
                batch.Add(post, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at), Rgba.White);
                var holder = new GameObject("Signal " + node.Id + " " + travel, root.Transform);
                holder.Transform.SetPositionAndRotation(at, rotation);
                // Its own material now, so lighting it later makes none.
                var lens = new GameObject("Lens", holder.Transform).AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = TrafficLooks.Lens;
                    r.Material.Color = TrafficLooks.AspectColour(SignalAspect.Red);
                });
                lamps.Add(new SignalLamp(lens, j.Signal, travel));
            }
        }
        root.AddComponent<StaticGeometry>(g => g.Batch = batch);
        root.AddComponent<SignalLamps>(s =>
        {
            s.Traffic = manager;
            s.Lamps = [.. lamps];
        });
    }

    /// <summary>
    /// The canvas for crash and fine notes, just under the HUD's: the note sits in the free band below the next-stop
    /// card, and the pause and result panels (with their dimming) cover it like the rest of the street.
    /// </summary>
    public static TrafficNotes BuildNotes()
    {
        var canvas = UiBuild.Canvas("TrafficNotes", sortOrder: 9);
        var panel = UiBuild.Panel("Note", canvas.Transform, AnchorPreset.TopCenter, new Vector2(0f, 96f), new Vector2(460f, 92f), UiBuild.Dark);
        panel.BlocksInput = false;
        var title = UiBuild.Label("Title", panel.Transform, AnchorPreset.TopCenter, new Vector2(0f, 8f), new Vector2(440f, 40f), "", 30f, UiBuild.Accent);
        var detail = UiBuild.Label("Detail", panel.Transform, AnchorPreset.TopCenter, new Vector2(0f, 50f), new Vector2(440f, 32f), "", 20f, UiBuild.Ink);
        panel.GameObject.SetActive(false);
        return canvas.AddComponent<TrafficNotes>(n =>
        {
            n.Panel = panel.GameObject;
            n.Title = title;
            n.Detail = detail;
        });
    }
}
