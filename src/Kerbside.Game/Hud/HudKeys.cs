using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Keys for the HUD's buttons while driving: H or the gamepad's Y sounds the horn, Esc, P or the gamepad's
/// Start pauses, R or the gamepad's Back respawns. Inside the pause panel, Esc resumes through the panel's own
/// cancel binding.
/// </summary>
public sealed class HudKeys : Component
{
    public UIControllerGameplay? Hud;

    private bool _wasPaused;

    protected override void Update()
    {
        if (Hud is null)
        {
            return;
        }
        var input = Engine.Input;
        if (PlayerControls.Of(Engine).HornPressed)
        {
            Hud.HornSound();
        }
        // Only while actually driving: not during the briefing, a result panel or the pause panel itself,
        // nor in the frame the pause panel's own Esc closed it.
        var paused = Hud.Pausepnl is { ActiveInHierarchy: true };
        var wasPaused = _wasPaused;
        _wasPaused = paused;
        if (paused || wasPaused || Time.timeScale == 0f)
        {
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || (input.PadConnected && input.GetPadButtonDown(PadButton.Start)))
        {
            Hud.PauseBtn();
        }
        else if (input.GetKeyDown(Key.R) || (input.PadConnected && input.GetPadButtonDown(PadButton.Back)))
        {
            Hud.Respawn();
        }
    }
}
