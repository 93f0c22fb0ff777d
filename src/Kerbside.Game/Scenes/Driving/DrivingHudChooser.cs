using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The change-control button and its chooser: three round scheme buttons (wheel, tilt, arrows) that slide out
/// below it, down the left edge where they hide no road and leave the top centre free. Its animator's
/// default state "ControlAnimation" slides them out; the trigger "Backanim" plays "ControlBack", which slides
/// them in and at its end calls AnimDisable, rewinding the animator and switching it off.
/// </summary>
public static class DrivingHudChooser
{
    public const float SlideSeconds = 0.25f;

    private static readonly (string Name, UiIcon Icon, InputAction Key, string Operation)[] Schemes =
    [
        ("SteeringSwitchButton", UiIcon.SteeringWheel, HudActions.Wheel, nameof(UIControllerGameplay.SteeringSwitch)),
        ("GyroSwitchButton", UiIcon.Tilt, HudActions.Tilt, nameof(UIControllerGameplay.GyroSwitch)),
        ("ButtonSwitchButton", UiIcon.Buttons, HudActions.Buttons, nameof(UIControllerGameplay.ButtonSwitch)),
    ];

    /// <summary>How far down each scheme button slides from the toggle, one after the other.</summary>
    public const float Step = 70f;

    /// <summary>Builds the button under <paramref name="root"/> at <paramref name="at"/> (top left); the scheme buttons call the HUD once <see cref="Wire"/> has run.</summary>
    public static (Button Toggle, Button[] Schemes) Build(Transform root, Vector2 at)
    {
        var toggle = DrivingHud.IconButton("ChangeControlBtn", root, AnchorPreset.TopLeft, at, DrivingHud.RoundButton, UiIcon.Gamepad, HudActions.Controls, HudHint.Controls);
        var buttons = new Button[Schemes.Length];
        for (var i = 0; i < Schemes.Length; i++)
        {
            var (name, icon, key, _) = Schemes[i];
            var b = DrivingHud.IconButton(name, toggle.Transform, AnchorPreset.TopLeft, Vector2.Zero, 54f, icon, key, HudHint.Schemes);
            b.GetComponent<Image>()!.Color = ScreenKit.CardFace;
            b.GameObject.SetActive(false);
            buttons[i] = b;
        }
        toggle.GameObject.AddComponent<Animator>(a =>
        {
            a.Controller = Controller();
            a.UseUnscaledTime = true;
            a.Enabled = false;
        });
        toggle.GameObject.AddComponent<DisableAnimator>();
        return (toggle, buttons);
    }

    public static void Wire(Button[] schemes, UIControllerGameplay hud)
    {
        for (var i = 0; i < schemes.Length; i++)
        {
            schemes[i].OnClick.AddCall(hud, Schemes[i].Operation);
        }
    }

    private static AnimatorController Controller()
    {
        var open = new AnimationClip("ControlAnimation", SlideSeconds);
        var close = new AnimationClip("ControlBack", SlideSeconds);
        for (var i = 0; i < Schemes.Length; i++)
        {
            var name = Schemes[i].Name;
            var y = Step * (i + 1);
            open.AddActive(name, (0f, true));
            open.AddFloatCurve(name, SetDown, Interpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(SlideSeconds, y));
            close.AddFloatCurve(name, SetDown, Interpolation.Smooth, new Keyframe(0f, y), new Keyframe(SlideSeconds, 0f));
            close.AddActive(name, (0f, true), (SlideSeconds, false));
        }
        close.AddEvent(SlideSeconds, "AnimDisable");
        var controller = new AnimatorController();
        controller.AddState("ControlAnimation", open);
        controller.AddState("ControlBack", close);
        controller.SetDefaultState("ControlAnimation");
        controller.AddTransition("ControlAnimation", "Backanim", "ControlBack");
        return controller;
    }

    private static void SetDown(GameObject button, float y) => button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(3f, y);
}
