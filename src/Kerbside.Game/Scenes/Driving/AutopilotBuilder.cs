using System.Numerics;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Scenes;

/// <summary>Options of the driving scene that come from the command line.</summary>
public static class DrivingSceneOptions
{
    /// <summary>Adds the autopilot, which drives the level with the player's controls.</summary>
    public static bool Autopilot;

    /// <summary>The autopilot of the current driving scene, when there is one.</summary>
    public static Autopilot? Current;
}

/// <summary>The autopilot, when asked for: it drives the selected level's planned route with the player's controls.</summary>
public static class AutopilotBuilder
{
    public static void Build(LevelDefinition selected)
    {
        if (!DrivingSceneOptions.Autopilot)
        {
            DrivingSceneOptions.Current = null;
            return;
        }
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
}
