using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Lays out the driving scene's interface and wires its buttons to the HUD's operations. The driving controls
/// keep to the edges, clear of the road ahead of the bus (<see cref="RoadAhead"/>) at any aspect ratio; they take
/// the pointer only (keys work them, see <see cref="HudKeys"/>), so the arrow keys drive instead of moving a focus.
/// </summary>
public static class DrivingHud
{
    public static UIControllerGameplay Build(GameObject[] buses, RenderTarget? minimapPicture = null, Score.DrivingScore? score = null)
    {
        var canvas = UiBuild.Canvas("HUD", sortOrder: 10);
        var root = canvas.Transform;

        GameObject? minimap = null;
        if (minimapPicture is not null)
        {
            // Below the top-right banner's place.
            minimap = UiBuild.Node("Minimap", root, AnchorPreset.TopRight, new Vector2(-24f, 76f), new Vector2(210f, 210f));
            minimap.AddComponent<MinimapView>(v => v.Picture = minimapPicture.AsUiTexture("minimap"));
        }

        var controls = UiBuild.Node("ControlsUI", root, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        controls.AddComponent<OnScreenControls>();

        var speedPanel = UiBuild.Panel("Speedometer", root, AnchorPreset.BottomCenter, new Vector2(0f, -24f), new Vector2(220f, 92f), UiBuild.Dark);
        var speed = UiBuild.Label("Speed", speedPanel.Transform, AnchorPreset.MiddleLeft, new Vector2(16f, -6f), new Vector2(120f, 60f), "0", 48f, UiBuild.Ink, TextAlign.MiddleRight);
        UiBuild.Label("Unit", speedPanel.Transform, AnchorPreset.MiddleLeft, new Vector2(140f, -14f), new Vector2(70f, 30f), "km/h", 20f, UiBuild.Ink, TextAlign.MiddleLeft);
        var gear = UiBuild.Label("Gear", speedPanel.Transform, AnchorPreset.MiddleLeft, new Vector2(140f, 16f), new Vector2(70f, 30f), "1", 22f, UiBuild.Accent, TextAlign.MiddleLeft);

        var horn = DrivingButton("HornButton", root, AnchorPreset.BottomRight, new Vector2(-170f, -250f), new Vector2(110f, 64f), "HORN", UiBuild.Blue, 22f, "H", "Y", HudHint.Horn);
        var respawn = DrivingButton("RespawnButton", root, AnchorPreset.TopLeft, new Vector2(20f, 20f), new Vector2(150f, 54f), "RESPAWN", UiBuild.Dark, 20f, "R", "Back", HudHint.Respawn);
        var pause = DrivingButton("PauseButton", root, AnchorPreset.TopLeft, new Vector2(180f, 20f), new Vector2(110f, 54f), "PAUSE", UiBuild.Dark, 20f, "Esc", "Start", HudHint.Pause);
        var (chooser, schemes) = DrivingHudChooser.Build(root);

        var brief = DrivingHudPanels.Briefing(root);
        var paused = DrivingHudPanels.Pause(root);
        var complete = DrivingHudPanels.Complete(root, score);
        var fail = DrivingHudPanels.Fail(root);

        var hud = canvas.AddComponent<UIControllerGameplay>(h =>
        {
            h.Missionstatementpnl = brief.Panel;
            h.MissionStatementtxt = brief.Statement;
            h.OKbtn = brief.Ok.GameObject;
            h.ControlsUI = controls;
            h.Pausepnl = paused.Panel;
            h.ChangeControlBtn = chooser.GameObject;
            h.LevelCompletepnl = complete.Panel;
            h.LevelFailPnl = fail.Panel;
            h.Nextbtn = complete.Next.GameObject;
            h.ScoreTxt = complete.Score;
        });
        canvas.AddComponent<Speedometer>(s =>
        {
            s.Buses = buses;
            s.SpeedText = speed;
            s.GearText = gear;
        });
        canvas.AddComponent<HudKeys>(k =>
        {
            k.Hud = hud;
            k.PauseButton = pause.GameObject;
            k.RespawnButton = respawn.GameObject;
            k.HornButton = horn.GameObject;
        });
        canvas.AddComponent<HudVisibility>(v =>
        {
            v.Hud = hud;
            v.Buses = buses;
            v.Controls = controls;
            v.DrivingOnly = [speedPanel.GameObject, horn.GameObject, respawn.GameObject];
            // The chooser stays reachable at stops too (and is never switched off halfway through its animation there).
            v.UnderResults = minimap is null ? [pause.GameObject, chooser.GameObject] : [pause.GameObject, chooser.GameObject, minimap];
        });

        brief.Ok.OnClick.AddCall(hud, nameof(UIControllerGameplay.OKbtnfun));
        brief.Ok.OnClick.AddCall(brief.Panel, "SetActive", false);
        horn.OnClick.AddCall(hud, nameof(UIControllerGameplay.HornSound));
        respawn.OnClick.AddCall(hud, nameof(UIControllerGameplay.Respawn));
        pause.OnClick.AddCall(hud, nameof(UIControllerGameplay.PauseBtn));
        chooser.OnClick.AddCall(hud, nameof(UIControllerGameplay.ChangeControl));
        DrivingHudChooser.Wire(schemes, hud);
        paused.Resume.OnClick.AddCall(hud, nameof(UIControllerGameplay.Resumebtn));
        foreach (var b in (Button[])[paused.Restart, complete.Restart, fail.Restart])
        {
            b.OnClick.AddCall(hud, nameof(UIControllerGameplay.Restart));
        }
        foreach (var b in (Button[])[paused.Home, complete.Home, fail.Home])
        {
            b.OnClick.AddCall(hud, nameof(UIControllerGameplay.Home));
        }
        complete.Next.OnClick.AddCall(hud, nameof(UIControllerGameplay.Next));
        return hud;
    }

    /// <summary>
    /// The part of the screen where the road ahead of the bus shows in the chase view: a column about the
    /// centre, 0.7 of the screen's height wide, from just above the horizon to the bus's rear. It scales with
    /// the height because the camera's view angle is vertical.
    /// </summary>
    public static UiRect RoadAhead(Vector2 screen) => new(screen.X * 0.5f - 0.35f * screen.Y, 0.25f * screen.Y, 0.7f * screen.Y, 0.5f * screen.Y);

    /// <summary>A key cap at the control's top-right corner showing its key (or pad button).</summary>
    public static KeyHint Hint(Button control, string key, string? pad, HudHint hint) =>
        UiBuild.Node("KeyHint", control.Transform, AnchorPreset.TopRight, new Vector2(10f, -10f), new Vector2(30f, 22f))
            .AddComponent<KeyHint>(h =>
            {
                h.Key = key;
                h.Pad = pad;
                h.Hint = hint;
            });

    /// <summary>A HUD button used while driving: the pointer presses it, its key works it, and focus never lands on it.</summary>
    private static Button DrivingButton(string name, Transform root, AnchorPreset preset, Vector2 at, Vector2 size, string caption, UiColor color, float fontSize, string key, string pad, HudHint hint)
    {
        var button = UiBuild.Button(name, root, preset, at, size, caption, color, UiBuild.Ink, fontSize);
        button.Navigable = false;
        Hint(button, key, pad, hint);
        return button;
    }
}
