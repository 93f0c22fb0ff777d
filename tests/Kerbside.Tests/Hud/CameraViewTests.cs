/*
 * Checks the driving camera in a loaded level: how the view is switched, where each view places
 * the camera and how the player looks around. The tests feed keys, pad and mouse into the host's
 * input, step frames and read the camera's transform, mostly converted into the bus's own space by
 * InBus. Most begin with Drive, because the camera key has no effect until the level is confirmed.
 * Input changes reach the game only when a frame is stepped.
 */
using System.Numerics;
using Kerbside.Game.Cameras;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.Hud;

/// <summary>The driving camera's views: the switch (C, the right bumper, the HUD's button), where each view sits, and looking around.</summary>
public sealed class CameraViewTests : IDisposable
{
    /// <summary>
    /// Heading 0 lines the bus's axes up with the world's. The wall test and the head-turning test
    /// rely on this when they treat world -x as the bus's right.
    /// </summary>
    private readonly LevelFixture _f = new(new LevelShape { Start = new Vector3(0f, 0f, -20f), StartHeading = 0f });

    public void Dispose() => _f.Dispose();

    private InputState Input => _f.Host.Input;

    private Transform Eye => _f.DrivingCamera.Transform;

    /// <summary>
    /// One frame down and one frame up, so that a following tap of the same key is a fresh press
    /// and not a held key.
    /// </summary>
    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        _f.Host.Step();
        Input.SetKey(key, false);
        _f.Host.Step();
    }

    private void Drive()
    {
        _f.Load();
        _f.Confirm();
        _f.Host.StepFrames(3);
    }

    /// <summary>The camera's place in the bus's own space (x left, y up, z forward).</summary>
    private Vector3 InBus(Vector3 world) => Vector3.Transform(world - _f.BusObject.Transform.Position, Quaternion.Inverse(_f.BusObject.Transform.Rotation));

    /// <summary>
    /// The chase view has no flag here, so it shows as both being off.
    /// </summary>
    private (bool Driver, bool Door) ViewsOn() => (_f.Views.DriverSeat!.Enabled, _f.Views.DoorSide!.Enabled);

    [Fact]
    public void C_steps_through_chase_driver_seat_and_door_side_and_the_next_level_starts_in_the_last_choice()
    {
        Drive();
        Assert.Equal((DrivingView.Chase, (false, false)), (_f.Views.View, ViewsOn()));
        Tap(Key.C);
        Assert.Equal((DrivingView.DriverSeat, (true, false)), (_f.Views.View, ViewsOn()));
        // Near enough for the dashboard, beyond the windscreen glass just ahead of the eyes.
        Assert.Equal(0.55f, _f.DrivingCamera.NearClip);
        Tap(Key.C);
        Assert.Equal((DrivingView.DoorSide, (false, true)), (_f.Views.View, ViewsOn()));
        Tap(Key.C);
        Assert.Equal((DrivingView.Chase, (false, false)), (_f.Views.View, ViewsOn()));
        // The driver's seat had moved the near plane out to 0.55; returning to chase has to bring
        // back its own lens.
        Assert.Equal((60f, 0.1f), (_f.DrivingCamera.FieldOfView, _f.DrivingCamera.NearClip));

        Input.PadConnected = true;
        Input.SetPadButton(PadButton.RightBumper, true);
        _f.Host.Step();
        Input.SetPadButton(PadButton.RightBumper, false);
        _f.Host.Step();
        Assert.Equal(DrivingView.DriverSeat, _f.Views.View);
        // The learned hints are stored as bits of one integer. The mask looks at the camera's bit
        // alone, so other hints learned along the way do not matter.
        Assert.Equal((int)HudHint.Camera, _f.Host.Engine.Settings.GetInt(HudHints.LearnedKey) & (int)HudHint.Camera);

        _f.Load();
        // The scene is loaded afresh, so the view can only come from a choice kept outside it.
        Assert.Equal((DrivingView.DriverSeat, (true, false)), (_f.Views.View, ViewsOn()));
    }

    [Fact]
    public void The_camera_key_works_only_while_driving_and_its_button_does_the_same()
    {
        _f.Load();
        // The level is loaded but not yet confirmed, so the key must be ignored; the same holds
        // further down between the two Escape taps, while the game is paused.
        Tap(Key.C);
        Assert.Equal(DrivingView.Chase, _f.Views.View);
        _f.Confirm();
        _f.Host.Step();
        Tap(Key.Escape);
        Tap(Key.C);
        Assert.Equal(DrivingView.Chase, _f.Views.View);
        Tap(Key.Escape);

        var button = _f.Hud.Transform.Find("CameraButton")!.GameObject;
        Assert.Equal("C", button.GetComponentInChildren<KeyHint>()!.Shown);
        Assert.True(button.GetComponent<Button>()!.Press());
        Assert.Equal(DrivingView.DriverSeat, _f.Views.View);
        // At a stop the passenger view shows: no camera button, and the key does nothing.
        _f.Place(_f.Row.pickuppoint[0]);
        Assert.False(button.ActiveSelf);
        Tap(Key.C);
        // The chosen view is remembered while the passenger view is on screen, so the ignored key
        // leaves it at the driver's seat.
        Assert.Equal(DrivingView.DriverSeat, _f.Views.View);
    }

    [Fact]
    public void The_driver_sits_at_the_front_left_looking_ahead_and_the_door_view_looks_at_the_bus_from_its_right()
    {
        Drive();
        var specs = _f.Vehicle.Specs;
        _f.Views.Select(DrivingView.DriverSeat);
        _f.Host.Step();
        var seat = InBus(Eye.Position);
        // In the bus's space +x is left, so a positive x up to half the width puts the eyes on the
        // left and inside the body. The z range likewise keeps them within 1.5 m of the front end.
        Assert.InRange(seat.X, 0.2f, specs.Width * 0.5f);
        Assert.InRange(seat.Y, 1.6f, specs.Height);
        Assert.InRange(seat.Z, specs.Length * 0.5f - 1.5f, specs.Length * 0.5f);
        // A dot product above 0.95 allows about 18 degrees off straight ahead; the door view's 0.5
        // below allows 60.
        Assert.True(Vector3.Dot(Eye.Forward, _f.BusObject.Transform.Forward) > 0.95f);

        _f.Views.Select(DrivingView.DoorSide);
        _f.Host.Step();
        var side = InBus(Eye.Position);
        // The engine's right is -x: the door's side.
        Assert.True(side.X < -specs.Width * 0.5f - 1f, $"door view at {side}");
        var toBus = Vector3.Normalize(_f.BusObject.Transform.Position - Eye.Position);
        Assert.True(Vector3.Dot(Eye.Forward, toBus) > 0.5f);
    }

    [Fact]
    public void The_door_view_pulls_in_rather_than_stand_behind_a_wall()
    {
        Drive();
        _f.Views.Select(DrivingView.DoorSide);
        _f.Host.Step();
        var open = InBus(Eye.Position);
        // A wall along the bus's right-hand side, a metre and a half off its flank.
        var wall = new GameObject("Wall");
        // This is the wall's near face. The box is centred half a metre further out with a half
        // thickness of 0.5, so its face is exactly here. For a bus 2.5 m wide at x = 0 that is
        // -2.75.
        var x = _f.BusObject.Transform.Position.X - _f.Vehicle.Specs.Width * 0.5f - 1.5f;
        wall.AddComponent<StaticColliderSet>().AddBox(new Vector3(x - 0.5f, 2f, _f.BusObject.Transform.Position.Z), new Vector3(0.5f, 4f, 30f));
        _f.Host.StepFrames(2);
        var walled = InBus(Eye.Position);
        // Without the wall the camera has to stand more than 2 m off the flank, otherwise a wall
        // at 1.5 m would not force it to move.
        Assert.True(open.X < -_f.Vehicle.Specs.Width * 0.5f - 2f);
        Assert.True(walled.X > -_f.Vehicle.Specs.Width * 0.5f - 1.5f, $"the camera stands at {walled} behind the wall");
    }

    [Fact]
    public void A_right_drag_turns_the_drivers_head_and_the_view_swings_back_after_letting_go()
    {
        Drive();
        _f.Views.Select(DrivingView.DriverSeat);
        _f.Host.Step();
        var ahead = Eye.Forward;
        Input.MousePosition = new Vector2(640f, 300f);
        // A frame at the starting position comes before the button goes down, so the jump of the
        // pointer to this spot is not part of the drag.
        _f.Host.Step();
        Input.SetMouseButton(MouseButton.Right, true);
        for (var i = 1; i <= 10; i++)
        {
            Input.MousePosition = new Vector2(640f + 24f * i, 300f);
            _f.Host.Step();
        }
        var look = _f.Views.Look!;
        // Ten moves of 24 pixels make 240, which at a quarter of a degree per pixel is 60 degrees.
        Assert.Equal(60f, look.Yaw, 0.5f);
        // Turned right: the engine's right is -x, so the forward's x goes down.
        Assert.True(Eye.Forward.X < ahead.X - 0.5f, $"forward {Eye.Forward}");
        Input.SetMouseButton(MouseButton.Right, false);
        // Half a second after release the view must still hold. The swing back comes later and has
        // to be all but done after three seconds in total.
        _f.Host.StepSeconds(0.5);
        Assert.Equal(60f, look.Yaw, 0.5f);
        _f.Host.StepSeconds(2.5);
        Assert.InRange(look.Yaw, 0f, 3f);
    }

    /// <summary>
    /// The points at (190, 540) and (1170, 620) lie on the controls of their modes, while (640,
    /// 300) lies off them. With tilt steering that same point does not start a look either.
    /// </summary>
    [Theory]
    [InlineData(MobileControlMode.SteeringWheel, 190f, 540f, false)]
    [InlineData(MobileControlMode.SteeringWheel, 640f, 300f, true)]
    [InlineData(MobileControlMode.TouchButtons, 1170f, 620f, false)]
    [InlineData(MobileControlMode.TouchButtons, 640f, 300f, true)]
    [InlineData(MobileControlMode.Tilt, 640f, 300f, false)]
    public void A_left_drag_looks_around_only_when_it_starts_off_the_driving_controls(MobileControlMode mode, float x, float y, bool looks)
    {
        Drive();
        VehicleControls.Mode = mode;
        _f.Views.Select(DrivingView.DriverSeat);
        Input.MousePosition = new Vector2(x, y);
        _f.Host.Step();
        Input.SetMouseButton(MouseButton.Left, true);
        // The press gets a frame of its own before the pointer moves, so the drag starts at the
        // point under test.
        _f.Host.Step();
        Input.MousePosition = new Vector2(x + 40f, y);
        _f.Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Assert.Equal(looks, _f.Views.Look!.Yaw > 5f);
    }

    [Fact]
    public void Looking_around_in_the_chase_view_swings_the_camera_round_the_bus()
    {
        Drive();
        _f.Host.StepSeconds(1);
        Assert.True(InBus(Eye.Position).Z < -8f, $"chase camera at {InBus(Eye.Position)}");
        Input.PadConnected = true;
        // Full stick is 120 degrees, as the door view's test shows. Turned that far right, the
        // camera looks back past the bus, which puts it on the opposite side: +x and ahead.
        Input.SetPadAxis(PadAxis.RightX, 1f);
        _f.Host.StepSeconds(2);
        // Looking right, ahead of the bus: the camera stands off its left front.
        var swung = InBus(Eye.Position);
        Assert.True(swung.X > 3f && swung.Z > 0f, $"chase camera at {swung}");
        Input.SetPadAxis(PadAxis.RightX, 0f);
        _f.Host.StepSeconds(4);
        Assert.True(InBus(Eye.Position).Z < -8f, $"chase camera at {InBus(Eye.Position)}");
    }

    [Fact]
    public void The_right_stick_turns_the_view_while_held_and_lets_it_spring_back()
    {
        Drive();
        _f.Views.Select(DrivingView.DoorSide);
        _f.Host.Step();
        var before = Eye.Position;
        Input.PadConnected = true;
        Input.SetPadAxis(PadAxis.RightX, -1f);
        _f.Host.Step();
        var look = _f.Views.Look!;
        // The full angle is there after a single frame, so the stick's position sets the yaw
        // directly instead of adding to it over time.
        Assert.Equal(-120f, look.Yaw);
        Assert.True(Vector3.Distance(before, Eye.Position) > 3f);
        Input.SetPadAxis(PadAxis.RightX, 0f);
        _f.Host.StepSeconds(3);
        Assert.InRange(MathF.Abs(look.Yaw), 0f, 5f);
    }
}
