/*
 * Builds the driving HUD's four panels in code, each under the HUD root and each left inactive
 * until the game shows it. Every method creates a card, fills it through the shared button,
 * caption and pop-in helpers, names the buttons that focus and cancel go to, and returns a record
 * of the pieces callers need. DrivingHud.Build takes those records, hands the panels and texts to
 * UIControllerGameplay and adds the click calls; the rewarded-ad button alone is connected here.
 * The completion panel also sets a static score lookup on ShowRewardedScript, which outlives the
 * panel.
 */
using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Tweening;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Statement starts empty and is filled through the HUD controller, which receives it as
/// MissionStatementtxt.
/// </summary>
public sealed record BriefingParts(GameObject Panel, Text Statement, Button Ok);

/// <summary>
/// Panel is the full-screen backdrop and not the card, so switching it on or off takes the dimming
/// and the card together.
/// </summary>
public sealed record PauseParts(GameObject Panel, Button Resume, Button Restart, Button Home);

/// <summary>
/// WatchAd and Countdown are already connected when this is returned; the other buttons do nothing
/// until DrivingHud.Build adds their calls.
/// </summary>
public sealed record CompleteParts(GameObject Panel, Text Score, Button Next, Button Restart, Button Home, Button WatchAd, Text Countdown);

public sealed record FailParts(GameObject Panel, Button Restart, Button Home);

/// <summary>
/// The driving HUD's panels, as the front end's cards: the briefing, the pause panel and the two result panels.
/// Each owns the keyboard and gamepad while it is open (Tab and the D-pad move, Enter and A press, Esc and B go
/// back) and says so in a caption; the result panels pop in. Their buttons carry a picture beside the word. The
/// completion panel has the driving score's row of stars and parts under the coins.
/// </summary>
public static class DrivingHudPanels
{
    /// <summary>
    /// Ends at the cancel key on purpose: Caption appends the word for what cancelling does, giving
    /// for example "Esc: home".
    /// </summary>
    private const string KeysCaption = "Tab / arrows: choose  \u00b7  Enter: press  \u00b7  Esc: ";
    private const string PadCaption = "D-pad: choose  \u00b7  A: press  \u00b7  B: ";

    /// <summary>
    /// Pressing OK runs two calls added in DrivingHud.Build, in order: OKbtnfun on the HUD, then
    /// SetActive(false) on this panel.
    /// </summary>
    public static BriefingParts Briefing(Transform root)
    {
        var brief = ScreenKit.Card(root, "Missionstatementpnl", AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(720f, 320f));
        UiBuild.Node("Pin", brief.Transform, AnchorPreset.TopLeft, new Vector2(30f, 22f), new Vector2(44f, 44f)).AddComponent<Icon>(i =>
        {
            i.Shape = UiIcon.Pin;
            i.Color = ScreenKit.Accent;
            i.Margin = 0.08f;
        });
        UiBuild.Label("Title", brief.Transform, AnchorPreset.TopLeft, new Vector2(84f, 20f), new Vector2(560f, 48f), "MISSION", ScreenKit.HeadingText, ScreenKit.Accent, TextAlign.MiddleLeft);
        var mission = UiBuild.Label("MissionStatementtxt", brief.Transform, AnchorPreset.TopCenter, new Vector2(0f, 80f), new Vector2(640f, 140f), "", 24f, ScreenKit.Ink, TextAlign.TopLeft);
        var ok = PanelButton(brief.Transform, "OKbtn", "OK", AnchorPreset.BottomCenter, new Vector2(0f, -24f), new Vector2(200f, 60f), ButtonLook.Primary, UiIcon.Play);
        // The cap's texts are fixed here and follow no key binding, so they have to match the keys
        // that press the default button.
        DrivingHud.Hint(ok, "Enter", "A", HudHint.None);
        // Only a default button is named: this panel has no cancel button and, unlike the other
        // three, no caption of keys.
        brief.GameObject.AddComponent<FocusScope>(f => f.DefaultButton = ok);
        // The button is hidden separately from its panel, so activating the panel alone does not
        // show OK; it needs its own SetActive(true).
        ok.GameObject.SetActive(false);
        brief.GameObject.SetActive(false);
        return new BriefingParts(brief.GameObject, mission, ok);
    }

    /// <summary>
    /// Resume is both the default and the cancel button, so confirming straight away and backing
    /// out both continue the drive.
    /// </summary>
    public static PauseParts Pause(Transform root)
    {
        // Stretched over the whole screen with no size of its own; an alpha of 180 out of 255
        // leaves the scene dimly visible behind the card.
        var panel = UiBuild.Panel("Pausepnl", root, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new UiColor(4, 8, 14, 180), 0f);
        var card = ScreenKit.Card(panel.Transform, "Card", AnchorPreset.MiddleCenter, new Vector2(0f, 20f), new Vector2(600f, 330f));
        var t = card.Transform;
        UiBuild.Node("PauseIcon", t, AnchorPreset.TopCenter, new Vector2(-110f, 26f), new Vector2(44f, 44f)).AddComponent<Icon>(i =>
        {
            i.Shape = UiIcon.Pause;
            i.Color = ScreenKit.Accent;
            i.Margin = 0.1f;
        });
        UiBuild.Label("Paused", t, AnchorPreset.TopCenter, new Vector2(20f, 22f), new Vector2(300f, 52f), "PAUSED", ScreenKit.HeadingText, ScreenKit.Accent);
        var resume = PanelButton(t, "ResumeButton", "RESUME", AnchorPreset.TopCenter, new Vector2(0f, 100f), new Vector2(280f, 64f), ButtonLook.Primary, UiIcon.Play);
        var restart = PanelButton(t, "RestartButton", "RESTART", AnchorPreset.TopCenter, new Vector2(-135f, 186f), new Vector2(250f, 60f), ButtonLook.Secondary, UiIcon.Restart, 24f);
        var home = PanelButton(t, "HomeButton", "HOME", AnchorPreset.TopCenter, new Vector2(135f, 186f), new Vector2(250f, 60f), ButtonLook.Secondary, UiIcon.Home, 24f);
        // Uses the overload that takes an action, so the cap is tied to the Pause action and also
        // carries "Esc" as its fixed key.
        DrivingHud.Hint(resume, HudActions.Pause, HudHint.None, fixedKey: "Esc");
        Caption(t, new Vector2(0f, 132f), "resume");
        panel.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = resume;
            f.CancelButton = resume;
        });
        panel.GameObject.SetActive(false);
        return new PauseParts(panel.GameObject, resume, restart, home);
    }

    /// <summary>
    /// A null score is accepted and passed straight on to CompletionScore.Build.
    /// </summary>
    public static CompleteParts Complete(Transform root, Score.DrivingScore? score = null)
    {
        var complete = ScreenKit.Card(root, "LevelCompletepnl", AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(640f, 520f));
        var t = complete.Transform;
        UiBuild.Label("Title", t, AnchorPreset.TopCenter, new Vector2(0f, 22f), new Vector2(600f, 56f), "LEVEL COMPLETE", ScreenKit.HeadingText, ScreenKit.Accent);
        var coin = UiBuild.Node("CoinIcon", t, AnchorPreset.TopCenter, new Vector2(-100f, 99f), new Vector2(44f, 44f));
        coin.AddComponent<CoinIcon>();
        coin.AddComponent<ItweeEffectGenerator>(e =>
        {
            // Turns for as long as the panel is up, on real time: the game is frozen behind it.
            e.effectType1 = TweenEffect.RotateTo;
            e.angle = "y";
            // One full turn in 1.6 seconds, or 225 degrees a second; linear easing keeps that
            // speed even, where an eased curve would slow down at each loop.
            e.angleRotaion = 360f;
            e.time = 1.6f;
            e.delay = 0.4f;
            e.looptype = LoopType.Loop;
            e.easeType = EaseType.Linear;
            e.isLocal = true;
        });
        UiBuild.Label("CoinsLabel", t, AnchorPreset.TopCenter, new Vector2(-12f, 96f), new Vector2(124f, 50f), "Coins won", 26f, ScreenKit.Ink, TextAlign.MiddleRight);
        var coins = UiBuild.Label("ScoreTxt", t, AnchorPreset.TopCenter, new Vector2(130f, 96f), new Vector2(140f, 50f), "0", 36f, ScreenKit.Accent, TextAlign.MiddleLeft);
        // The driving score's stars and parts, under the coins.
        Score.CompletionScore.Build(t, new Vector2(0f, 148f), 600f, score);
        // One instance serves both the watch button and the reward panel built further down, so
        // the two work on the same state.
        var reward = complete.GameObject.AddComponent<ShowRewardedScript>();
        // The 600 is only caption text: no amount is passed to the reward component, so changing
        // the figure here changes nothing but the label.
        var watch = PanelButton(t, "WatchAdButton", "WATCH AD: +600 COINS", AnchorPreset.TopCenter, new Vector2(0f, 222f), new Vector2(360f, 54f), ButtonLook.Secondary, UiIcon.Gift, 20f);
        // Set after the button is built, to replace the face colour that came with the secondary
        // look.
        watch.GetComponent<Image>()!.Color = new UiColor(58, 140, 92);
        watch.OnClick.AddCall(reward, nameof(ShowRewardedScript.ShowRewardvideoScript));
        var countdown = UiBuild.Label("CountdownText", t, AnchorPreset.TopCenter, new Vector2(0f, 280f), new Vector2(360f, 28f), "", 20f, ScreenKit.Muted);
        var next = PanelButton(t, "Nextbtn", "NEXT LEVEL", AnchorPreset.BottomCenter, new Vector2(0f, -112f), new Vector2(280f, 64f), ButtonLook.Primary, UiIcon.Next);
        var restart = PanelButton(t, "RestartButton", "RESTART", AnchorPreset.BottomCenter, new Vector2(-140f, -38f), new Vector2(250f, 58f), ButtonLook.Secondary, UiIcon.Restart, 22f);
        var home = PanelButton(t, "HomeButton", "HOME", AnchorPreset.BottomCenter, new Vector2(140f, -38f), new Vector2(250f, 58f), ButtonLook.Secondary, UiIcon.Home, 22f);
        DrivingHud.Hint(next, "Enter", "A", HudHint.None);
        Caption(t, new Vector2(0f, 236f), "home");
        // Restart and Home come after the offer's countdown; Next keeps the state the results give it.
        restart.GameObject.SetActive(false);
        home.GameObject.SetActive(false);
        complete.GameObject.AddComponent<EnableOtherBtn>(g =>
        {
            // The same two buttons that were just switched off, handed over so the component can
            // bring them back.
            g.Buttons = [restart.GameObject, home.GameObject];
            g.CountdownText = countdown;
            g.Disablebtn = watch.GameObject;
        });
        complete.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = next;
            // Next may be inactive, depending on the result, so Restart is named as the fallback
            // for focus.
            f.FallbackButtons = [restart];
            f.CancelButton = home;
        });
        PopIn(complete.GameObject);
        RewardPanel.Build(t, reward);
        // Looks the text up on each call instead of storing it, so the static delegate holds no
        // object of this scene and follows whichever HUD is current; it gives null when there is
        // none.
        ShowRewardedScript.ScoreText = static () => UIControllerGameplay.instance?.ScoreTxt;
        complete.GameObject.SetActive(false);
        return new CompleteParts(complete.GameObject, coins, next, restart, home, watch, countdown);
    }

    /// <summary>
    /// With no next level to offer, Restart takes the primary look and the default focus, and
    /// cancelling goes home.
    /// </summary>
    public static FailParts Fail(Transform root)
    {
        var fail = ScreenKit.Card(root, "LevelFailPnl", AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(640f, 300f));
        UiBuild.Label("Title", fail.Transform, AnchorPreset.TopCenter, new Vector2(0f, 30f), new Vector2(600f, 56f), "LEVEL FAILED", ScreenKit.HeadingText, ScreenKit.Bad);
        var restart = PanelButton(fail.Transform, "RestartButton", "RESTART", AnchorPreset.BottomCenter, new Vector2(-140f, -56f), new Vector2(250f, 60f), ButtonLook.Primary, UiIcon.Restart, 24f);
        var home = PanelButton(fail.Transform, "HomeButton", "HOME", AnchorPreset.BottomCenter, new Vector2(140f, -56f), new Vector2(250f, 60f), ButtonLook.Secondary, UiIcon.Home, 24f);
        DrivingHud.Hint(restart, "Enter", "A", HudHint.None);
        Caption(fail.Transform, new Vector2(0f, 126f), "home");
        fail.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = restart;
            f.CancelButton = home;
        });
        PopIn(fail.GameObject);
        fail.GameObject.SetActive(false);
        return new FailParts(fail.GameObject, restart, home);
    }

    /// <summary>A front-end button with its picture at the left of its word.</summary>
    private static Button PanelButton(Transform parent, string name, string caption, AnchorPreset preset, Vector2 at, Vector2 size, ButtonLook look, UiIcon icon, float fontSize = ScreenKit.ButtonText)
    {
        var button = ScreenKit.Button(parent, name, caption, preset, at, size, look, fontSize);
        // Picture and inset scale with the button's height: at 60 high the picture is 33.6 square
        // and starts 18 from the left edge.
        var side = size.Y * 0.56f;
        // The picture is tinted to suit the face: AccentInk on primary buttons, plain Ink on the
        // rest.
        var ink = look == ButtonLook.Primary ? ScreenKit.AccentInk : ScreenKit.Ink;
        UiBuild.Node("Icon", button.Transform, AnchorPreset.MiddleLeft, new Vector2(size.Y * 0.3f, 0f), new Vector2(side, side)).AddComponent<Icon>(i =>
        {
            i.Shape = icon;
            i.Color = ink;
            i.Margin = 0.06f;
        });
        // The word keeps to the right of the picture.
        var label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Rect;
        // The width taken by the margin and the picture: 18 + 33.6 = 51.6 on a button 60 high.
        var inset = size.Y * 0.3f + side;
        // Moving the centre by half the inset and narrowing by the inset plus 12 keeps the word
        // off the picture. For a label stretched across a 200 by 60 button, it runs from 57.6 to
        // 194, leaving 6 free at each side.
        label.AnchoredPosition = new Vector2(inset * 0.5f, 0f);
        label.SizeDelta = new Vector2(-inset - 12f, 0f);
        return button;
    }

    /// <summary>The panel grows from small to full size with an overshoot when it first opens, on real time.</summary>
    private static void PopIn(GameObject panel)
    {
        // The tween only names its end scale, so the small starting scale has to be set here;
        // without it the panel would already be full size and nothing would grow.
        panel.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        panel.AddComponent<ItweeEffectGenerator>(e =>
        {
            e.effectType1 = TweenEffect.ScaleTo;
            e.scaleVector = Vector3.One;
            e.time = 0.45f;
            e.easeType = EaseType.EaseOutBack;
            e.looptype = LoopType.None;
        });
    }

    /// <summary>
    /// The offset is from the panel's centre, with y downwards. On the 520-high completion card,
    /// 236 puts the 24-high line at 484 to 508, just under the lower buttons, which end at 482; a
    /// change of card height needs a new offset. The cancel word should name what the panel's
    /// CancelButton does.
    /// </summary>
    private static void Caption(Transform panel, Vector2 at, string cancel)
    {
        UiBuild.Node("KeysCaption", panel, AnchorPreset.MiddleCenter, at, new Vector2(600f, 24f)).AddComponent<KeyHint>(h =>
        {
            h.Key = KeysCaption + cancel;
            h.Pad = PadCaption + cancel;
            h.Caption = true;
        });
    }
}
