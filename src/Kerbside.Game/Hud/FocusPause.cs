using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Hud;

/// <summary>
/// Pauses the level through the HUD's own pause when the window loses focus (alt-tab, minimised), if the setting
/// is on: only while the player is driving, never while a panel (briefing, pause, results) already holds the game.
/// Coming back leaves it paused; the player resumes.
/// </summary>
public sealed class FocusPause : Component
{
    public UIControllerGameplay? Hud;

    private bool _hadFocus = true;

    protected override void Update()
    {
        var focus = Engine.HasFocus;
        var lost = _hadFocus && !focus;
        _hadFocus = focus;
        if (!lost || Hud is null || !AccessSettings.PauseOnFocusLoss(Engine.Settings))
        {
            return;
        }
        var panelOpen = Hud.Pausepnl is { ActiveSelf: true } || Hud.LevelCompletepnl is { ActiveSelf: true }
            || Hud.LevelFailPnl is { ActiveSelf: true } || Hud.Missionstatementpnl is { ActiveSelf: true };
        // The briefing and the results freeze the game; a frozen game has nothing to pause.
        if (!panelOpen && Time.timeScale != 0f)
        {
            Hud.PauseBtn();
        }
    }
}
