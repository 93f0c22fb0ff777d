using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Scenes;

/// <summary>Puts the drawn wheels where the vehicle model's wheels are, steered and rolling.</summary>
public sealed class BusVisuals : Component
{
    public Transform? Wheels;

    private VehicleController? _controller;

    protected override void Start() => _controller = GetComponent<VehicleController>();

    protected override void LateUpdate()
    {
        if (_controller is null || Wheels is null)
        {
            return;
        }
        var states = _controller.Wheels;
        var count = Math.Min(states.Length, Wheels.ChildCount);
        for (var i = 0; i < count; i++)
        {
            var wheel = Wheels.GetChild(i);
            wheel.LocalPosition = _controller.WheelLocalPosition(i);
            var spin = states[i].SpinAngle * (180f / MathF.PI);
            wheel.LocalEulerAngles = new Vector3(spin, states[i].SteerAngle, 0f);
        }
    }
}
