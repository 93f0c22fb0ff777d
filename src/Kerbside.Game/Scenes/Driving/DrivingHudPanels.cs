using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Tweening;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

public sealed record BriefingParts(GameObject Panel, Text Statement, Button Ok);

public sealed record PauseParts(GameObject Panel, Button Resume, Button Restart, Button Home);

public sealed record CompleteParts(GameObject Panel, Text Score, Button Next, Button Restart, Button Home, Button WatchAd, Text Countdown);

public sealed record FailParts(GameObject Panel, Button Restart, Button Home);

/// <summary>
/// The driving HUD's panels: the briefing, the pause panel and the two result panels. Each owns the keyboard
/// and gamepad while it is open (Tab and the D-pad move, Enter and A press, Esc and B go back) and says so in a
/// caption; the result panels pop in.
/// </summary>
public static class DrivingHudPanels
{
    private const string KeysCaption = "Tab / arrows: choose  \u00b7  Enter: press  \u00b7  Esc: ";
    private const string PadCaption = "D-pad: choose  \u00b7  A: press  \u00b7  B: ";

    public static BriefingParts Briefing(Transform root)
    {
        var brief = UiBuild.Panel("Missionstatementpnl", root, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(720f, 320f), UiBuild.Dark, 22f);
        UiBuild.Label("Title", brief.Transform, AnchorPreset.TopCenter, new Vector2(0f, 20f), new Vector2(660f, 44f), "MISSION", 32f, UiBuild.Accent);
        var mission = UiBuild.Label("MissionStatementtxt", brief.Transform, AnchorPreset.TopCenter, new Vector2(0f, 72f), new Vector2(640f, 150f), "", 26f, UiBuild.Ink, TextAlign.TopLeft);
        var ok = UiBuild.Button("OKbtn", brief.Transform, AnchorPreset.BottomCenter, new Vector2(0f, -24f), new Vector2(180f, 60f), "OK", UiBuild.Accent, UiBuild.AccentDark, 28f);
        DrivingHud.Hint(ok, "Enter", "A", HudHint.None);
        brief.GameObject.AddComponent<FocusScope>(f => f.DefaultButton = ok);
        ok.GameObject.SetActive(false);
        brief.GameObject.SetActive(false);
        return new BriefingParts(brief.GameObject, mission, ok);
    }

    public static PauseParts Pause(Transform root)
    {
        var panel = UiBuild.Panel("Pausepnl", root, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new UiColor(10, 14, 20, 190), 0f);
        UiBuild.Label("Paused", panel.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, -90f), new Vector2(500f, 60f), "PAUSED", 48f, UiBuild.Ink);
        var resume = UiBuild.Button("ResumeButton", panel.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, 0f), new Vector2(240f, 60f), "RESUME", UiBuild.Accent, UiBuild.AccentDark);
        var restart = UiBuild.Button("RestartButton", panel.Transform, AnchorPreset.MiddleCenter, new Vector2(-130f, 80f), new Vector2(240f, 60f), "RESTART", UiBuild.Blue, UiBuild.Ink);
        var home = UiBuild.Button("HomeButton", panel.Transform, AnchorPreset.MiddleCenter, new Vector2(130f, 80f), new Vector2(240f, 60f), "HOME", UiBuild.Blue, UiBuild.Ink);
        DrivingHud.Hint(resume, "Esc / P", "Start", HudHint.None);
        Caption(panel.Transform, new Vector2(0f, 150f), "resume");
        panel.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = resume;
            f.CancelButton = resume;
        });
        panel.GameObject.SetActive(false);
        return new PauseParts(panel.GameObject, resume, restart, home);
    }

    public static CompleteParts Complete(Transform root, Score.DrivingScore? score = null)
    {
        const float row = Score.ScoreRow.Height;
        var complete = UiBuild.Panel("LevelCompletepnl", root, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(640f, 430f + row), UiBuild.Dark, 22f);
        var t = complete.Transform;
        UiBuild.Label("Title", t, AnchorPreset.TopCenter, new Vector2(0f, 24f), new Vector2(600f, 56f), "LEVEL COMPLETE", 42f, UiBuild.Accent);
        var coin = UiBuild.Node("CoinIcon", t, AnchorPreset.TopCenter, new Vector2(-100f, 103f), new Vector2(44f, 44f));
        coin.AddComponent<CoinIcon>();
        coin.AddComponent<ItweeEffectGenerator>(e =>
        {
            // Turns for as long as the panel is up, on real time: the game is frozen behind it.
            e.effectType1 = TweenEffect.RotateTo;
            e.angle = "y";
            e.angleRotaion = 360f;
            e.time = 1.6f;
            e.delay = 0.4f;
            e.looptype = LoopType.Loop;
            e.easeType = EaseType.Linear;
            e.isLocal = true;
        });
        UiBuild.Label("CoinsLabel", t, AnchorPreset.TopCenter, new Vector2(-50f, 100f), new Vector2(200f, 50f), "Coins won", 26f, UiBuild.Ink, TextAlign.MiddleRight);
        var coins = UiBuild.Label("ScoreTxt", t, AnchorPreset.TopCenter, new Vector2(130f, 100f), new Vector2(140f, 50f), "0", 36f, UiBuild.Accent, TextAlign.MiddleLeft);
        // The driving score's stars and parts, under the coins.
        Score.CompletionScore.Build(t, new Vector2(0f, 154f), 600f, score);
        var reward = complete.GameObject.AddComponent<ShowRewardedScript>();
        var watch = UiBuild.Button("WatchAdButton", t, AnchorPreset.TopCenter, new Vector2(0f, 160f + row), new Vector2(320f, 54f), "WATCH AD: +600 COINS", new UiColor(58, 140, 92), UiBuild.Ink, 20f);
        watch.OnClick.AddCall(reward, nameof(ShowRewardedScript.ShowRewardvideoScript));
        var countdown = UiBuild.Label("CountdownText", t, AnchorPreset.TopCenter, new Vector2(0f, 218f + row), new Vector2(320f, 30f), "", 20f, UiBuild.Quiet);
        countdown.Color = new UiColor(200, 206, 218);
        var next = UiBuild.Button("Nextbtn", t, AnchorPreset.BottomCenter, new Vector2(0f, -118f), new Vector2(260f, 64f), "NEXT LEVEL", UiBuild.Accent, UiBuild.AccentDark);
        var restart = UiBuild.Button("RestartButton", t, AnchorPreset.BottomCenter, new Vector2(-140f, -44f), new Vector2(240f, 58f), "RESTART", UiBuild.Blue, UiBuild.Ink, 22f);
        var home = UiBuild.Button("HomeButton", t, AnchorPreset.BottomCenter, new Vector2(140f, -44f), new Vector2(240f, 58f), "HOME", UiBuild.Blue, UiBuild.Ink, 22f);
        DrivingHud.Hint(next, "Enter", "A", HudHint.None);
        Caption(t, new Vector2(0f, 196f + row * 0.5f), "home");
        // Restart and Home come after the offer's countdown; Next keeps the state the results give it.
        restart.GameObject.SetActive(false);
        home.GameObject.SetActive(false);
        complete.GameObject.AddComponent<EnableOtherBtn>(g =>
        {
            g.Buttons = [restart.GameObject, home.GameObject];
            g.CountdownText = countdown;
            g.Disablebtn = watch.GameObject;
        });
        complete.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = next;
            f.FallbackButtons = [restart];
            f.CancelButton = home;
        });
        PopIn(complete.GameObject);
        RewardPanel.Build(t, reward);
        ShowRewardedScript.ScoreText = static () => UIControllerGameplay.instance?.ScoreTxt;
        complete.GameObject.SetActive(false);
        return new CompleteParts(complete.GameObject, coins, next, restart, home, watch, countdown);
    }

    public static FailParts Fail(Transform root)
    {
        var fail = UiBuild.Panel("LevelFailPnl", root, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(640f, 300f), UiBuild.Dark, 22f);
        UiBuild.Label("Title", fail.Transform, AnchorPreset.TopCenter, new Vector2(0f, 30f), new Vector2(600f, 56f), "LEVEL FAILED", 42f, new UiColor(240, 90, 80));
        var restart = UiBuild.Button("RestartButton", fail.Transform, AnchorPreset.BottomCenter, new Vector2(-140f, -56f), new Vector2(240f, 60f), "RESTART", UiBuild.Blue, UiBuild.Ink);
        var home = UiBuild.Button("HomeButton", fail.Transform, AnchorPreset.BottomCenter, new Vector2(140f, -56f), new Vector2(240f, 60f), "HOME", UiBuild.Blue, UiBuild.Ink);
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

    /// <summary>The panel grows from small to full size with an overshoot when it first opens, on real time.</summary>
    private static void PopIn(GameObject panel)
    {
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
