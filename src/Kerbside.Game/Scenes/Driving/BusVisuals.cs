using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Puts the drawn wheels where the vehicle model's wheels are: at their suspension's height, rolled by their spin
/// angle about the axle and turned by their steer angle (the front axle, and a long bus's rearmost one the other way).
/// </summary>
public sealed class BusVisuals : Component
{
    /// <summary>Parent of one object per wheel of the model, in the model's order.</summary>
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
            wheel.LocalRotation = Pose(states[i]);
        }
    }

    /// <summary>A wheel's turn in the bus's space: rolled about its axle (x), then steered about the vertical.</summary>
    public static Quaternion Pose(in WheelState state) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, state.SteerAngle * (MathF.PI / 180f))
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, state.SpinAngle);
}
