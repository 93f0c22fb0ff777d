using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Vehicles;

/// <summary>
/// The state of the on-screen driving controls for the current <see cref="VehicleControls.Mode"/>, worked from the
/// pointer once per frame (after the every-frame callbacks, so the controls drawn match the pointer). It draws
/// nothing: the interface layer draws <see cref="Wheel"/>, the pedals and the buttons from it. Layout is in a
/// 1280x720 reference space scaled to <see cref="ScreenSize"/>. Player steer here is +1 for right.
/// </summary>
public sealed class PlayerControls : EngineSystem
{
    public static readonly Vector2 ReferenceSize = new(1280f, 720f);

    private const float TiltDeadZone = 0.08f;

    public Vector2 ScreenSize { get; set; } = ReferenceSize;

    /// <summary>Off while the interface hides the driving controls: the pointer then drives nothing.</summary>
    public bool PointerEnabled { get; set; } = true;

    /// <summary>Whether the player last drove with the pointer (mouse or touch) rather than keys or a gamepad; kept across scenes.</summary>
    public bool PointerPlay { get; set; } = true;

    public SteeringWheelControl Wheel { get; } = new(new Vector2(190f, 540f), 130f);

    public HoldButton AcceleratePedal { get; } = new(new ControlRect(1110f, 470f, 120f, 220f));

    public HoldButton BrakePedal { get; } = new(new ControlRect(970f, 530f, 120f, 160f));

    public HoldButton LeftButton { get; } = new(new ControlRect(40f, 560f, 130f, 130f));

    public HoldButton RightButton { get; } = new(new ControlRect(200f, 560f, 130f, 130f));

    public HoldButton AccelerateButton { get; } = new(new ControlRect(1110f, 560f, 130f, 130f));

    public HoldButton BrakeButton { get; } = new(new ControlRect(950f, 560f, 130f, 130f));

    /// <summary>Tilt as a phone would report it, from the pointer's place across the screen: -1 left .. +1 right.</summary>
    public float Tilt { get; private set; }

    /// <summary>Steer from the on-screen controls, -1 left .. +1 right.</summary>
    public float PointerSteer { get; private set; }

    public float PointerThrottle { get; private set; }

    public float PointerBrake { get; private set; }

    /// <summary>Horn asked for this frame (its key, or its button on a gamepad: H and Y unless rebound).</summary>
    public bool HornPressed => InputBindings.Of(Engine).Pressed(DriveActions.Horn);

    public static PlayerControls Of(Engine engine) => engine.GetOrAddSystem<PlayerControls>();

    public Vector2 ToReference(Vector2 screen) => new(
        ScreenSize.X > 0f ? screen.X * ReferenceSize.X / ScreenSize.X : screen.X,
        ScreenSize.Y > 0f ? screen.Y * ReferenceSize.Y / ScreenSize.Y : screen.Y);

    public override void Animate() => Update(Engine.Input, Engine.Time.UnscaledDelta);

    /// <summary>Works the controls of the current mode from the pointer; real time, so the wheel returns while paused.</summary>
    public void Update(InputState input, float dt)
    {
        var mode = VehicleControls.Mode;
        var p = ToReference(input.MousePosition);
        var down = PointerEnabled && input.GetMouseButton(MouseButton.Left);
        var pressed = PointerEnabled && input.GetMouseButtonDown(MouseButton.Left);

        if (mode == MobileControlMode.SteeringWheel)
        {
            if (pressed && Wheel.HitTest(p))
            {
                Wheel.Grab(p);
            }
            if (Wheel.Held && down)
            {
                Wheel.Drag(p);
            }
        }
        if (Wheel.Held && (!down || mode != MobileControlMode.SteeringWheel))
        {
            Wheel.Release();
        }
        Wheel.Tick(dt);

        var pedals = mode != MobileControlMode.TouchButtons;
        var free = down && !Wheel.Held;
        AcceleratePedal.Held = pedals && free && AcceleratePedal.HitTest(p);
        BrakePedal.Held = pedals && free && BrakePedal.HitTest(p);
        var buttons = mode == MobileControlMode.TouchButtons && down;
        LeftButton.Held = buttons && LeftButton.HitTest(p);
        RightButton.Held = buttons && RightButton.HitTest(p);
        AccelerateButton.Held = buttons && AccelerateButton.HitTest(p);
        BrakeButton.Held = buttons && BrakeButton.HitTest(p);

        // A pointer held on a pedal keeps the tilt it had, so a mouse can set a tilt and then press a pedal.
        if (mode == MobileControlMode.Tilt && PointerEnabled && !AcceleratePedal.Held && !BrakePedal.Held)
        {
            Tilt = TiltFrom(p.X);
        }
        else if (mode != MobileControlMode.Tilt)
        {
            Tilt = 0f;
        }

        switch (mode)
        {
            case MobileControlMode.SteeringWheel:
                PointerSteer = Wheel.Steer;
                PointerThrottle = AcceleratePedal.Held ? 1f : 0f;
                PointerBrake = BrakePedal.Held ? 1f : 0f;
                break;
            case MobileControlMode.Tilt:
                PointerSteer = Tilt;
                PointerThrottle = AcceleratePedal.Held ? 1f : 0f;
                PointerBrake = BrakePedal.Held ? 1f : 0f;
                break;
            default:
                PointerSteer = (RightButton.Held ? 1f : 0f) - (LeftButton.Held ? 1f : 0f);
                PointerThrottle = AccelerateButton.Held ? 1f : 0f;
                PointerBrake = BrakeButton.Held ? 1f : 0f;
                break;
        }
    }

    private static float TiltFrom(float referenceX)
    {
        var t = Math.Clamp(referenceX / ReferenceSize.X * 2f - 1f, -1f, 1f);
        var a = MathF.Abs(t);
        return a <= TiltDeadZone ? 0f : MathF.Sign(t) * (a - TiltDeadZone) / (1f - TiltDeadZone);
    }
}
