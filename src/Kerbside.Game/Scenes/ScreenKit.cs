using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>How a front-end button looks: its face and its caption.</summary>
public enum ButtonLook
{
    /// <summary>The one thing to do next (play, buy, select): yellow with dark text.</summary>
    Primary,

    /// <summary>Everything else: slate with light text.</summary>
    Secondary,
}

/// <summary>
/// The front end's one visual language: the palette, the title and back button in the top-left corner, the
/// coin counter left of the banner, cards, buttons with hover, pressed and focus looks, and modal dialogs.
/// Every screen builds from these, so they read as one game at any window size.
/// </summary>
public static class ScreenKit
{
    public static readonly UiColor Night = new(18, 24, 36);
    public static readonly UiColor Glass = new(14, 20, 32, 215);
    public static readonly UiColor CardFace = new(24, 32, 50, 238);
    public static readonly UiColor CardEdge = new(72, 92, 128);
    public static readonly UiColor Accent = UiBuild.Accent;
    public static readonly UiColor AccentInk = new(36, 28, 10);
    public static readonly UiColor Slate = new(62, 80, 112);
    public static readonly UiColor Ink = UiBuild.Ink;
    public static readonly UiColor Muted = new(160, 172, 194);
    public static readonly UiColor Good = new(92, 200, 120);
    public static readonly UiColor Bad = new(240, 100, 88);
    public static readonly UiColor Track = new(10, 14, 22, 220);

    // The type scale: few sizes, so few glyph atlases, and the same sizes on every screen.
    public const float SmallText = 16f;
    public const float BodyText = 20f;
    public const float ButtonText = 28f;
    public const float HeadingText = 40f;
    public const float DisplayText = 64f;

    /// <summary>Reference size of the top-right banner plus a gap: the coin counter stays left of it.</summary>
    public const float BannerReserve = 336f;

    /// <summary>States multiply the face: a little dim at rest, full on hover, darker when pressed.</summary>
    public static readonly ColorBlock ButtonStates = new()
    {
        Normal = new UiColor(222, 222, 222),
        Highlighted = UiColor.White,
        Pressed = new UiColor(160, 160, 160),
        Disabled = new UiColor(120, 124, 132, 170),
    };

    public static GameObject Canvas(string name) => UiBuild.Canvas(name);

    /// <summary>A full-screen colour, under everything else of the canvas.</summary>
    public static Image Backdrop(Transform parent, UiColor color) =>
        UiBuild.Filled("Backdrop", parent).AddComponent<Image>(i => i.Color = color);

    /// <summary>The screen's title at the top, beside the back button.</summary>
    public static Text Title(Transform parent, string text) =>
        UiBuild.Label("Title", parent, AnchorPreset.TopLeft, new Vector2(208f, 18f), new Vector2(520f, 56f), text, HeadingText, Accent, TextAlign.MiddleLeft);

    /// <summary>The back button, in the same top-left corner on every screen.</summary>
    public static Button BackButton(Transform parent, object target, string method)
    {
        var back = Button(parent, "BackButton", "<  BACK", AnchorPreset.TopLeft, new Vector2(24f, 18f), new Vector2(160f, 56f), ButtonLook.Secondary, BodyText);
        back.OnClick.AddCall(target, method);
        return back;
    }

    /// <summary>The coin balance with its icon, at the top right beside the banner's place; returns the figure.</summary>
    public static Text CoinCounter(Transform parent)
    {
        var pill = UiBuild.Node("CoinCounter", parent, AnchorPreset.TopRight, new Vector2(-BannerReserve, 18f), new Vector2(188f, 56f));
        pill.AddComponent<Image>(i =>
        {
            i.Color = Glass;
            i.CornerRadius = 28f;
        });
        pill.AddComponent<Outline>(o =>
        {
            o.Color = CardEdge;
            o.Distance = new Vector2(1.5f, 1.5f);
        });
        CoinIcon(pill.Transform, new Vector2(10f, 0f), 40f);
        return UiBuild.Label("Coins", pill.Transform, AnchorPreset.MiddleLeft, new Vector2(58f, 0f), new Vector2(120f, 44f), "0", ButtonText, Ink, TextAlign.MiddleLeft);
    }

    /// <summary>A gold coin drawn from two discs and a stamp.</summary>
    public static GameObject CoinIcon(Transform parent, Vector2 position, float size)
    {
        var coin = UiBuild.Node("CoinIcon", parent, AnchorPreset.MiddleLeft, position, new Vector2(size, size));
        coin.AddComponent<Image>(i =>
        {
            i.Color = new UiColor(214, 146, 24);
            i.CornerRadius = size * 0.5f;
        });
        var face = UiBuild.Node("Face", coin.Transform, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(size * 0.76f, size * 0.76f));
        face.AddComponent<Image>(i =>
        {
            i.Color = new UiColor(255, 204, 64);
            i.CornerRadius = size * 0.38f;
        });
        UiBuild.Label("Stamp", face.Transform, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, "K", size * 0.5f, new UiColor(190, 120, 16));
        return coin;
    }

    public static Button Button(Transform parent, string name, string caption, AnchorPreset preset, Vector2 position, Vector2 size, ButtonLook look, float fontSize = ButtonText)
    {
        var (face, ink) = look == ButtonLook.Primary ? (Accent, AccentInk) : (Slate, Ink);
        var button = UiBuild.Button(name, parent, preset, position, size, caption, face, ink, fontSize);
        button.Colors = ButtonStates;
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = MathF.Min(14f, size.Y * 0.3f);
        button.GameObject.AddComponent<Outline>(o =>
        {
            o.Color = new UiColor(0, 0, 0, 110);
            o.Distance = new Vector2(2f, 2f);
        });
        button.GetComponentInChildrenText().AutoFit = true;
        return button;
    }

    /// <summary>A button wired by name, as scene wiring does.</summary>
    public static Button Button(Transform parent, string name, string caption, AnchorPreset preset, Vector2 position, Vector2 size, ButtonLook look, object target, string method, float fontSize = ButtonText)
    {
        var button = Button(parent, name, caption, preset, position, size, look, fontSize);
        button.OnClick.AddCall(target, method);
        return button;
    }

    /// <summary>A rounded panel with a thin light edge.</summary>
    public static Image Card(Transform parent, string name, AnchorPreset preset, Vector2 position, Vector2 size, UiColor? color = null)
    {
        var card = UiBuild.Node(name, parent, preset, position, size);
        var image = card.AddComponent<Image>(i =>
        {
            i.Color = color ?? CardFace;
            i.CornerRadius = 20f;
            i.BlocksInput = true;
        });
        card.AddComponent<Outline>(o =>
        {
            o.Color = CardEdge;
            o.Distance = new Vector2(1.5f, 1.5f);
        });
        return image;
    }

    /// <summary>A small muted heading inside a card.</summary>
    public static Text Caption(Transform parent, string name, string text, Vector2 position, Vector2 size, TextAlign align = TextAlign.MiddleLeft) =>
        UiBuild.Label(name, parent, AnchorPreset.TopLeft, position, size, text, BodyText, Muted, align);

    /// <summary>One line of key hints at the bottom of the screen.</summary>
    public static Text Hints(Transform parent, string text)
    {
        var strip = UiBuild.Node("HintBar", parent, AnchorPreset.StretchBottom, Vector2.Zero, new Vector2(0f, 36f));
        strip.AddComponent<Image>(i => i.Color = new UiColor(8, 12, 20, 170));
        return UiBuild.Label("Hints", strip.Transform, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(1200f, 30f), text, SmallText, Muted);
    }

    /// <summary>
    /// A dialog over the screen: a dimmed cover that stops the pointer, a centred card and its own focus
    /// scope, inactive until shown. Returns the root (to show and hide) and the card (to fill).
    /// </summary>
    public static (GameObject Root, Transform Card, FocusScope Scope) Modal(Transform parent, string name, Vector2 size, string title)
    {
        var root = UiBuild.Filled(name, parent);
        root.AddComponent<Image>(i =>
        {
            i.Color = new UiColor(4, 8, 14, 180);
            i.BlocksInput = true;
        });
        var card = Card(root.Transform, "Card", AnchorPreset.MiddleCenter, Vector2.Zero, size);
        UiBuild.Label("Title", card.Transform, AnchorPreset.TopCenter, new Vector2(0f, 22f), new Vector2(size.X - 60f, 50f), title, HeadingText, Accent);
        var scope = root.AddComponent<FocusScope>();
        root.SetActive(false);
        return (root, card.Transform, scope);
    }

    /// <summary>A highlight that breathes: the outline's reach swells and settles while its animator runs.</summary>
    public static AnimatorController PulseController(float from, float to, float seconds = 1.2f)
    {
        var clip = new AnimationClip("Pulse", seconds, loop: true).AddFloatCurve("", static (go, v) =>
        {
            if (go.GetComponent<Outline>() is { } outline)
            {
                outline.Distance = new Vector2(v, v);
            }
        }, Interpolation.Smooth, new Keyframe(0f, from), new Keyframe(seconds * 0.5f, to), new Keyframe(seconds, from));
        var controller = new AnimatorController();
        controller.AddState("Pulse", clip);
        return controller;
    }

    private static Text GetComponentInChildrenText(this Button button) => button.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
}
