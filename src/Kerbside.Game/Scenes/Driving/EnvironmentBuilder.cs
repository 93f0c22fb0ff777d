using Kerbside.Game.City;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>The driving scene's light and sky and its environment object: the merged city, drawn once the level manager wakes it.</summary>
public static class EnvironmentBuilder
{
    /// <summary>
    /// Past this distance the haze hides everything, at every quality (High's haze reaches furthest). Traffic keeps to
    /// it whatever the quality, so the same seed and input give the same streets at Low and at High.
    /// </summary>
    public const float HazeEnd = 430f;

    public static GameObject Build(StaticBatch city)
    {
        // Streets are long and straight: a haze hides where the town is cut off for drawing, nearer at Low.
        var render = Engine.Current.GetOrAddSystem<RenderSystem>();
        render.Lighting = CityLook.For(render.Quality).Lighting();
        render.Sky = CityLook.Sky;

        var environment = new GameObject("Environment");
        environment.SetActive(false);
        environment.AddComponent<StaticGeometry>(g => g.Batch = city);
        return environment;
    }
}
