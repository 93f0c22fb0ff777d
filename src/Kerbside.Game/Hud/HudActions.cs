using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// The driving HUD's actions beside the vehicle's own (<see cref="DriveActions"/>), with their default keys: P or
/// Start pauses (Esc always does too), R or Back respawns, C or the right bumper switches the camera's view, M or X opens the control-scheme chooser, and in it 1, 2, 3
/// or the D-pad's left, up, right pick the steering wheel, tilt or buttons.
/// </summary>
public static class HudActions
{
    public static readonly InputAction Pause = new("pause", "Pause", Key.P, pad: PadButton.Start);

    public static readonly InputAction Respawn = new("respawn", "Respawn", Key.R, pad: PadButton.Back);

    public static readonly InputAction Camera = new("camera", "Switch camera", Key.C, pad: PadButton.RightBumper);

    public static readonly InputAction Controls = new("controls", "Control schemes", Key.M, pad: PadButton.X);

    public static readonly InputAction Wheel = new("schemeWheel", "Pick steering wheel", Key.D1, pad: PadButton.DPadLeft);

    public static readonly InputAction Tilt = new("schemeTilt", "Pick tilt", Key.D2, pad: PadButton.DPadUp);

    public static readonly InputAction Buttons = new("schemeButtons", "Pick buttons", Key.D3, pad: PadButton.DPadRight);

    public static readonly InputAction[] All = [Pause, Respawn, Camera, Controls, Wheel, Tilt, Buttons];

    /// <summary>The engine's bindings with every action of the game in them, driving first, in the settings' order.</summary>
    public static InputBindings Bindings(Engine engine)
    {
        var bindings = InputBindings.Of(engine);
        bindings.Include(All);
        return bindings;
    }
}
