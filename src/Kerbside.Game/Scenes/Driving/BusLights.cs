using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Lights the rear lamps from the pedals the vehicle model was given at its last step: the brake lamps while the pedal
/// that brakes the way the bus is going is pressed (the brake going forwards, the accelerator in reverse), the
/// reversing lamps while it is in reverse. Swaps between the lamp meshes of <see cref="BusModel.Lamps"/>, one draw.
/// </summary>
public sealed class BusLights : Component
{
    /// <summary>A pedal pressed further than this counts.</summary>
    public const float Pressed = 0.05f;

    public MeshRenderer? Lamps;

    /// <summary>The lamps' four states, as <see cref="BusModel.LampState"/> indexes them.</summary>
    public MeshData[] States = [];

    private VehicleController? _controller;

    public bool Braking { get; private set; }

    public bool Reversing { get; private set; }

    protected override void Start() => _controller = GetComponent<VehicleController>();

    protected override void LateUpdate()
    {
        if (_controller is null || Lamps is null || States.Length < 4)
        {
            return;
        }
        var input = _controller.AppliedInput;
        Reversing = _controller.Enabled && _controller.Gear < 0;
        Braking = (Reversing ? input.Throttle : input.Brake) > Pressed;
        Lamps.Mesh = States[BusModel.LampState(Braking, Reversing)];
    }
}
