using Kerbside.Platform.Core;

namespace Kerbside.Game.Frontend;

/// <summary>The level selection screen. Its static <see cref="levelno"/> is the level being played.</summary>
public sealed class LevelSelectionManager : Component
{
    /// <summary>The level being played (0 to 9).</summary>
    public static int levelno;

    public DebugModule? debugModule;
}
