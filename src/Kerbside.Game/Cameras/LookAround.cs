using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Cameras;

/// <summary>
/// How far the player has turned the view away from straight ahead: the right stick (held, it springs back),
/// or a mouse drag (the right button anywhere; the left one when the press lands on no control, and never in
/// tilt mode, where the pointer's place steers). A dragged view swings back a moment after the drag ends.
/// Degrees; yaw positive to the right, pitch positive upwards.
/// </summary>
public sealed class LookAround : Component
{
    private const float StickDeadZone = 0.15f;
    private const float StickYaw = 120f;
    private const float StickPitch = 25f;
    private const float DragDegreesPerPixel = 0.25f;
    private const float SettleDelay = 0.8f;
    private const float SettleRate = 3f;

    public float MaxYaw = 160f;

    public float MinPitch = -20f;

    public float MaxPitch = 30f;

    private bool _dragging;
    private float _idle;

    public float Yaw { get; private set; }

    public float Pitch { get; private set; }

    /// <summary>Whether the player is turning the view right now (stick or drag).</summary>
    public bool Active { get; private set; }

    /// <summary>Straight ahead again at once (a new view, a respawn).</summary>
    public void Recenter()
    {
        Yaw = 0f;
        Pitch = 0f;
        _dragging = false;
        _idle = SettleDelay;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        var dt = Engine.Time.UnscaledDelta;
        var stick = input.PadConnected ? new Vector2(input.GetPadAxis(PadAxis.RightX), input.GetPadAxis(PadAxis.RightY)) : Vector2.Zero;
        if (stick.Length() > StickDeadZone)
        {
            _dragging = false;
            Active = true;
            _idle = 0f;
            Yaw = Math.Clamp(stick.X * StickYaw, -MaxYaw, MaxYaw);
            Pitch = Math.Clamp(-stick.Y * StickPitch, MinPitch, MaxPitch);
            return;
        }
        if (!_dragging && (input.GetMouseButtonDown(MouseButton.Right) || (input.GetMouseButtonDown(MouseButton.Left) && FreeSpot(input.MousePosition))))
        {
            _dragging = true;
        }
        if (_dragging && !input.GetMouseButton(MouseButton.Right) && !input.GetMouseButton(MouseButton.Left))
        {
            _dragging = false;
        }
        Active = _dragging;
        if (_dragging)
        {
            _idle = 0f;
            // Pixels are turned into reference pixels, so a drag across the screen turns as far at any size.
            var d = input.MouseDelta * (720f / MathF.Max(1f, Engine.GetOrAddSystem<UiSystem>().ScreenSize.Y));
            Yaw = Math.Clamp(Yaw + d.X * DragDegreesPerPixel, -MaxYaw, MaxYaw);
            Pitch = Math.Clamp(Pitch - d.Y * DragDegreesPerPixel, MinPitch, MaxPitch);
            return;
        }
        _idle += dt;
        if (_idle >= SettleDelay)
        {
            var k = 1f - MathF.Exp(-SettleRate * dt);
            Yaw -= Yaw * k;
            Pitch -= Pitch * k;
        }
    }

    /// <summary>Whether a left press here belongs to the view: not on the interface, not on a shown driving control.</summary>
    private bool FreeSpot(Vector2 screen)
    {
        if (Engine.GetOrAddSystem<UiSystem>().PointerOverUi)
        {
            return false;
        }
        var controls = PlayerControls.Of(Engine);
        if (!controls.PointerEnabled)
        {
            return true;
        }
        var p = controls.ToReference(screen);
        return VehicleControls.Mode switch
        {
            MobileControlMode.SteeringWheel => !controls.Wheel.HitTest(p) && !controls.AcceleratePedal.HitTest(p) && !controls.BrakePedal.HitTest(p),
            MobileControlMode.Tilt => false,
            _ => !controls.LeftButton.HitTest(p) && !controls.RightButton.HitTest(p) && !controls.AccelerateButton.HitTest(p) && !controls.BrakeButton.HitTest(p),
        };
    }
}
