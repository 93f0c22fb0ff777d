using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>HUD controls whose key hint shows until the player has used that key once.</summary>
[Flags]
public enum HudHint
{
    None = 0,
    Pause = 1,
    Respawn = 2,
    Horn = 4,
    Controls = 8,
    Schemes = 16,
    Camera = 32,
}

/// <summary>Which key hints the player has learned, kept in settings so a hint shows only the first times.</summary>
public static class HudHints
{
    public const string LearnedKey = "hud.keysLearned";

    public static bool IsLearned(ISettingsStore settings, HudHint hint) => hint != HudHint.None && (settings.GetInt(LearnedKey) & (int)hint) == (int)hint;

    public static void Learn(ISettingsStore settings, HudHint hint)
    {
        var learned = settings.GetInt(LearnedKey);
        if ((learned & (int)hint) != (int)hint)
        {
            settings.SetInt(LearnedKey, learned | (int)hint);
        }
    }

    /// <summary>Shows the hint again: its key was rebound, so the new key is taught.</summary>
    public static void Forget(ISettingsStore settings, HudHint hint)
    {
        var learned = settings.GetInt(LearnedKey);
        if ((learned & (int)hint) != 0)
        {
            settings.SetInt(LearnedKey, learned & ~(int)hint);
        }
    }

    /// <summary>The hint that teaches an action's key, or none for the actions without a HUD button (driving).</summary>
    public static HudHint Of(InputAction action) =>
        action == DriveActions.Horn ? HudHint.Horn
        : action == HudActions.Pause ? HudHint.Pause
        : action == HudActions.Respawn ? HudHint.Respawn
        : action == HudActions.Controls ? HudHint.Controls
        : action == HudActions.Wheel || action == HudActions.Tilt || action == HudActions.Buttons ? HudHint.Schemes
        : HudHint.None;
}
