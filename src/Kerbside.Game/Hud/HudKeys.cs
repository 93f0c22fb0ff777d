using Kerbside.Game.Cameras;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Keys and gamepad buttons for the driving HUD's controls, each working only while its control is shown:
/// Esc, P or Start pause; in the pause panel P or Start resume (Esc resumes through the panel's own cancel);
/// R or Back respawn; H or Y sound the horn; C or the right bumper switch the camera's view; M or X open and
/// close the control-scheme chooser, and while it is open 1, 2, 3 (or the D-pad's left, up, right) pick the
/// steering wheel, tilt or buttons. A key used once retires its hint.
/// </summary>
public sealed class HudKeys : Component
{
    public UIControllerGameplay? Hud;

    public GameObject? PauseButton;

    public GameObject? RespawnButton;

    public GameObject? HornButton;

    public GameObject? CameraButton;

    public CameraViews? Views;

    private bool _wasPaused;

    protected override void Update()
    {
        if (Hud is null)
        {
            return;
        }
        var input = Engine.Input;
        var pad = input.PadConnected;
        // Inside the pause panel only the toggle back; the frame the panel closed belongs to whatever closed it.
        var paused = Hud.Pausepnl is { ActiveInHierarchy: true };
        var wasPaused = _wasPaused;
        _wasPaused = paused;
        if (paused)
        {
            if (wasPaused && (input.GetKeyDown(Key.P) || (pad && input.GetPadButtonDown(PadButton.Start))))
            {
                Hud.Resumebtn();
                _wasPaused = false;
                Learn(HudHint.Pause);
            }
            return;
        }
        // Only while actually driving: not during the briefing or under a result panel.
        if (wasPaused || Time.timeScale == 0f)
        {
            return;
        }
        if (Shown(PauseButton) && (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || (pad && input.GetPadButtonDown(PadButton.Start))))
        {
            Hud.PauseBtn();
            _wasPaused = true;
            Learn(HudHint.Pause);
            return;
        }
        if (Shown(RespawnButton) && (input.GetKeyDown(Key.R) || (pad && input.GetPadButtonDown(PadButton.Back))))
        {
            Hud.Respawn();
            Learn(HudHint.Respawn);
        }
        if (Shown(HornButton) && PlayerControls.Of(Engine).HornPressed)
        {
            Hud.HornSound();
            Learn(HudHint.Horn);
        }
        if (Views is not null && Shown(CameraButton) && (input.GetKeyDown(Key.C) || (pad && input.GetPadButtonDown(PadButton.RightBumper))))
        {
            Views.Next();
            Learn(HudHint.Camera);
        }
        if (!Shown(Hud.ChangeControlBtn))
        {
            return;
        }
        if (input.GetKeyDown(Key.M) || (pad && input.GetPadButtonDown(PadButton.X)))
        {
            Hud.ChangeControl();
            Learn(HudHint.Controls);
        }
        else if (Hud.ChooserOpen)
        {
            if (input.GetKeyDown(Key.D1) || (pad && input.GetPadButtonDown(PadButton.DPadLeft)))
            {
                Hud.SteeringSwitch();
                Learn(HudHint.Schemes);
            }
            else if (input.GetKeyDown(Key.D2) || (pad && input.GetPadButtonDown(PadButton.DPadUp)))
            {
                Hud.GyroSwitch();
                Learn(HudHint.Schemes);
            }
            else if (input.GetKeyDown(Key.D3) || (pad && input.GetPadButtonDown(PadButton.DPadRight)))
            {
                Hud.ButtonSwitch();
                Learn(HudHint.Schemes);
            }
        }
    }

    private static bool Shown(GameObject? control) => control is { ActiveInHierarchy: true };

    private void Learn(HudHint hint) => HudHints.Learn(Engine.Settings, hint);
}
