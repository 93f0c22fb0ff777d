/*
 * Builds the mode selection screen: the town backdrop, a translucent cover, two mode cards and the
 * focus scope for keyboard use. Clicks go by method name to a ModeSelectionManager, which also
 * receives the coin figure and the two cards. The cards start with outline and animator disabled,
 * and nothing here enables them.
 */
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Scene 6, the mode selection: two mode cards over the town, each highlighted by its outline and animator;
/// picking one goes on to the level selection. No route leads here; it opens with --scene 6.
/// </summary>
public static class ModeSelectionScene
{
    public static object Prepare(Action<float> progress) => CityBackdrop.Prepare(progress);

    public static void Build(Scene scene, object? prepared)
    {
        CityBackdrop.Build(prepared, height: 30f, behind: 46f);
        var canvas = ScreenKit.Canvas("ModeCanvas");
        var root = canvas.Transform;
        // Added before the other controls so that it lies beneath them; at alpha 110 the town
        // still shows through.
        ScreenKit.Backdrop(root, new UiColor(8, 12, 20, 110));
        var manager = new GameObject("ModeSelectionManager").AddComponent<ModeSelectionManager>(m => m.DebugCustom = FrontendAssets.DebugSwitch);
        var back = ScreenKit.BackButton(root, manager, nameof(ModeSelectionManager.Back));
        ScreenKit.Title(root, "CHOOSE A MODE");
        manager.coinstxt = ScreenKit.CoinCounter(root);

        // One controller serves both cards. It moves the outline's distance from 3 to 7 and back
        // in 1.2 seconds.
        var pulse = ScreenKit.PulseController(3f, 7f);
        // Cards are 420 wide and centred 240 either side of the middle, which leaves 60 between
        // them.
        var first = Card(root, "Mode1", "CLASSIC", "The ten routes of the town, stop by stop.", new Vector2(-240f, 10f), manager, nameof(ModeSelectionManager.Mode1btn), pulse);
        var second = Card(root, "Mode2", "CHALLENGE", "The same routes, for drivers who want them again.", new Vector2(240f, 10f), manager, nameof(ModeSelectionManager.Mode2btn), pulse);
        // Keep this order: the first entry is the card wired to Mode1btn, the second to Mode2btn.
        manager.Modes = [first.GameObject, second.GameObject];
        ScreenKit.Hints(root, "Left / Right  choose     Enter  pick     Esc  back");

        canvas.AddComponent<FocusScope>(f =>
        {
            f.CancelButton = back;
            f.DefaultButton = first;
            f.FirstSelected = first;
        });
    }

    private static Button Card(Transform root, string name, string title, string text, Vector2 at, ModeSelectionManager manager, string method, AnimatorController pulse)
    {
        var card = ScreenKit.Button(root, name, "", AnchorPreset.MiddleCenter, at, new Vector2(420f, 300f), ButtonLook.Secondary, manager, method);
        // ScreenKit.Button has already added a dark outline, so it is restyled here instead of
        // adding another. The pulse clip looks up an Outline on the animated object, so outline
        // and animator must share it.
        var outline = card.GetComponent<Outline>()!;
        outline.Color = ScreenKit.Accent;
        outline.Distance = new Vector2(4f, 4f);
        outline.Enabled = false;
        card.GameObject.AddComponent<Animator>(a =>
        {
            a.Controller = pulse;
            a.Enabled = false;
        });
        var t = card.Transform;
        UiBuild.Label("Title", t, AnchorPreset.TopCenter, new Vector2(0f, 40f), new Vector2(380f, 60f), title, ScreenKit.HeadingText, ScreenKit.Accent);
        UiBuild.Label("Text", t, AnchorPreset.TopCenter, new Vector2(0f, 130f), new Vector2(340f, 100f), text, ScreenKit.BodyText, ScreenKit.Ink);
        return card;
    }
}
