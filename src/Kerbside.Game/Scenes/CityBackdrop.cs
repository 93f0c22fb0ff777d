using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.City;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The town behind the menus, drawn by the game's own renderer: the merged city, the player's bus rolling
/// along the route of the stored level, and a camera that follows it slowly (<see cref="CityTour"/>).
/// </summary>
public static class CityBackdrop
{
    /// <summary>The heavy part, off the main thread when the load allows: the city merged into ground patches.</summary>
    public static object Prepare(Action<float> progress)
    {
        var batch = GameContent.City.StaticBatchFor(Engine.Current.GetOrAddSystem<RenderSystem>().Quality);
        progress(1f);
        return batch;
    }

    /// <summary>Lays out the city, the bus and the camera; <paramref name="height"/> and <paramref name="behind"/> place the camera.</summary>
    public static CityTour Build(object? prepared, float height = 16f, float behind = 34f)
    {
        var render = Engine.Current.GetOrAddSystem<RenderSystem>();
        var light = CityLook.For(render.Quality).Lighting();
        light.FogStart = 70f;
        light.FogEnd = 360f;
        render.Lighting = light;
        render.Sky = CityLook.Sky;

        var world = new GameObject("City");
        world.AddComponent<StaticGeometry>(g => g.Batch = prepared as StaticBatch ?? (StaticBatch)Prepare(static _ => { }));

        var catalog = GameContent.Buses.Buses;
        var stored = GameManager.instance.GetSelectedCharacter();
        var busIndex = stored >= 0 && stored < catalog.Count ? stored : 0;
        var levels = GameContent.Levels;
        var level = Math.Clamp(GameManager.instance.getSelectedLevel(), 0, levels.Count - 1);
        var bus = BusFactory.Create(busIndex, catalog[busIndex], seatedPassengers: 0, seed: 7, BusBuilder.RouteSign(levels[level])).Bus;
        Parked(bus);
        bus.SetActive(true);

        var eye = new GameObject("BackdropCamera");
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 52f;
            c.FarClip = 420f;
            c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap);
        });

        var points = levels[level].Route.Points;
        var route = new Vector3[points.Count];
        for (var i = 0; i < route.Length; i++)
        {
            route[i] = points[i].Position;
        }
        return new GameObject("CityTour").AddComponent<CityTour>(t =>
        {
            t.Route = route;
            t.Bus = bus.Transform;
            t.Eye = eye.Transform;
            t.Height = height;
            t.Behind = behind;
        });
    }

    /// <summary>A bus for show: moved by its transform, driven by nobody, its body out of the physics once its wheels are placed.</summary>
    public static void Parked(GameObject bus)
    {
        bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        var controller = bus.GetComponent<VehicleController>()!;
        controller.PlayerControlled = false;
        controller.EngineOn = false;
        bus.AddComponent<ShowBus>();
    }
}

/// <summary>
/// Switches a show bus's physics and engine sound off after its first frame: the vehicle model, built when
/// the bus woke, still tells the drawn wheels where to sit; nothing steps a body that only stands and turns,
/// and the menus keep their music to themselves.
/// </summary>
public sealed class ShowBus : Component
{
    protected override void Start()
    {
        GetComponent<VehicleController>()!.Enabled = false;
        GetComponent<Rigidbody>()!.Enabled = false;
        if (GetComponent<BusSound>() is { } sound)
        {
            sound.Enabled = false;
        }
    }
}
