using System.Numerics;
using Kerbside.Game.Cameras;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Lays out the driving scene's interface in the front end's look (<see cref="ScreenKit"/>) and wires its buttons
/// to the HUD's operations: round glass icon buttons along the top left, the next stop and the passengers on
/// board at the top, the minimap below the banner, the round speedometer at the bottom and the driving controls
/// at the bottom corners. They keep to the edges, clear of the road ahead of the bus (<see cref="RoadAhead"/>) at
/// any aspect ratio; they take the pointer only (keys work them, see <see cref="HudKeys"/>), so the arrow keys
/// drive instead of moving a focus. The top centre below the next-stop card is left to the traffic notes.
/// </summary>
public static class DrivingHud
{
    /// <summary>The round buttons of the top-left row: size and the step from one to the next.</summary>
    public const float RoundButton = 60f;
    public const float RowStep = 72f;

    public static UIControllerGameplay Build(GameObject[] buses, RenderTarget? minimapPicture = null, CameraViews? views = null, RouteGuide? route = null, Score.DrivingScore? score = null)
    {
        var canvas = UiBuild.Canvas("HUD", sortOrder: 10);
        var root = canvas.Transform;

        // Under everything else: the cab seen from the driver's seat.
        var cab = UiBuild.Filled("CabFrame", root);
        cab.AddComponent<CabFrame>(c => c.Views = views);

        GameObject? minimap = null;
        if (minimapPicture is not null)
        {
            // Below the top-right banner's place.
            minimap = UiBuild.Node("Minimap", root, AnchorPreset.TopRight, new Vector2(-24f, 76f), new Vector2(210f, 210f));
            minimap.AddComponent<MinimapView>(v => v.Picture = minimapPicture.AsUiTexture("minimap"));
        }

        var controls = UiBuild.Node("ControlsUI", root, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        controls.AddComponent<OnScreenControls>();

        var (nextStop, stopName, stopDistance, onBoard) = NextStopCard(root);
        var (speedPanel, speed, gear) = SpeedDial(root);

        var horn = IconButton("HornButton", root, AnchorPreset.BottomRight, new Vector2(-200f, -200f), 76f, UiIcon.Horn, DriveActions.Horn, HudHint.Horn);
        var respawn = IconButton("RespawnButton", root, AnchorPreset.TopLeft, new Vector2(20f, 20f), RoundButton, UiIcon.Respawn, HudActions.Respawn, HudHint.Respawn);
        var pause = IconButton("PauseButton", root, AnchorPreset.TopLeft, new Vector2(20f + RowStep, 20f), RoundButton, UiIcon.Pause, HudActions.Pause, HudHint.Pause);
        var camera = IconButton("CameraButton", root, AnchorPreset.TopLeft, new Vector2(20f + 2f * RowStep, 20f), RoundButton, UiIcon.Camera, HudActions.Camera, HudHint.Camera);
        var (chooser, schemes) = DrivingHudChooser.Build(root, new Vector2(20f + 3f * RowStep, 20f));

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
        var speedometer = canvas.AddComponent<Speedometer>(s =>
        {
            s.Buses = buses;
            s.SpeedText = speed;
            s.GearText = gear;
        });
        speedPanel.GetComponent<SpeedDial>()!.Source = speedometer;
        canvas.AddComponent<NextStop>(n =>
        {
            n.Guide = route;
            n.Buses = buses;
            n.NameText = stopName;
            n.DistanceText = stopDistance;
        });
        canvas.AddComponent<PassengerCount>(p =>
        {
            p.Buses = buses;
            p.CountText = onBoard;
        });
        canvas.AddComponent<HudKeys>(k =>
        {
            k.Hud = hud;
            k.PauseButton = pause.GameObject;
            k.RespawnButton = respawn.GameObject;
            k.HornButton = horn.GameObject;
            k.CameraButton = camera.GameObject;
            k.Views = views;
        });
        canvas.AddComponent<FocusPause>(p => p.Hud = hud);
        canvas.AddComponent<HudVisibility>(v =>
        {
            v.Hud = hud;
            v.Buses = buses;
            v.Controls = controls;
            v.DrivingOnly = views is null
                ? [speedPanel, horn.GameObject, respawn.GameObject, cab]
                : [speedPanel, horn.GameObject, respawn.GameObject, camera.GameObject, cab];
            // The chooser stays reachable at stops too (and is never switched off halfway through its animation there).
            v.UnderResults = minimap is null ? [pause.GameObject, chooser.GameObject, nextStop] : [pause.GameObject, chooser.GameObject, nextStop, minimap];
        });
        if (views is null)
        {
            camera.GameObject.SetActive(false);
        }
        else
        {
            camera.OnClick.AddCall(views, nameof(CameraViews.Next));
        }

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

    /// <summary>A key cap at the control's top-right corner showing the key (or pad button) bound to <paramref name="action"/>.</summary>
    public static KeyHint Hint(Button control, InputAction action, HudHint hint, string? fixedKey = null)
    {
        var cap = Hint(control, "", null, hint);
        cap.Action = action;
        cap.FixedKey = fixedKey;
        return cap;
    }

    /// <summary>
    /// A round glass button with a white picture, used while driving: the pointer presses it, the key bound to
    /// <paramref name="action"/> works it (its cap says which until the player has used it), and focus never lands on it.
    /// </summary>
    public static Button IconButton(string name, Transform parent, AnchorPreset preset, Vector2 at, float size, UiIcon icon, InputAction action, HudHint hint, string? fixedKey = null)
    {
        var go = UiBuild.Node(name, parent, preset, at, new Vector2(size, size));
        go.AddComponent<GlassFace>(i =>
        {
            i.Color = ScreenKit.Glass;
            i.EdgeColor = ScreenKit.CardEdge;
            i.CornerRadius = size * 0.5f;
        });
        var button = go.AddComponent<Button>();
        button.Colors = ScreenKit.ButtonStates;
        button.Navigable = false;
        UiBuild.Filled("Icon", go.Transform).AddComponent<Icon>(i =>
        {
            i.Shape = icon;
            i.Color = ScreenKit.Ink;
            i.Margin = 0.22f;
        });
        Hint(button, action, hint, fixedKey);
        return button;
    }

    /// <summary>The card at the top: a pin, "NEXT STOP" over the stop's name, the distance left, and the passengers on board.</summary>
    private static (GameObject Card, Text Name, Text Distance, Text OnBoard) NextStopCard(Transform root)
    {
        var card = UiBuild.Node("NextStop", root, AnchorPreset.TopCenter, new Vector2(0f, 14f), new Vector2(480f, 64f));
        card.AddComponent<GlassFace>(i =>
        {
            i.Color = ScreenKit.Glass;
            i.EdgeColor = ScreenKit.CardEdge;
            i.CornerRadius = 18f;
            i.BlocksInput = true;
        });
        var t = card.Transform;
        // The pictures first and the words after, so the shapes and the text each go to the screen in one batch.
        UiBuild.Node("Pin", t, AnchorPreset.MiddleLeft, new Vector2(10f, 0f), new Vector2(44f, 44f)).AddComponent<Icon>(i =>
        {
            i.Shape = UiIcon.Pin;
            i.Color = ScreenKit.Accent;
            i.Margin = 0.08f;
        });
        UiBuild.Node("Divider", t, AnchorPreset.TopLeft, new Vector2(398f, 12f), new Vector2(2f, 40f)).AddComponent<Image>(i => i.Color = ScreenKit.CardEdge);
        UiBuild.Node("OnBoardIcon", t, AnchorPreset.TopLeft, new Vector2(406f, 12f), new Vector2(40f, 40f)).AddComponent<Icon>(i =>
        {
            i.Shape = UiIcon.Person;
            i.Color = ScreenKit.Ink;
            i.Margin = 0.1f;
        });
        UiBuild.Label("Caption", t, AnchorPreset.TopLeft, new Vector2(60f, 8f), new Vector2(230f, 18f), "NEXT STOP", 14f, ScreenKit.Muted, TextAlign.MiddleLeft);
        var name = UiBuild.Label("StopName", t, AnchorPreset.TopLeft, new Vector2(60f, 27f), new Vector2(236f, 30f), "", 22f, ScreenKit.Ink, TextAlign.MiddleLeft);
        name.Wrap = false;
        name.AutoFit = true;
        name.MinFontSize = 12f;
        var distance = UiBuild.Label("Distance", t, AnchorPreset.TopLeft, new Vector2(296f, 10f), new Vector2(92f, 44f), "", 26f, ScreenKit.Accent, TextAlign.MiddleRight);
        distance.Wrap = false;
        var count = UiBuild.Label("OnBoard", t, AnchorPreset.TopLeft, new Vector2(446f, 10f), new Vector2(30f, 44f), "0", 26f, ScreenKit.Ink, TextAlign.MiddleLeft);
        count.Wrap = false;
        return (card, name, distance, count);
    }

    /// <summary>The round speedometer at the bottom centre, with the speed, its unit and the gear inside.</summary>
    private static (GameObject Panel, Text Speed, Text Gear) SpeedDial(Transform root)
    {
        var panel = UiBuild.Node("Speedometer", root, AnchorPreset.BottomCenter, new Vector2(0f, -14f), new Vector2(160f, 160f));
        panel.AddComponent<SpeedDial>();
        var t = panel.Transform;
        var box = UiBuild.Node("GearBox", t, AnchorPreset.BottomCenter, new Vector2(0f, -10f), new Vector2(34f, 24f));
        box.AddComponent<Image>(i =>
        {
            i.Color = ScreenKit.Track;
            i.CornerRadius = 6f;
        });
        var gear = UiBuild.Label("Gear", box.Transform, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, "1", 17f, ScreenKit.Accent);
        gear.Wrap = false;
        var speed = UiBuild.Label("Speed", t, AnchorPreset.MiddleCenter, new Vector2(0f, 2f), new Vector2(110f, 40f), "0", 42f, ScreenKit.Ink);
        speed.Wrap = false;
        UiBuild.Label("Unit", t, AnchorPreset.MiddleCenter, new Vector2(0f, 33f), new Vector2(80f, 18f), "km/h", 14f, ScreenKit.Muted);
        return (panel, speed, gear);
    }
}
