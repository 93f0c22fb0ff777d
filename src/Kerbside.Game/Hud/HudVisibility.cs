using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Shows the parts of the driving HUD that apply, every frame: none under the result panels; no driving
/// controls while the bus stands at a stop for its passengers; and the on-screen driving controls only while
/// the player drives with the pointer (mouse or touch): keys or a gamepad hide them, the next pointer use
/// brings them back. Hidden on-screen controls drive nothing.
/// </summary>
public sealed class HudVisibility : Component
{
    private const float PadDeadZone = 0.3f;

    public UIControllerGameplay? Hud;

    public GameObject[] Buses = [];

    /// <summary>Hidden while the bus is halted for passengers and under the result panels.</summary>
    public GameObject[] DrivingOnly = [];

    /// <summary>Hidden under the result panels only.</summary>
    public GameObject[] UnderResults = [];

    /// <summary>The on-screen driving controls: also hidden while the player drives with keys or a gamepad.</summary>
    public GameObject? Controls;

    private InputBindings? _bindings;

    public bool ResultsOpen { get; private set; }

    public bool BusHalted { get; private set; }

    protected override void LateUpdate()
    {
        var controls = PlayerControls.Of(Engine);
        var input = Engine.Input;
        if (input.PointerActiveThisFrame)
        {
            controls.PointerPlay = true;
        }
        else if (DrivesWithKeysOrPad(input))
        {
            controls.PointerPlay = false;
        }
        ResultsOpen = Hud is not null && (Hud.LevelCompletepnl is { ActiveSelf: true } || Hud.LevelFailPnl is { ActiveSelf: true });
        BusHalted = IsBusHalted();
        for (var i = 0; i < UnderResults.Length; i++)
        {
            UnderResults[i].SetActive(!ResultsOpen);
        }
        var driving = !ResultsOpen && !BusHalted;
        for (var i = 0; i < DrivingOnly.Length; i++)
        {
            DrivingOnly[i].SetActive(driving);
        }
        var shown = driving && controls.PointerPlay;
        Controls?.SetActive(shown);
        controls.PointerEnabled = shown;
    }

    private bool DrivesWithKeysOrPad(InputState input)
    {
        var keys = _bindings ??= InputBindings.Of(Engine);
        if (keys.KeyPressed(DriveActions.Accelerate) || keys.KeyPressed(DriveActions.Brake) || keys.KeyPressed(DriveActions.SteerLeft)
            || keys.KeyPressed(DriveActions.SteerRight) || keys.KeyPressed(DriveActions.Handbrake))
        {
            return true;
        }
        return input.PadConnected && (MathF.Abs(input.GetPadAxis(PadAxis.LeftX)) > PadDeadZone
            || keys.PadValue(DriveActions.Accelerate) > PadDeadZone || keys.PadValue(DriveActions.Brake) > PadDeadZone
            || keys.PadValue(DriveActions.Handbrake) > 0f || keys.PadValue(DriveActions.SteerLeft) > 0f || keys.PadValue(DriveActions.SteerRight) > 0f);
    }

    private bool IsBusHalted()
    {
        for (var i = 0; i < Buses.Length; i++)
        {
            var bus = Buses[i];
            if (bus.ActiveInHierarchy)
            {
                var body = bus.GetComponent<Rigidbody>();
                var vehicle = bus.GetComponent<VehicleController>();
                return (body?.IsKinematic ?? false) || (vehicle is not null && !vehicle.EngineOn);
            }
        }
        return false;
    }
}
