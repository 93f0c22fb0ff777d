using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.City;
using Kerbside.Game.Content;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Raylib_cs;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Game.Scenes;

/// <summary>What the driving scene prepares off the main thread: the merged city and the minimap pictures.</summary>
public sealed record DrivingPrepared(StaticBatch City, IReadOnlyList<Color[]> MinimapPixels, MinimapMapping Mapping);

/// <summary>Options of the driving scene that come from the command line.</summary>
public static class DrivingSceneOptions
{
    /// <summary>Adds the autopilot, which drives the level with the player's controls.</summary>
    public static bool Autopilot;

    /// <summary>The autopilot of the current driving scene, when there is one.</summary>
    public static Autopilot? Current;
}

/// <summary>
/// Lays out the driving scene from content: the city, the buses, the ten levels (each under its own root,
/// with its start, stops and waiting groups, checkpoints and drop-off), the cameras, the minimap and the HUD.
/// </summary>
public static class DrivingScene
{
    public const int MinimapSize = 512;
    private const float MinimapHeight = 80f;

    public static object Prepare(Action<float> progress)
    {
        var city = GameContent.City;
        progress(0.1f);
        // Tiled, so the driving camera skips the parts of town it cannot see.
        var batch = new StaticBatch(tileSize: 100f);
        city.FillStatic(batch);
        progress(0.6f);
        var level = GameContent.Levels[LevelSelectionManager.levelno];
        var pixels = MinimapTextures.BuildAll(city, level.Route, MinimapSize);
        progress(1f);
        return new DrivingPrepared(batch, pixels, MinimapTextures.Mapping(city, MinimapSize));
    }

    public static void Build(Scene scene, object? prepared)
    {
        var data = prepared as DrivingPrepared ?? (DrivingPrepared)Prepare(static _ => { });
        var city = GameContent.City;
        var levels = GameContent.Levels;
        var catalog = GameContent.Buses;
        var selected = levels[LevelSelectionManager.levelno];

        // Streets are long and straight: a nearer haze hides where the town is cut off for drawing.
        var light = SceneLighting.Afternoon;
        light.FogStart = 90f;
        light.FogEnd = 430f;
        Engine.Current.GetOrAddSystem<RenderSystem>().Lighting = light;

        var environment = new GameObject("Environment");
        environment.SetActive(false);
        environment.AddComponent<StaticGeometry>(g => g.Batch = data.City);
        var statics = environment.AddComponent<StaticColliderSet>();
        var b = city.Bounds;
        statics.AddBox(new Vector3(b.Center.X, -0.5f, b.Center.Z), new Vector3(b.Width * 0.5f + 300f, 0.5f, b.Depth * 0.5f + 300f), "Ground");
        city.ForEachColliderBox(box =>
        {
            if (box.BarrierId is null)
            {
                statics.AddBox(box.Center, box.Rotation, box.HalfExtents, box.Tag);
            }
        });
        var barriers = BuildBarriers(city, environment.Transform);

        // Buses: one per shop entry, all inactive until the level set-up places the chosen one.
        var seatedCount = Math.Max(1, selected.AlightingPassengers);
        var buses = new BusParts[catalog.Buses.Count];
        for (var i = 0; i < buses.Length; i++)
        {
            buses[i] = BusFactory.Create(i, catalog.Buses[i], seatedCount, 1000 * (i + 1));
        }
        var busObjects = buses.Select(p => p.Bus).ToArray();

        var rows = new LevelInfo[levels.Count];
        for (var k = 0; k < levels.Count; k++)
        {
            rows[k] = BuildLevel(k, levels[k], barriers);
        }

        if (selected.DestinationPoint is { } dropoff)
        {
            var entrance = new GameObject("DropoffEntrance");
            entrance.Transform.Position = dropoff.Entrance;
            foreach (var bus in buses)
            {
                var path = new GameObject("AlightingPath", bus.Bus.Transform).AddComponent<WaypointPath>();
                path.Waypoints.AddRange([bus.DoorInside, bus.Seated.GameObject.Transform.Find("DoorStep")!, bus.DoorOutside, entrance.Transform]);
                var list = bus.Seated.passengerlist;
                for (var i = 0; i < list.Length; i++)
                {
                    var mover = list[i].GetComponent<PathMover>()!;
                    mover.Path = path;
                    // Alighting figures set off the moment they appear; the last, slowest one ends the level.
                    mover.Enabled = true;
                    mover.Speed = i == list.Length - 1 ? 1.15f : 1.3f + 0.08f * (i % 3);
                    End(list[i], i == list.Length - 1);
                }
            }
        }

        var drivingCamera = new GameObject("DrivingCamera");
        var rcamera = drivingCamera.AddComponent<Camera>(c =>
        {
            c.Depth = 1;
            c.FieldOfView = 60f;
            c.FarClip = 700f;
            c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap);
            c.BackgroundColor = new Color(170, 200, 225, 255);
        });
        drivingCamera.AddComponent<ChaseCamera>(c => c.Targets = busObjects);

        var minimap = BuildMinimap(data, scene, out var minimapPicture);

        var marker = new GameObject("TargetMarker");
        var arrow = new GameObject("Arrow", marker.Transform);
        arrow.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
        arrow.Transform.LocalScale = new Vector3(1.6f, 2.4f, 1.6f);
        arrow.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Cone(0.5f, 1f, 4);
            r.Material.Color = new Color(255, 190, 30, 255);
        });
        marker.AddComponent<TargetMarker>();

        DrivingHud.Build(busObjects, minimapPicture);

        new GameObject("LevelManager").AddComponent<LevelManager>(m =>
        {
            m.LevelData = rows;
            m.Player = busObjects;
            m.PlayerCamera = buses.Select(p => p.PassengerCamera).ToArray();
            m.PlayerDorAnimation = buses.Select(p => p.Door).ToArray();
            m.RCamera = rcamera;
            m.Environment = environment;
            m.Minimapman = minimap;
        });

        if (DrivingSceneOptions.Autopilot)
        {
            var route = selected.Route;
            var points = new Vector2[route.Points.Count];
            var speeds = new float[route.Points.Count];
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = new Vector2(route.Points[i].Position.X, route.Points[i].Position.Z);
                speeds[i] = route.Points[i].SpeedKmh / 3.6f;
            }
            DrivingSceneOptions.Current = new GameObject("Autopilot").AddComponent<Autopilot>(a => a.Route = new AutopilotRoute(points, speeds));
        }
        else
        {
            DrivingSceneOptions.Current = null;
        }
    }

    private static Dictionary<string, GameObject> BuildBarriers(CityModel city, Transform parent)
    {
        var byId = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var barrier in city.Barriers)
        {
            var go = new GameObject("Barrier " + barrier.Id, parent);
            foreach (var part in city.BarrierParts(barrier.Id))
            {
                Matrix4x4.Decompose(part.Transform, out var scale, out var rotation, out var translation);
                var piece = new GameObject("Part", go.Transform);
                piece.Transform.Position = translation;
                piece.Transform.Rotation = rotation;
                piece.Transform.LocalScale = scale;
                piece.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = part.Mesh;
                    r.Material.Color = part.Tint;
                });
            }
            var set = go.AddComponent<StaticColliderSet>();
            city.ForEachColliderBox(box =>
            {
                if (box.BarrierId == barrier.Id)
                {
                    set.AddBox(box.Center, box.Rotation, box.HalfExtents, "Barrier");
                }
            });
            go.SetActive(barrier.StartsActive);
            byId[barrier.Id] = go;
        }
        return byId;
    }

    private static LevelInfo BuildLevel(int k, LevelDefinition def, Dictionary<string, GameObject> barriers)
    {
        var root = new GameObject("Level" + k);
        root.SetActive(false);
        var start = new GameObject("PlayerPosition", root.Transform);
        start.Transform.Position = def.PlayerPosition.Position;
        start.Transform.Rotation = def.PlayerPosition.Rotation;

        var stops = new GameObject[def.BusStop.Count];
        var triggers = new GameObject[def.BusStop.Count];
        for (var j = 0; j < stops.Length; j++)
        {
            var site = def.BusStop[j].Site;
            var count = def.BusStop[j].Passengers;
            var stop = new GameObject($"Stop{j} {site.Name}", root.Transform);
            stop.Transform.Position = site.Shelter;
            var group = new GameObject[count];
            var along = CityMath.Forward(site.Bay.Heading);
            var toStreet = site.Bay.Position - site.Shelter;
            toStreet.Y = 0f;
            var facing = EulerMath.Wrap(MathF.Atan2(toStreet.X, toStreet.Z) * 180f / MathF.PI);
            for (var i = 0; i < count; i++)
            {
                // Spread along the shelter; the last one stands furthest back and walks slowest, so it ends the group.
                var offset = along * ((i - (count - 1) * 0.5f) * 0.9f) - Vector3.Normalize(toStreet) * (i == count - 1 ? 0.8f : 0f);
                var figure = FigureFactory.Create($"Passenger{i}", stop.Transform, site.Shelter + offset, facing, k * 100 + j * 10 + i);
                figure.GetComponent<PathMover>()!.Speed = i == count - 1 ? 1.15f : 1.3f + 0.08f * (i % 3);
                End(figure, i == count - 1);
                group[i] = figure;
            }
            stop.AddComponent<GetStopPassenger>(g => g.passengerlist = group);
            stops[j] = stop;

            var trigger = BayTrigger($"Stop{j}Trigger", root.Transform, site.Bay, site.BayHalfExtents);
            trigger.AddComponent<DestinationPoint1>();
            triggers[j] = trigger;
        }

        var destinations = Array.Empty<GameObject>();
        if (def.DestinationPoint is { } landmark)
        {
            var drop = BayTrigger("DropoffTrigger " + landmark.Name, root.Transform, landmark.Bay, landmark.BayHalfExtents);
            drop.AddComponent<DestinationDropoff>();
            destinations = [drop];
        }

        foreach (var cp in def.Route.Checkpoints)
        {
            var go = new GameObject("Checkpoint", root.Transform);
            go.Transform.Position = cp.Pose.Position;
            go.Transform.Rotation = cp.Pose.Rotation;
            go.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = cp.TriggerHalfExtents * 2f;
                c.Center = Vector3.Transform(cp.TriggerCenter - cp.Pose.Position, Quaternion.Inverse(cp.Pose.Rotation));
            });
            go.AddComponent<Checkpoint>();
        }

        return new LevelInfo
        {
            Level = root,
            PlayerPosition = start.Transform,
            Pickupandndrop = def.Pickupandndrop,
            MissionStatement = def.MissionStatement,
            pickuplocations = def.pickuplocations,
            pickupbusstops = def.pickupbusstops,
            Minimapstarts = def.Minimapstarts,
            BusStop = stops,
            pickuppoint = triggers,
            DestinationPoint = destinations,
            EnableItems = def.EnableItems.Count == 0 ? null : def.EnableItems.Select(id => barriers[id]).ToArray(),
            DisableItems = def.DisableItems.Count == 0 ? null : def.DisableItems.Select(id => barriers[id]).ToArray(),
        };
    }

    /// <summary>A bay's trigger box standing on the road, switched off until the stage reaches it, its volume built now.</summary>
    private static GameObject BayTrigger(string name, Transform parent, RoutePose bay, Vector3 halfExtents)
    {
        var trigger = new GameObject(name, parent);
        trigger.Transform.Position = bay.Position;
        trigger.Transform.Rotation = bay.Rotation;
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = halfExtents * 2f;
            c.Center = new Vector3(0f, halfExtents.Y, 0f);
        }).Preload();
        trigger.SetActive(false);
        return trigger;
    }

    private static void End(GameObject figure, bool endsGroup)
    {
        var mover = figure.GetComponent<PathMover>()!;
        if (endsGroup)
        {
            var end = figure.AddComponent<DisablePassengerGameEnd>();
            mover.EndOfWalk.Add(MessageBinding.To(end, nameof(DisablePassengerGameEnd.Disablepass)));
        }
        else
        {
            var end = figure.AddComponent<DisablePassenger1>();
            mover.EndOfWalk.Add(MessageBinding.To(end, nameof(DisablePassenger1.Disablepass)));
        }
    }

    private static GameObject BuildMinimap(DrivingPrepared data, Scene scene, out RenderTarget? picture)
    {
        var mapping = data.Mapping;
        var textures = new Texture2D[data.MinimapPixels.Count];
        var window = Raylib.IsWindowReady();
        for (var i = 0; i < textures.Length; i++)
        {
            // Without a window there is nothing to upload to; distinct ids still tell the stages apart.
            textures[i] = window
                ? TextureFactory.FromPixels(data.MinimapPixels[i], mapping.Size, mapping.Size, smooth: true)
                : new Texture2D { Id = (uint)(100_000 + i), Width = mapping.Size, Height = mapping.Size };
        }
        var plane = new GameObject("MinimapPlane") { Layer = RenderLayers.Minimap };
        plane.Transform.Position = new Vector3(mapping.Center.X, 0.3f, mapping.Center.Z);
        plane.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Plane(mapping.WorldSize, mapping.WorldSize, 4, 4);
            r.Material.Color = new Color(255, 255, 255, 255);
        });
        // In a window the minimap camera draws into a picture the HUD shows as a round map.
        picture = window ? new RenderTarget(256, 256) : null;
        if (window)
        {
            var target = picture;
            plane.AddComponent<MinimapTextureOwner>(o =>
            {
                o.Textures = textures;
                o.Picture = target;
            });
        }
        var drawnInto = picture;

        var minimap = new GameObject("Minimap");
        minimap.SetActive(false);
        minimap.Transform.Position = new Vector3(mapping.Center.X, MinimapHeight, mapping.Center.Z);
        minimap.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        minimap.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 70f;
            c.Depth = 5;
            if (drawnInto is not null)
            {
                c.TargetTexture = drawnInto;
            }
            else
            {
                c.Viewport = new Rectangle(0.80f, 0.12f, 0.18f, 0.32f);
            }
            c.CullingMask = RenderLayers.Mask(RenderLayers.Minimap);
            c.BackgroundColor = new Color(150, 165, 140, 255);
            c.NearClip = 1f;
            c.FarClip = 200f;
            c.Fog = false;
        });
        minimap.AddComponent<MinimapScript>(m =>
        {
            m.TexArray = textures;
            m.MinimapPlane = plane;
        });
        return minimap;
    }
}

/// <summary>Frees the minimap pictures when the driving scene goes.</summary>
public sealed class MinimapTextureOwner : Component
{
    public Texture2D[] Textures = [];

    public RenderTarget? Picture;

    protected override void OnDestroy()
    {
        foreach (var t in Textures)
        {
            Raylib.UnloadTexture(t);
        }
        Picture?.Dispose();
    }
}
