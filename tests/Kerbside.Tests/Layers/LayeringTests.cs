/*
 * Reads the references compiled into the game's assembly to check that it uses the platform's
 * assembly and names neither Raylib-cs nor Jitter2 directly.
 */
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Layers;

public class LayeringTests
{
    [Fact]
    public void The_game_speaks_only_the_platform()
    {
        var game = typeof(DrivingScene).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains(typeof(Engine).Assembly.GetName().Name, game);
        Assert.DoesNotContain("Raylib-cs", game);
        Assert.DoesNotContain("Jitter2", game);
    }
}
