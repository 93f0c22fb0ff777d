/*
 * Drives the on-screen driving controls (steering wheel, tilt, buttons and pedals) and the horn
 * through simulated mouse, key and pad input, then checks the steer, throttle and brake values
 * they yield. Each test owns a fresh physics scene, and the controls are taken from that scene's
 * engine, so both read the same input. Input is only seen when a frame runs, so every change is
 * followed by at least one frame before anything is asserted. The control mode is static, so a
 * test that depends on it sets it before its first pointer frame.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.PhysicsComponents;

public sealed class PlayerControlsTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    private readonly PlayerControls _controls;

    /// <summary>
    /// Field initialisers run before the constructor body, so the scene and its engine already
    /// exist when the controls are looked up.
    /// </summary>
    public PlayerControlsTests() => _controls = PlayerControls.Of(_scene.Engine);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Sets position and button together and then runs one frame, so successive calls with the
    /// button down read as a press followed by drags. Coordinates are screen pixels with y growing
    /// downwards.
    /// </summary>
    private void Pointer(float x, float y, bool down)
    {
        _scene.Input.MousePosition = new Vector2(x, y);
        _scene.Input.SetMouseButton(MouseButton.Left, down);
        _scene.Frames(1);
    }

    [Fact]
    public void The_wheel_turns_by_the_drag_angle_around_its_centre_and_springs_back_when_let_go()
    {
        VehicleControls.Mode = MobileControlMode.SteeringWheel;
        // The screen is twice the reference size, so the wheel's centre (190, 540) sits at (380, 1080).
        _controls.ScreenSize = new Vector2(2560, 1440);
        // Grabs the wheel 200 pixels above its centre; the angle is measured from this grab point,
        // not from a fixed zero on the screen.
        Pointer(380, 1080 - 200, down: true);
        Assert.True(_controls.Wheel.Held);
        // Going from above the centre to its right is a quarter turn clockwise, so the angle is
        // 90. A steer of 0.5 for that means full lock is reached at 180 degrees.
        Pointer(380 + 200, 1080, down: true);
        Assert.InRange(_controls.Wheel.Angle, 89.9f, 90.1f);
        Assert.InRange(_controls.PointerSteer, 0.49f, 0.51f);
        // The drag goes on in quarter turns, because a single half-turn jump would leave its
        // direction ambiguous. The total is 270 degrees, past full lock, and the steer stops at
        // exactly 1.
        Pointer(380, 1080 + 200, down: true);
        Pointer(380 - 200, 1080, down: true);
        Assert.Equal(1f, _controls.PointerSteer);
        Pointer(380 - 200, 1080, down: false);
        Assert.False(_controls.Wheel.Held);
        _scene.Seconds(1);
        // Exact equality: within a second the spring has to land on zero, not merely come near it.
        Assert.Equal(0f, _controls.Wheel.Angle);

        // A press outside the wheel does not grab it.
        Pointer(1000, 100, down: true);
        Pointer(1200, 300, down: true);
        Assert.False(_controls.Wheel.Held);
        Assert.Equal(0f, _controls.PointerSteer);
    }

    /// <summary>
    /// The pointer's distance from the centre at x = 640 sets the tilt, with full tilt at the edges
    /// 0 and 1280. Halfway, at x = 960, a plain linear map would give (960 - 640) / 640 = 0.5, but
    /// 0.4565 is expected, so the response is not a straight line through the centre. The 320 row
    /// repeats this mirrored, with the button down, to show that pressing does not matter.
    /// </summary>
    [Theory]
    [InlineData(640f, false, 0f)]
    [InlineData(1280f, false, 1f)]
    [InlineData(0f, false, -1f)]
    [InlineData(960f, false, 0.4565f)]
    [InlineData(320f, true, -0.4565f)]
    public void Tilt_follows_the_pointer_across_the_screen(float x, bool button, float expected)
    {
        VehicleControls.Mode = MobileControlMode.Tilt;
        Pointer(x, 300, button);
        Assert.InRange(_controls.Tilt, expected - 1e-3f, expected + 1e-3f);
        Assert.Equal(_controls.Tilt, _controls.PointerSteer);
    }

    [Fact]
    public void Holding_a_pedal_in_tilt_mode_keeps_the_tilt_and_drives()
    {
        VehicleControls.Mode = MobileControlMode.Tilt;
        Pointer(960, 300, down: false);
        // Taken before the press, so the later comparison shows that moving onto the pedal did not
        // change the steering.
        var tilt = _controls.Tilt;
        var pedal = _controls.AcceleratePedal.Rect.Center;
        Pointer(pedal.X, pedal.Y, down: true);
        Assert.Equal(tilt, _controls.Tilt);
        Assert.Equal(1f, _controls.PointerThrottle);
    }

    /// <summary>
    /// Columns are case name, mode, pointer x and y, then the expected steer, throttle and brake.
    /// Left is -1 and right is 1, and a pedal gives a full 1.
    /// </summary>
    public static TheoryData<string, MobileControlMode, float, float, float, float, float> Buttons => new()
    {
        { "left", MobileControlMode.TouchButtons, 105, 625, -1, 0, 0 },
        { "right", MobileControlMode.TouchButtons, 265, 625, 1, 0, 0 },
        { "accelerate", MobileControlMode.TouchButtons, 1175, 625, 0, 1, 0 },
        { "brake", MobileControlMode.TouchButtons, 1015, 625, 0, 0, 1 },
        { "nothing there", MobileControlMode.TouchButtons, 640, 200, 0, 0, 0 },
        { "buttons are not there in wheel mode", MobileControlMode.SteeringWheel, 1175, 300, 0, 0, 0 },
        { "wheel mode accelerator pedal", MobileControlMode.SteeringWheel, 1170, 580, 0, 1, 0 },
        { "wheel mode brake pedal", MobileControlMode.SteeringWheel, 1030, 610, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Buttons_and_pedals_are_held_while_the_pointer_is_down_on_them(string name, MobileControlMode mode, float x, float y,
        float steer, float throttle, float brake)
    {
        VehicleControls.Mode = mode;
        Pointer(x, y, down: true);
        // The values are compared exactly, as these controls are either fully on or off. The name
        // serves only to identify the failing row.
        Assert.True((steer, throttle, brake) == (_controls.PointerSteer, _controls.PointerThrottle, _controls.PointerBrake),
            $"{name}: {_controls.PointerSteer}, {_controls.PointerThrottle}, {_controls.PointerBrake}");
        Pointer(x, y, down: false);
        Assert.Equal((0f, 0f, 0f), (_controls.PointerSteer, _controls.PointerThrottle, _controls.PointerBrake));
    }

    [Fact]
    public void The_on_screen_right_button_turns_the_bus_right_and_hidden_controls_drive_nothing()
    {
        VehicleControls.Mode = MobileControlMode.TouchButtons;
        var (_, bus) = PhysicsScene.Bus(Vector3.Zero);
        var right = _controls.RightButton.Rect.Center;
        Pointer(right.X, right.Y, down: true);
        _scene.Frames(2);
        Assert.Equal(1f, bus.PlayerSteer);
        // The sign flips on the way to the vehicle model: the player's right is +1, while the
        // model's positive steer is to the left.
        Assert.Equal(-1f, bus.AppliedInput.Steer);

        // The mouse button is still down over the right button here, so only the disabled pointer
        // can bring the steer back to zero.
        _controls.PointerEnabled = false;
        _scene.Frames(2);
        Assert.Equal(0f, bus.PlayerSteer);
    }

    /// <summary>
    /// Each source is held for three frames but must count once, giving 1 for H plus 1 for pad Y.
    /// Counting held frames would give 6.
    /// </summary>
    [Fact]
    public void Horn_is_pressed_once_per_press_of_H_or_pad_Y()
    {
        var probe = new GameObject("hud").AddComponent<HornProbe>(p => p.Controls = _controls);
        _scene.Input.SetKey(Key.H, true);
        _scene.Frames(3);
        _scene.Input.SetKey(Key.H, false);
        _scene.Frames(1);
        _scene.Input.PadConnected = true;
        _scene.Input.SetPadButton(PadButton.Y, true);
        _scene.Frames(3);
        Assert.Equal(2, probe.Presses);
    }
}

/// <summary>
/// Samples the horn once per frame from inside the engine's own update, where a one-frame press can
/// be seen; reading it after several frames would miss it.
/// </summary>
internal sealed class HornProbe : Component
{
    /// <summary>
    /// Must be assigned in the AddComponent callback, as Update dereferences it without a null
    /// check.
    /// </summary>
    public PlayerControls? Controls { get; set; }

    public int Presses { get; private set; }

    protected internal override void Update()
    {
        if (Controls!.HornPressed) Presses++;
    }
}
