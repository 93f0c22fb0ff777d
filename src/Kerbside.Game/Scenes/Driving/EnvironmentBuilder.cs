using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>The driving scene's light and its environment object: the merged city, drawn once the level manager wakes it.</summary>
public static class EnvironmentBuilder
{
    public static GameObject Build(StaticBatch city)
    {
        // Streets are long and straight: a nearer haze hides where the town is cut off for drawing.
        var light = SceneLighting.Afternoon;
        light.FogStart = 90f;
        light.FogEnd = 430f;
        Engine.Current.GetOrAddSystem<RenderSystem>().Lighting = light;

        var environment = new GameObject("Environment");
        environment.SetActive(false);
        environment.AddComponent<StaticGeometry>(g => g.Batch = city);
        return environment;
    }
}
