using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The change-control button and its chooser: three scheme buttons that slide out to its right, along the top
/// edge where they hide no road. Its animator's
/// default state "ControlAnimation" slides them out; the trigger "Backanim" plays "ControlBack", which slides
/// them in and at its end calls AnimDisable, rewinding the animator and switching it off.
/// </summary>
public static class DrivingHudChooser
{
    public const float SlideSeconds = 0.25f;

    private static readonly (string Name, string Caption, InputAction Key, string Operation)[] Schemes =
    [
        ("SteeringSwitchButton", "WHEEL", HudActions.Wheel, nameof(UIControllerGameplay.SteeringSwitch)),
        ("GyroSwitchButton", "TILT", HudActions.Tilt, nameof(UIControllerGameplay.GyroSwitch)),
        ("ButtonSwitchButton", "BUTTONS", HudActions.Buttons, nameof(UIControllerGameplay.ButtonSwitch)),
    ];

    private const float Step = 160f;

    /// <summary>Builds the button under <paramref name="root"/>; the scheme buttons call <paramref name="hud"/> once it is wired.</summary>
    public static (Button Toggle, Button[] Schemes) Build(Transform root)
    {
        var toggle = UiBuild.Button("ChangeControlBtn", root, AnchorPreset.TopLeft, new Vector2(300f, 20f), new Vector2(150f, 54f), "CONTROLS", UiBuild.Dark, UiBuild.Ink, 20f);
        toggle.Navigable = false;
        DrivingHud.Hint(toggle, HudActions.Controls, HudHint.Controls);
        var buttons = new Button[Schemes.Length];
        for (var i = 0; i < Schemes.Length; i++)
        {
            var (name, caption, key, _) = Schemes[i];
            var b = UiBuild.Button(name, toggle.Transform, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(150f, 46f), caption, UiBuild.Blue, UiBuild.Ink, 18f);
            b.Navigable = false;
            DrivingHud.Hint(b, key, HudHint.Schemes);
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
            var x = Step * (i + 1);
            open.AddActive(name, (0f, true));
            open.AddFloatCurve(name, SetLeft, Interpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(SlideSeconds, x));
            close.AddFloatCurve(name, SetLeft, Interpolation.Smooth, new Keyframe(0f, x), new Keyframe(SlideSeconds, 0f));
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

    private static void SetLeft(GameObject button, float x) => button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 4f);
}
