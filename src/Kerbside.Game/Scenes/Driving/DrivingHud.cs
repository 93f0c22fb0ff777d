using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Lays out the driving scene's interface and wires its buttons to the HUD's operations.</summary>
public static class DrivingHud
{
    public static UIControllerGameplay Build(GameObject[] buses, RenderTarget? minimapPicture = null)
    {
        var canvas = UiBuild.Canvas("HUD", sortOrder: 10);
        var root = canvas.Transform;

        if (minimapPicture is not null)
        {
            // Below the top-right banner's place.
            UiBuild.Node("Minimap", root, AnchorPreset.TopRight, new Vector2(-24f, 76f), new Vector2(210f, 210f))
                .AddComponent<MinimapView>(v => v.Picture = minimapPicture.AsUiTexture("minimap"));
        }

        var controls = UiBuild.Node("ControlsUI", root, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        controls.AddComponent<OnScreenControls>();

        var speedPanel = UiBuild.Panel("Speedometer", root, AnchorPreset.BottomCenter, new Vector2(0f, -24f), new Vector2(220f, 92f), UiBuild.Dark);
        var speed = UiBuild.Label("Speed", speedPanel.Transform, AnchorPreset.MiddleLeft, new Vector2(16f, -6f), new Vector2(120f, 60f), "0", 48f, UiBuild.Ink, TextAlign.MiddleRight);
        UiBuild.Label("Unit", speedPanel.Transform, AnchorPreset.MiddleLeft, new Vector2(140f, -14f), new Vector2(70f, 30f), "km/h", 20f, UiBuild.Ink, TextAlign.MiddleLeft);
        var gear = UiBuild.Label("Gear", speedPanel.Transform, AnchorPreset.MiddleLeft, new Vector2(140f, 16f), new Vector2(70f, 30f), "1", 22f, UiBuild.Accent, TextAlign.MiddleLeft);

        var horn = UiBuild.Button("HornButton", root, AnchorPreset.BottomRight, new Vector2(-170f, -250f), new Vector2(110f, 64f), "HORN", UiBuild.Blue, UiBuild.Ink, 22f);
        var respawn = UiBuild.Button("RespawnButton", root, AnchorPreset.TopLeft, new Vector2(20f, 20f), new Vector2(150f, 54f), "RESPAWN", UiBuild.Dark, UiBuild.Ink, 20f);
        var pause = UiBuild.Button("PauseButton", root, AnchorPreset.TopLeft, new Vector2(180f, 20f), new Vector2(110f, 54f), "PAUSE", UiBuild.Dark, UiBuild.Ink, 20f);

        var brief = UiBuild.Panel("Missionstatementpnl", root, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(720f, 320f), UiBuild.Dark, 22f);
        brief.BlocksInput = true;
        UiBuild.Label("Title", brief.Transform, AnchorPreset.TopCenter, new Vector2(0f, 20f), new Vector2(660f, 44f), "MISSION", 32f, UiBuild.Accent);
        var mission = UiBuild.Label("MissionStatementtxt", brief.Transform, AnchorPreset.TopCenter, new Vector2(0f, 72f), new Vector2(640f, 150f), "", 26f, UiBuild.Ink, TextAlign.TopLeft);
        var ok = UiBuild.Button("OKbtn", brief.Transform, AnchorPreset.BottomCenter, new Vector2(0f, -24f), new Vector2(180f, 60f), "OK", UiBuild.Accent, UiBuild.AccentDark, 28f);
        brief.GameObject.AddComponent<FocusScope>(f => f.DefaultButton = ok);
        ok.GameObject.SetActive(false);
        brief.GameObject.SetActive(false);

        var pausePanel = UiBuild.Panel("Pausepnl", root, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new UiColor(10, 14, 20, 190), 0f);
        pausePanel.BlocksInput = true;
        UiBuild.Label("Paused", pausePanel.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, -90f), new Vector2(500f, 60f), "PAUSED", 48f, UiBuild.Ink);
        var resume = UiBuild.Button("ResumeButton", pausePanel.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, 0f), new Vector2(240f, 60f), "RESUME", UiBuild.Accent, UiBuild.AccentDark);
        var pauseRestart = UiBuild.Button("RestartButton", pausePanel.Transform, AnchorPreset.MiddleCenter, new Vector2(-130f, 80f), new Vector2(240f, 60f), "RESTART", UiBuild.Blue, UiBuild.Ink);
        var pauseHome = UiBuild.Button("HomeButton", pausePanel.Transform, AnchorPreset.MiddleCenter, new Vector2(130f, 80f), new Vector2(240f, 60f), "HOME", UiBuild.Blue, UiBuild.Ink);
        pausePanel.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = resume;
            f.CancelButton = resume;
        });
        pausePanel.GameObject.SetActive(false);

        var complete = UiBuild.Panel("LevelCompletepnl", root, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(640f, 400f), UiBuild.Dark, 22f);
        complete.BlocksInput = true;
        UiBuild.Label("Title", complete.Transform, AnchorPreset.TopCenter, new Vector2(0f, 24f), new Vector2(600f, 56f), "LEVEL COMPLETE", 42f, UiBuild.Accent);
        UiBuild.Label("CoinsLabel", complete.Transform, AnchorPreset.TopCenter, new Vector2(-90f, 100f), new Vector2(200f, 50f), "Coins won", 26f, UiBuild.Ink, TextAlign.MiddleRight);
        var score = UiBuild.Label("ScoreTxt", complete.Transform, AnchorPreset.TopCenter, new Vector2(110f, 100f), new Vector2(140f, 50f), "0", 36f, UiBuild.Accent, TextAlign.MiddleLeft);
        var next = UiBuild.Button("Nextbtn", complete.Transform, AnchorPreset.BottomCenter, new Vector2(0f, -110f), new Vector2(260f, 64f), "NEXT LEVEL", UiBuild.Accent, UiBuild.AccentDark);
        var restart = UiBuild.Button("RestartButton", complete.Transform, AnchorPreset.BottomCenter, new Vector2(-140f, -28f), new Vector2(240f, 58f), "RESTART", UiBuild.Blue, UiBuild.Ink, 22f);
        var home = UiBuild.Button("HomeButton", complete.Transform, AnchorPreset.BottomCenter, new Vector2(140f, -28f), new Vector2(240f, 58f), "HOME", UiBuild.Blue, UiBuild.Ink, 22f);
        complete.GameObject.AddComponent<FocusScope>(f => f.DefaultButton = next);
        // The double-coins offer: a rewarded video, then the reward panel's collect control pays once.
        var reward = complete.GameObject.AddComponent<ShowRewardedScript>();
        var watch = UiBuild.Button("WatchAdButton", complete.Transform, AnchorPreset.TopCenter, new Vector2(0f, 160f), new Vector2(320f, 54f), "WATCH AD: +600 COINS", new UiColor(58, 140, 92), UiBuild.Ink, 20f);
        watch.OnClick.AddCall(reward, nameof(ShowRewardedScript.ShowRewardvideoScript));
        RewardPanel.Build(complete.Transform, reward);
        ShowRewardedScript.ScoreText = static () => UIControllerGameplay.instance?.ScoreTxt;
        complete.GameObject.SetActive(false);

        var fail = UiBuild.Panel("LevelFailPnl", root, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(640f, 300f), UiBuild.Dark, 22f);
        fail.BlocksInput = true;
        UiBuild.Label("Title", fail.Transform, AnchorPreset.TopCenter, new Vector2(0f, 30f), new Vector2(600f, 56f), "LEVEL FAILED", 42f, new UiColor(240, 90, 80));
        var failRestart = UiBuild.Button("RestartButton", fail.Transform, AnchorPreset.BottomCenter, new Vector2(-140f, -40f), new Vector2(240f, 60f), "RESTART", UiBuild.Blue, UiBuild.Ink);
        var failHome = UiBuild.Button("HomeButton", fail.Transform, AnchorPreset.BottomCenter, new Vector2(140f, -40f), new Vector2(240f, 60f), "HOME", UiBuild.Blue, UiBuild.Ink);
        fail.GameObject.SetActive(false);

        var hud = canvas.AddComponent<UIControllerGameplay>(h =>
        {
            h.Missionstatementpnl = brief.GameObject;
            h.MissionStatementtxt = mission;
            h.OKbtn = ok.GameObject;
            h.ControlsUI = controls;
            h.Pausepnl = pausePanel.GameObject;
            h.LevelCompletepnl = complete.GameObject;
            h.LevelFailPnl = fail.GameObject;
            h.Nextbtn = next.GameObject;
            h.ScoreTxt = score;
        });
        canvas.AddComponent<Speedometer>(s =>
        {
            s.Buses = buses;
            s.SpeedText = speed;
            s.GearText = gear;
        });
        canvas.AddComponent<HudKeys>(k => k.Hud = hud);

        ok.OnClick.AddCall(hud, nameof(UIControllerGameplay.OKbtnfun));
        ok.OnClick.AddCall(brief.GameObject, "SetActive", false);
        horn.OnClick.AddCall(hud, nameof(UIControllerGameplay.HornSound));
        respawn.OnClick.AddCall(hud, nameof(UIControllerGameplay.Respawn));
        pause.OnClick.AddCall(hud, nameof(UIControllerGameplay.PauseBtn));
        resume.OnClick.AddCall(hud, nameof(UIControllerGameplay.Resumebtn));
        foreach (var b in new[] { pauseRestart, restart, failRestart })
        {
            b.OnClick.AddCall(hud, nameof(UIControllerGameplay.Restart));
        }
        foreach (var b in new[] { pauseHome, home, failHome })
        {
            b.OnClick.AddCall(hud, nameof(UIControllerGameplay.Home));
        }
        next.OnClick.AddCall(hud, nameof(UIControllerGameplay.Next));
        return hud;
    }
}
