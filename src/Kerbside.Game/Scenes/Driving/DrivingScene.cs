using Kerbside.Game.Boot;
using Kerbside.Game.City;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// What the driving scene prepares off the main thread: the merged city and the minimap pictures, in both palettes
/// (the settings are read on the main thread only, so the choice is made when the scene is built).
/// </summary>
public sealed record DrivingPrepared(StaticBatch City, IReadOnlyList<Rgba[]> MinimapPixels, IReadOnlyList<Rgba[]> SafeMinimapPixels, MinimapMapping Mapping);

/// <summary>
/// Lays out the driving scene from content, one builder per concern: light and environment, colliders, buses,
/// levels, the walk out at the drop-off, cameras, minimap, the driving score, the HUD, the level manager that ties
/// them together, the autopilot and the traffic; the replay's director comes first of all.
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
        var mapping = MinimapTextures.Mapping(city, MinimapSize);
        var basePixels = MinimapTextures.BuildBase(city, MinimapSize);
        var pixels = MinimapTextures.BuildAll(basePixels, mapping, level.Route, MarkerPalette.Standard);
        var safe = MinimapTextures.BuildAll(basePixels, mapping, level.Route, MarkerPalette.ColourSafe);
        progress(1f);
        return new DrivingPrepared(batch, pixels, safe, mapping);
    }

    public static void Build(Scene scene, object? prepared)
    {
        var data = prepared as DrivingPrepared ?? (DrivingPrepared)Prepare(static _ => { });
        var selected = GameContent.Levels[LevelSelectionManager.levelno];
        var colourSafe = AccessSettings.ColourSafe(Engine.Current.Settings);

        var replay = ReplayBuilder.Build();
        var environment = EnvironmentBuilder.Build(data.City);
        var barriers = ColliderBuilder.Build(GameContent.City, environment);
        var buses = BusBuilder.Build(GameContent.Buses, selected);
        var busObjects = BusBuilder.Objects(buses);
        var rows = LevelBuilder.BuildAll(GameContent.Levels, barriers);
        AlightingBuilder.Build(selected, buses);
        var drivingCamera = CameraBuilder.Build(busObjects, MarkerPalette.For(colourSafe));
        var views = DrivingViews.Attach(drivingCamera, busObjects);
        var (minimap, picture) = MinimapBuilder.Build(colourSafe ? data.SafeMinimapPixels : data.MinimapPixels, data.Mapping);
        var score = ReplayBuilder.Score();
        DrivingHud.Build(busObjects, picture, views, RouteGuides.For(selected, rows[LevelSelectionManager.levelno]), score);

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
        TrafficBuilder.Build(LevelSelectionManager.levelno, selected, buses, drivingCamera, EnvironmentBuilder.HazeEnd);
        ReplayBuilder.Join(replay, busObjects, score);
    }
}
