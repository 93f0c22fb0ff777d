namespace Kerbside.Game.Boot;

/// <summary>The shared data the front-end screens point at.</summary>
public static class FrontendAssets
{
    /// <summary>The debug switch the screens log through: on in development builds, quiet in release builds.</summary>
    public static DebugModule DebugSwitch { get; } = new()
    {
#if DEBUG
        isshowlog = true,
#else
        isshowlog = false,
#endif
    };
}
