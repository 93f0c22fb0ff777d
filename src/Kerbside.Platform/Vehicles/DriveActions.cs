using Kerbside.Platform.Core;

namespace Kerbside.Platform.Vehicles;

/// <summary>
/// The vehicle's own actions and their default keys: the arrows or WASD drive, Space is the handbrake, H the horn;
/// on a gamepad the triggers accelerate and brake, A is the handbrake, Y the horn (the left stick always steers).
/// </summary>
public static class DriveActions
{
    public static readonly InputAction Accelerate = new("accelerate", "Accelerate", Key.Up, Key.W, PadButton.RightTrigger);

    public static readonly InputAction Brake = new("brake", "Brake / reverse", Key.Down, Key.S, PadButton.LeftTrigger);

    public static readonly InputAction SteerLeft = new("steerLeft", "Steer left", Key.Left, Key.A);

    public static readonly InputAction SteerRight = new("steerRight", "Steer right", Key.Right, Key.D);

    public static readonly InputAction Handbrake = new("handbrake", "Handbrake", Key.Space, pad: PadButton.A);

    public static readonly InputAction Horn = new("horn", "Horn", Key.H, pad: PadButton.Y);

    public static readonly InputAction[] All = [Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Horn];
}
