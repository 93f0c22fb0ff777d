/*
 * Puts together the level selection screen in code. Prepare and the first step of Build leave the
 * town behind to CityBackdrop; Build then creates the LevelSelectionManager, wires the buttons to
 * it by method name and gives it the array of level buttons. LevelPreview follows the level the
 * manager has selected. The manager must exist before the buttons, and the buttons before
 * BestRuns, which takes them as its input.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Scene 4, the level selection: ten level buttons over the town seen from above, each with its lock, its
/// highlight (outline and animator), its shine and its best score, the preview of the level Play starts, Play itself,
/// and the selected level's best run to watch.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// LevelButton reads GameContent.Levels at each index below this, so the content must hold at
    /// least this many levels. The grid places them in rows of five.
    /// </summary>
    public const int Levels = 10;

    public static object Prepare(Action<float> progress) => CityBackdrop.Prepare(progress);

    public static void Build(Scene scene, object? prepared)
    {
        CityBackdrop.Build(prepared, height: 58f, behind: 64f);
        var canvas = ScreenKit.Canvas("LevelCanvas");
        var root = canvas.Transform;
        ScreenKit.Backdrop(root, new UiColor(8, 12, 20, 110));
        var manager = new GameObject("LevelSelectionManager").AddComponent<LevelSelectionManager>(m =>
        {
            m.debugModule = FrontendAssets.DebugSwitch;
            m.isTestMode = false;
        });
        var back = ScreenKit.BackButton(root, manager, nameof(LevelSelectionManager.Back));
        ScreenKit.Title(root, "CHOOSE A LEVEL");
        manager.coin = ScreenKit.CoinCounter(root);

        // One controller serves the ten buttons; each has its own Animator, so each can be
        // switched on alone.
        var pulse = ScreenKit.PulseController(3f, 7f);
        var buttons = new GameObject[Levels];
        for (var i = 0; i < Levels; i++)
        {
            var column = i % 5;
            var row = i / 5;
            // Centres the five columns on x = 0 and puts the second row 176 lower. Level index 7,
            // for example, has column 2 and row 1, which places it at (0, 80).
            buttons[i] = LevelButton(root, i, new Vector2((column - 2) * 208f, -96f + row * 176f), manager, pulse);
        }
        // The array is in level order, so a button's position in it is its zero-based level.
        manager.rootObject = buttons;

        var preview = ScreenKit.Card(root, "Preview", AnchorPreset.BottomCenter, new Vector2(-130f, -60f), new Vector2(680f, 104f));
        var heading = UiBuild.Label("PreviewHeading", preview.Transform, AnchorPreset.TopLeft, new Vector2(24f, 10f), new Vector2(320f, 30f), "", ScreenKit.BodyText, ScreenKit.Accent, TextAlign.MiddleLeft);
        var mission = UiBuild.Label("PreviewMission", preview.Transform, AnchorPreset.TopLeft, new Vector2(24f, 42f), new Vector2(632f, 54f), "", ScreenKit.SmallText, ScreenKit.Ink, TextAlign.TopLeft);
        // The labels are made first and handed over here; the component fills their empty texts
        // once it updates with a valid level.
        preview.GameObject.AddComponent<LevelPreview>(v =>
        {
            v.Heading = heading;
            v.Mission = mission;
        });
        // Each level's best score on its button, and the selected level's best run to watch.
        Replay.BestRuns.Build(buttons, preview.Transform);
        var play = ScreenKit.Button(root, "PlayButton", "PLAY", AnchorPreset.BottomCenter, new Vector2(350f, -60f), new Vector2(240f, 104f), ButtonLook.Primary, manager, nameof(LevelSelectionManager.Next), ScreenKit.HeadingText);
        ScreenKit.Hints(root, "Arrows  choose     Enter  play the highlighted level     Esc  back");

        // Cancel leads to Back, while Play is both the default button and the first one focused,
        // so Enter starts the selected level straight away.
        canvas.AddComponent<FocusScope>(f =>
        {
            f.CancelButton = back;
            f.DefaultButton = play;
            f.FirstSelected = play;
        });
    }

    private static GameObject LevelButton(Transform root, int level, Vector2 at, LevelSelectionManager manager, AnimatorController pulse)
    {
        // The visible name counts from 1, while the level passed to SelectedLevelNo below counts
        // from 0. The caption is left empty because its object becomes the face that holds the
        // texts.
        var button = ScreenKit.Button(root, "Level" + (level + 1).ToString(CultureInfo.InvariantCulture), "", AnchorPreset.MiddleCenter, at, new Vector2(184f, 152f), ButtonLook.Secondary);
        var go = button.GameObject;
        // Only the first level starts open. The lock overlay at the end of the method follows the
        // same test, so a button and its lock agree; keep the two in step.
        button.Interactable = level == 0;
        button.OnClick.AddCall(manager, nameof(LevelSelectionManager.SelectedLevelNo), level);
        // The highlight: an accent outline that breathes while its animator runs.
        var outline = go.GetComponent<Outline>()!;
        outline.Color = ScreenKit.Accent;
        outline.Distance = new Vector2(4f, 4f);
        // Outline, animator and shine are set up but switched off, so a new button shows no
        // highlight until they are enabled.
        outline.Enabled = false;
        go.AddComponent<Animator>(a =>
        {
            a.Controller = pulse;
            a.Enabled = false;
        });
        go.AddComponent<ShineEffect>(e =>
        {
            e.Color = new UiColor(255, 255, 255, 60);
            // Runs from 2.6 for the first level to 4.13 for the tenth, so that shines running
            // together don't flash in step.
            e.Interval = 2.6f + level * 0.17f;
            e.Enabled = false;
        });

        // Child 0 is the caption the button was made with; child 1 must be the lock overlay.
        var t = go.Transform;
        var face = t.GetChild(0).GameObject;
        face.Name = "Face";
        // Must be the next child added to the button after the caption, to land at index 1. Being
        // later than the face, it also draws over it, and its nearly opaque colour hides the texts
        // beneath.
        var lockOverlay = UiBuild.Filled("Lock", t);
        lockOverlay.AddComponent<Image>(i =>
        {
            i.Color = new UiColor(12, 16, 26, 236);
            i.CornerRadius = 14f;
        });
        UiBuild.Node("Shackle", lockOverlay.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, -18f), new Vector2(30f, 34f))
            .AddComponent<Image>(i =>
            {
                i.Color = ScreenKit.Muted;
                i.CornerRadius = 14f;
            });
        // Drawn after the shackle and in a dark colour, this smaller shape makes it look like a
        // ring; the body comes last and covers the lower ends of both.
        UiBuild.Node("ShackleHole", lockOverlay.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, -14f), new Vector2(16f, 26f))
            .AddComponent<Image>(i =>
            {
                i.Color = new UiColor(30, 36, 50);
                i.CornerRadius = 7f;
            });
        UiBuild.Node("Body", lockOverlay.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, 6f), new Vector2(46f, 34f))
            .AddComponent<Image>(i =>
            {
                i.Color = ScreenKit.Muted;
                i.CornerRadius = 6f;
            });
        UiBuild.Label("LockText", lockOverlay.Transform, AnchorPreset.BottomCenter, new Vector2(0f, -10f), new Vector2(160f, 24f), "LOCKED", ScreenKit.SmallText, ScreenKit.Muted);
        // Inactive for the first level, but still created, so the child order is the same on each
        // button.
        lockOverlay.SetActive(level != 0);

        // The texts go under the face and not under the button itself, which keeps the button's
        // child indexes unchanged and leaves them covered by the lock.
        UiBuild.Label("Caption", face.Transform, AnchorPreset.TopCenter, new Vector2(0f, 14f), new Vector2(160f, 24f), "LEVEL", ScreenKit.SmallText, ScreenKit.Muted);
        UiBuild.Label("Number", face.Transform, AnchorPreset.MiddleCenter, new Vector2(0f, 6f), new Vector2(160f, 70f), (level + 1).ToString(CultureInfo.InvariantCulture), ScreenKit.DisplayText, ScreenKit.Ink);
        var stops = GameContent.Levels[level].BusStop.Count;
        UiBuild.Label("Stops", face.Transform, AnchorPreset.BottomCenter, new Vector2(0f, -12f), new Vector2(160f, 22f), string.Create(CultureInfo.InvariantCulture, $"{stops} {(stops == 1 ? "stop" : "stops")}"), ScreenKit.SmallText, ScreenKit.Muted);
        return go;
    }
}
