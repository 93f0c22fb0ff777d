using Kerbside.Game.Boot;
using Kerbside.Game.City;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>What the driving scene prepares off the main thread: the merged city and the minimap pictures.</summary>
public sealed record DrivingPrepared(StaticBatch City, IReadOnlyList<Rgba[]> MinimapPixels, MinimapMapping Mapping);

/// <summary>
/// Lays out the driving scene from content, one builder per concern: light and environment, colliders, buses,
/// levels, the walk out at the drop-off, cameras, minimap, the HUD, the level manager that ties them together,
/// and the autopilot.
/// </summary>
public static class DrivingScene
{
    public const int MinimapSize = 512;

    public static object Prepare(Action<float> progress)
    {
        var city = GameContent.City;
        progress(0.1f);
        // Tiled, so the driving camera skips the parts of town it cannot see; merged once, shared by later loads.
        var batch = city.StaticBatchFor(Engine.Current.GetOrAddSystem<RenderSystem>().Quality);
        progress(0.6f);
        var level = GameContent.Levels[LevelSelectionManager.levelno];
        var pixels = MinimapTextures.BuildAll(city, level.Route, MinimapSize);
        progress(1f);
        return new DrivingPrepared(batch, pixels, MinimapTextures.Mapping(city, MinimapSize));
    }

    public static void Build(Scene scene, object? prepared)
    {
        var data = prepared as DrivingPrepared ?? (DrivingPrepared)Prepare(static _ => { });
        var selected = GameContent.Levels[LevelSelectionManager.levelno];

        var environment = EnvironmentBuilder.Build(data.City);
        var barriers = ColliderBuilder.Build(GameContent.City, environment);
        var buses = BusBuilder.Build(GameContent.Buses, selected);
        var busObjects = BusBuilder.Objects(buses);
        var rows = LevelBuilder.BuildAll(GameContent.Levels, barriers);
        AlightingBuilder.Build(selected, buses);
        var drivingCamera = CameraBuilder.Build(busObjects);
        var (minimap, picture) = MinimapBuilder.Build(data.MinimapPixels, data.Mapping);
        DrivingHud.Build(busObjects, picture);

        new GameObject("LevelManager").AddComponent<LevelManager>(m =>
        {
            m.LevelData = rows;
            m.Player = busObjects;
            m.PlayerCamera = Array.ConvertAll(buses, p => p.PassengerCamera);
            m.PlayerDorAnimation = Array.ConvertAll(buses, p => p.Door);
            m.RCamera = drivingCamera;
            m.Environment = environment;
            m.Minimapman = minimap;
        });
        AutopilotBuilder.Build(selected);
    }
}
