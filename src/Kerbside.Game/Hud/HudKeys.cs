using Kerbside.Game.Cameras;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Keys and gamepad buttons for the driving HUD's controls, as bound in the settings (<see cref="HudActions"/>), each
/// working only while its control is shown: Esc or the pause key pauses; in the pause panel the pause key resumes
/// (Esc resumes through the panel's own cancel); the respawn key respawns, the horn key sounds the horn, the
/// camera key switches the camera's view, the controls key opens and closes the control-scheme chooser, and while it is open the three pick keys pick the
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

    private InputBindings? _bindings;
    private bool _wasPaused;

    protected override void Awake() => _bindings = HudActions.Bindings(Engine);

    protected override void Update()
    {
        if (Hud is null || _bindings is null)
        {
            return;
        }
        var keys = _bindings;
        var input = Engine.Input;
        // Inside the pause panel only the toggle back; the frame the panel closed belongs to whatever closed it.
        var paused = Hud.Pausepnl is { ActiveInHierarchy: true };
        var wasPaused = _wasPaused;
        _wasPaused = paused;
        if (paused)
        {
            if (wasPaused && ResumePressed(keys, input))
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
        if (Shown(PauseButton) && (input.GetKeyDown(Key.Escape) || keys.Pressed(HudActions.Pause)))
        {
            Hud.PauseBtn();
            _wasPaused = true;
            Learn(HudHint.Pause);
            return;
        }
        if (Shown(RespawnButton) && keys.Pressed(HudActions.Respawn))
        {
            Hud.Respawn();
            Learn(HudHint.Respawn);
        }
        if (Shown(HornButton) && keys.Pressed(DriveActions.Horn))
        {
            Hud.HornSound();
            Learn(HudHint.Horn);
        }
        if (Views is not null && Shown(CameraButton) && keys.Pressed(HudActions.Camera))
        {
            Views.Next();
            Learn(HudHint.Camera);
        }
        if (!Shown(Hud.ChangeControlBtn))
        {
            return;
        }
        if (keys.Pressed(HudActions.Controls))
        {
            Hud.ChangeControl();
            Learn(HudHint.Controls);
        }
        else if (Hud.ChooserOpen)
        {
            if (keys.Pressed(HudActions.Wheel))
            {
                Hud.SteeringSwitch();
                Learn(HudHint.Schemes);
            }
            else if (keys.Pressed(HudActions.Tilt))
            {
                Hud.GyroSwitch();
                Learn(HudHint.Schemes);
            }
            else if (keys.Pressed(HudActions.Buttons))
            {
                Hud.ButtonSwitch();
                Learn(HudHint.Schemes);
            }
        }
    }

    /// <summary>
    /// The pause key resumes, unless it is one the panel itself uses to move or press (an arrow, or the pad's A, B
    /// or D-pad): then the panel has it.
    /// </summary>
    private static bool ResumePressed(InputBindings keys, InputState input)
    {
        var b = keys[HudActions.Pause];
        return (!Navigates(b.Key) && b.Key != Key.None && input.GetKeyDown(b.Key))
            || (!Navigates(b.SecondKey) && b.SecondKey != Key.None && input.GetKeyDown(b.SecondKey))
            || (input.PadConnected && !Navigates(b.Pad) && b.Pad != PadButton.None && input.GetPadButtonDown(b.Pad));
    }

    private static bool Navigates(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right;

    private static bool Navigates(PadButton button) =>
        button is PadButton.A or PadButton.B or PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight;

    private static bool Shown(GameObject? control) => control is { ActiveInHierarchy: true };

    private void Learn(HudHint hint) => HudHints.Learn(Engine.Settings, hint);
}
