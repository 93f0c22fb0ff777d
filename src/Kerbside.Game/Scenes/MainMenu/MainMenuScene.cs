/*
 * Assembles the main menu over the town backdrop: side panel, coin counter, and three dialogs that
 * start hidden. One MainMenuUIHandler receives the button and slider calls by method name; showing
 * and hiding a dialog is a second call, SetActive, added to the same event. Helpers build the
 * dialogs and return the parts that Build still has to connect. The handler is created first so
 * that controls can point at it, and gets its own references to them at the end.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Scene 2, the main menu: the town behind a glass side panel with play, settings and exit; the coin
/// counter; the settings dialog (control scheme and the keys dialog, music and sound, text size, colour-safe
/// palette, pause when away, the external pages) and the quit dialog that Esc opens.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// The returned object is what Build expects as its prepared argument; it is passed on to the
    /// backdrop untouched.
    /// </summary>
    public static object Prepare(Action<float> progress) => CityBackdrop.Prepare(progress);

    public static void Build(Scene scene, object? prepared)
    {
        CityBackdrop.Build(prepared);
        var canvas = ScreenKit.Canvas("MenuCanvas");
        var root = canvas.Transform;
        // Created before any control, since the buttons below take it as their call target. Its
        // fields stay unset until the end of Build.
        var handler = new GameObject("MainMenuUIHandler").AddComponent<MainMenuUIHandler>();

        var side = UiBuild.Node("SidePanel", root, AnchorPreset.StretchLeft, Vector2.Zero, new Vector2(500f, 0f));
        side.AddComponent<Image>(i => i.Color = ScreenKit.Glass);
        // A thin strip that begins where the 500 wide side panel ends. It is a child of the root,
        // not of the panel.
        UiBuild.Node("SideEdge", root, AnchorPreset.StretchLeft, new Vector2(500f, 0f), new Vector2(4f, 0f))
            .AddComponent<Image>(i => i.Color = ScreenKit.Accent.WithAlpha(0.8f));
        var s = side.Transform;
        UiBuild.Label("GameTitle", s, AnchorPreset.TopLeft, new Vector2(56f, 78f), new Vector2(420f, 92f), "KERBSIDE", ScreenKit.DisplayText, ScreenKit.Accent, TextAlign.MiddleLeft);
        UiBuild.Label("Tagline", s, AnchorPreset.TopLeft, new Vector2(60f, 170f), new Vector2(420f, 30f), "Coach driving in a small town", ScreenKit.BodyText, ScreenKit.Muted, TextAlign.MiddleLeft);
        // 56 + 388 + 56 = 500, so the buttons have equal margins in the side panel.
        var play = ScreenKit.Button(s, "Play", "PLAY", AnchorPreset.TopLeft, new Vector2(56f, 250f), new Vector2(388f, 80f), ButtonLook.Primary, handler, nameof(MainMenuUIHandler.Play), ScreenKit.HeadingText);
        var settingsButton = ScreenKit.Button(s, "Settings", "SETTINGS", AnchorPreset.TopLeft, new Vector2(56f, 352f), new Vector2(388f, 62f), ButtonLook.Secondary, handler, nameof(MainMenuUIHandler.Settings));
        ScreenKit.Button(s, "Exit", "EXIT", AnchorPreset.TopLeft, new Vector2(56f, 430f), new Vector2(388f, 62f), ButtonLook.Secondary, handler, nameof(MainMenuUIHandler.Exit));
        UiBuild.Label("AdsNote", s, AnchorPreset.BottomLeft, new Vector2(60f, -60f), new Vector2(400f, 26f), "The adverts in this game are simulated samples.", ScreenKit.SmallText, ScreenKit.Muted, TextAlign.MiddleLeft);
        var coins = ScreenKit.CoinCounter(root);
        ScreenKit.Hints(root, "Enter  play     Tab / arrows  move     Esc  quit     F11  full screen");

        var settings = BuildSettings(root, handler);
        // A second call on the same click: the handler's Settings method is already wired, and
        // this one shows the dialog.
        settingsButton.OnClick.AddCall(settings.Panel, "SetActive", true);
        // After the settings, so it lies over them (the later dialog's focus scope is the one on top).
        var keys = KeysDialog.Build(root, handler);
        // Wired here because the settings dialog is built before the keys dialog exists. Settings
        // stays active underneath, so closing the keys dialog leads back to it.
        settings.Keys.OnClick.AddCall(keys, "SetActive", true);
        var quit = BuildQuit(root, handler);

        // The focus scope of the bare menu. Enter presses Play. No button here stands for cancel,
        // so Esc raises the Cancel event, which makes two calls: the handler's click method and
        // the one that shows the quit dialog. The dialogs have scopes of their own from
        // ScreenKit.Modal.
        canvas.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = play;
            f.FirstSelected = play;
            f.Cancel.AddCall(handler, nameof(MainMenuUIHandler.UIButtonClick));
            f.Cancel.AddCall(quit, "SetActive", true);
        });

        // Hands the handler its controls. The sliders go in as game objects, not as Slider
        // components, and the scheme buttons in the order wheel, tilt, buttons; keep that order
        // when adding one.
        handler.Coinstxt = coins;
        handler.musicvolumeslider = settings.Music.GameObject;
        handler.soundvolumeslider = settings.Sound.GameObject;
        handler.ControlsButtons = settings.Schemes;
    }

    /// <summary>
    /// What Build needs from the finished settings dialog: the panel to show, the Keys button to
    /// wire, and the controls the handler keeps.
    /// </summary>
    private sealed record SettingsParts(GameObject Panel, Slider Music, Slider Sound, GameObject[] Schemes, Button Keys);

    private static SettingsParts BuildSettings(Transform root, MainMenuUIHandler handler)
    {
        // Modal returns the panel already inactive, so the whole dialog is filled while hidden.
        var (panel, card, scope) = ScreenKit.Modal(root, "SettingsPanel", new Vector2(760f, 620f), "SETTINGS");
        ScreenKit.Caption(card, "ControlsCaption", "CONTROLS", new Vector2(40f, 80f), new Vector2(300f, 26f));
        var keys = ScreenKit.Button(card, "KeysButton", "KEYS AND BUTTONS", AnchorPreset.TopLeft, new Vector2(480f, 72f), new Vector2(240f, 34f), ButtonLook.Secondary, handler, nameof(MainMenuUIHandler.UIButtonClick), ScreenKit.SmallText);
        (string Name, string Caption, string Method, SchemeIcon Icon)[] schemes =
        [
            ("SteeringButton", "STEERING WHEEL", nameof(MainMenuUIHandler.Steeringinput), SchemeIcon.Wheel),
            ("TiltButton", "TILT", nameof(MainMenuUIHandler.GyroInput), SchemeIcon.Tilt),
            ("ButtonsButton", "BUTTONS", nameof(MainMenuUIHandler.ButtonInput), SchemeIcon.Buttons),
        ];
        var schemeButtons = new GameObject[schemes.Length];
        // Holders are 212 wide at a pitch of 234: x = 40, 274 and 508, the last ending at 720,
        // which leaves the 40 margin of the 760 wide card. The graphics and page buttons below
        // reuse these columns.
        for (var k = 0; k < schemes.Length; k++)
        {
            var (name, caption, method, icon) = schemes[k];
            // The holder's outline marks the chosen scheme; the button inside it is what the player presses.
            var holder = UiBuild.Node(name + "Holder", card, AnchorPreset.TopLeft, new Vector2(40f + k * 234f, 112f), new Vector2(212f, 116f));
            holder.AddComponent<Image>(i =>
            {
                i.Color = ScreenKit.Night;
                i.CornerRadius = 16f;
            });
            holder.AddComponent<Outline>(o =>
            {
                o.Color = ScreenKit.Accent;
                o.Distance = new Vector2(4f, 4f);
                o.Enabled = false;
            });
            // 12 units smaller than its holder both ways, so a dark rim of the holder shows around
            // it. The caption is empty because the label and icon are added separately below.
            var button = ScreenKit.Button(holder.Transform, name, "", AnchorPreset.StretchAll, Vector2.Zero, new Vector2(-12f, -12f), ButtonLook.Secondary, handler, method);
            UiBuild.Label("Caption", button.Transform, AnchorPreset.BottomCenter, new Vector2(0f, -4f), new Vector2(190f, 24f), caption, ScreenKit.SmallText, ScreenKit.Ink);
            Icon(button.Transform, icon);
            // Stores the inner button; its parent holds the accent outline.
            schemeButtons[k] = button.GameObject;
        }

        var music = VolumeRow(card, "Music", "MUSIC", 240f, handler, nameof(MainMenuUIHandler.ChangeMusicVolume));
        var sound = VolumeRow(card, "Sound", "SOUND", 282f, handler, nameof(MainMenuUIHandler.ChangeSoundVolume));
        // Takes 328 to 412, just above the graphics row at 424. The returned component needs no
        // keeping, as it lives on the panel.
        AccessibilityRows.Build(card, panel, 328f);

        QualityRow(card, 424f);

        // The pages below the graphics row, without a caption of their own: the card stays clear of the banner at 1280x720.
        ScreenKit.Button(card, "MoreGames", "MORE GAMES", AnchorPreset.TopLeft, new Vector2(40f, 488f), new Vector2(212f, 46f), ButtonLook.Secondary, handler, nameof(MainMenuUIHandler.MoreGames), ScreenKit.BodyText);
        ScreenKit.Button(card, "RateUs", "RATE US", AnchorPreset.TopLeft, new Vector2(274f, 488f), new Vector2(212f, 46f), ButtonLook.Secondary, handler, nameof(MainMenuUIHandler.Rateus), ScreenKit.BodyText);
        ScreenKit.Button(card, "PrivacyPolicy", "PRIVACY POLICY", AnchorPreset.TopLeft, new Vector2(508f, 488f), new Vector2(212f, 46f), ButtonLook.Secondary, handler, nameof(MainMenuUIHandler.Privacy), ScreenKit.BodyText);

        // 56 high and 18 above the card's bottom, so its top is at 546, 12 below the page buttons,
        // which end at 534. Another row would need a taller card.
        var done = ScreenKit.Button(card, "DoneButton", "DONE", AnchorPreset.BottomCenter, new Vector2(0f, -18f), new Vector2(240f, 56f), ButtonLook.Primary, handler, nameof(MainMenuUIHandler.BackSettings));
        done.OnClick.AddCall(panel, "SetActive", false);
        // Enter and Esc both press Done, so either way of leaving also runs BackSettings on the
        // handler.
        scope.DefaultButton = done;
        scope.CancelButton = done;
        scope.FirstSelected = done;
        return new SettingsParts(panel, music, sound, schemeButtons, keys);
    }

    /// <summary>Graphics quality, Low or High, as two buttons whose holder's outline marks the chosen one.</summary>
    private static void QualityRow(Transform card, float y)
    {
        ScreenKit.Caption(card, "QualityCaption", "GRAPHICS", new Vector2(40f, y), new Vector2(160f, 50f));
        // A node without a picture that just carries the component. It must exist before Choice
        // runs, because the buttons are wired to it.
        var chooser = UiBuild.Node("QualityChooser", card, AnchorPreset.TopLeft, new Vector2(0f, y), new Vector2(10f, 10f)).AddComponent<GraphicsQualityChooser>();
        GameObject Choice(string name, string caption, float x, string method)
        {
            // Starts 4 above the row and is 58 high, so at y = 424 it covers 420 to 478 and clears
            // the page buttons at 488.
            var holder = UiBuild.Node(name + "Holder", card, AnchorPreset.TopLeft, new Vector2(x, y - 4f), new Vector2(212f, 58f));
            holder.AddComponent<Image>(i =>
            {
                i.Color = ScreenKit.Night;
                i.CornerRadius = 14f;
            });
            holder.AddComponent<Outline>(o =>
            {
                o.Color = ScreenKit.Accent;
                o.Distance = new Vector2(4f, 4f);
                o.Enabled = false;
            });
            return ScreenKit.Button(holder.Transform, name, caption, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(-10f, -10f), ButtonLook.Secondary, chooser, method, ScreenKit.BodyText).GameObject;
        }

        // The chooser gets the inner buttons; the outline for the chosen one is on the parent
        // holder.
        chooser.LowButton = Choice("QualityLow", "LOW", 274f, nameof(GraphicsQualityChooser.ChooseLow));
        chooser.HighButton = Choice("QualityHigh", "HIGH", 508f, nameof(GraphicsQualityChooser.ChooseHigh));
    }

    private static Slider VolumeRow(Transform card, string name, string caption, float y, MainMenuUIHandler handler, string method)
    {
        ScreenKit.Caption(card, name + "Caption", caption, new Vector2(40f, y), new Vector2(120f, 34f));
        // Made before the slider because the listener below captures it. It reads 0% until the
        // slider first reports a change.
        var value = UiBuild.Label(name + "Value", card, AnchorPreset.TopLeft, new Vector2(630f, y), new Vector2(90f, 34f), "0%", ScreenKit.BodyText, ScreenKit.Ink, TextAlign.MiddleRight);
        var slider = UiBuild.Node(name + "Slider", card, AnchorPreset.TopLeft, new Vector2(160f, y + 2f), new Vector2(450f, 30f)).AddComponent<Slider>(sl =>
        {
            sl.TrackColor = ScreenKit.Track;
            sl.FillColor = ScreenKit.Accent;
            sl.HandleColor = ScreenKit.Ink;
            sl.HandleWidth = 22f;
            sl.Step = 0.05f;
        });
        slider.ValueChanged.AddCall(handler, method);
        // Keeps the figure in step with the slider: 0.35 reads 35%. The invariant culture keeps
        // the format the same on every system.
        slider.ValueChanged.AddListener(v => value.Value = string.Create(CultureInfo.InvariantCulture, $"{v * 100f:0}%"));
        return slider;
    }

    private static GameObject BuildQuit(Transform root, MainMenuUIHandler handler)
    {
        var (panel, card, scope) = ScreenKit.Modal(root, "QuitPanel", new Vector2(560f, 280f), "Leave Kerbside?");
        UiBuild.Label("QuitText", card, AnchorPreset.TopCenter, new Vector2(0f, 92f), new Vector2(480f, 60f), "Your coins, buses and levels are saved.", ScreenKit.BodyText, ScreenKit.Ink);
        var stay = ScreenKit.Button(card, "StayButton", "STAY", AnchorPreset.BottomCenter, new Vector2(-126f, -30f), new Vector2(220f, 60f), ButtonLook.Secondary, handler, nameof(MainMenuUIHandler.UIButtonClick));
        stay.OnClick.AddCall(panel, "SetActive", false);
        var quit = ScreenKit.Button(card, "QuitButton", "QUIT", AnchorPreset.BottomCenter, new Vector2(126f, -30f), new Vector2(220f, 60f), ButtonLook.Primary, handler, nameof(MainMenuUIHandler.Exit));
        // Esc stays and Enter quits. As Esc also opens this dialog from the menu, pressing it
        // twice returns to the menu, while Esc then Enter leaves.
        scope.CancelButton = stay;
        scope.DefaultButton = quit;
        scope.FirstSelected = quit;
        return panel;
    }

    private enum SchemeIcon
    {
        Wheel,
        Tilt,
        Buttons,
    }

    /// <summary>A small picture of the scheme, drawn from discs and rounded boxes above the caption.</summary>
    private static void Icon(Transform button, SchemeIcon icon)
    {
        var ink = ScreenKit.Ink;
        var hole = ScreenKit.Night;
        var box = UiBuild.Node("Icon", button, AnchorPreset.TopCenter, new Vector2(0f, 8f), new Vector2(70f, 66f));
        var t = box.Transform;
        // A radius of half the size makes a disc; a smaller one makes a rounded box.
        void Shape(string name, Vector2 at, Vector2 size, UiColor color, float radius) =>
            UiBuild.Node(name, t, AnchorPreset.MiddleCenter, at, size).AddComponent<Image>(i =>
            {
                i.Color = color;
                i.CornerRadius = radius;
            });
        switch (icon)
        {
            case SchemeIcon.Wheel:
                // A 62 disc under a 46 one leaves a rim 8 thick. The column runs from y = 1 to 27,
                // past the hole's radius of 23, so it joins the rim.
                Shape("Rim", Vector2.Zero, new Vector2(62f, 62f), ink, 31f);
                Shape("Hole", Vector2.Zero, new Vector2(46f, 46f), hole, 23f);
                Shape("Spoke", new Vector2(0f, 2f), new Vector2(48f, 7f), ink, 3f);
                Shape("Column", new Vector2(0f, 14f), new Vector2(7f, 26f), ink, 3f);
                Shape("Hub", new Vector2(0f, 2f), new Vector2(18f, 18f), ink, 9f);
                break;
            case SchemeIcon.Tilt:
                Shape("Phone", Vector2.Zero, new Vector2(34f, 60f), ink, 7f);
                Shape("Screen", Vector2.Zero, new Vector2(26f, 46f), hole, 3f);
                UiBuild.Label("Left", t, AnchorPreset.MiddleCenter, new Vector2(-32f, 0f), new Vector2(20f, 40f), "<", ScreenKit.ButtonText, ScreenKit.Accent).FixedSize = true;
                UiBuild.Label("Right", t, AnchorPreset.MiddleCenter, new Vector2(32f, 0f), new Vector2(20f, 40f), ">", ScreenKit.ButtonText, ScreenKit.Accent).FixedSize = true;
                break;
            // Draws the Buttons scheme: four keys with gaps of 6 between them, one in the accent
            // colour. A new SchemeIcon value would also end up here until it has its own case.
            default:
                Shape("KeyA", new Vector2(-17f, -15f), new Vector2(28f, 26f), ink, 6f);
                Shape("KeyB", new Vector2(17f, -15f), new Vector2(28f, 26f), ink, 6f);
                Shape("KeyC", new Vector2(-17f, 17f), new Vector2(28f, 26f), ink, 6f);
                Shape("KeyD", new Vector2(17f, 17f), new Vector2(28f, 26f), ScreenKit.Accent, 6f);
                break;
        }
    }
}
