/*
 * Builds the interface elements of a scene as GameObjects, each placed by a RectTransform that is
 * set up in the callback given to AddComponent. Node is the base step: the panel, label and button
 * helpers call it for a placed object and then add their own components. Label and Button each
 * come in two overloads, told apart by whether the name or the parent comes first; the
 * parent-first ones delegate to the name-first ones and add auto-fit or a click handler.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Small helpers the scene builders lay out their interfaces with.</summary>
public static class UiBuild
{
    public static readonly UiColor Ink = new(250, 250, 250);
    public static readonly UiColor Dark = new(24, 30, 42, 225);
    public static readonly UiColor Accent = new(255, 196, 40);
    public static readonly UiColor AccentDark = new(40, 34, 20);
    public static readonly UiColor Blue = new(36, 112, 200);
    public static readonly UiColor Backdrop = new(28, 34, 46);
    public static readonly UiColor Quiet = new(90, 96, 110);

    /// <summary>
    /// Makes a root object: it has no parent, and its rectangle fills the space it is given, so
    /// elements can be anchored to its edges.
    /// </summary>
    public static GameObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        go.AddComponent<RectTransform>(r => r.Fill());
        return go;
    }

    public static GameObject Node(string name, Transform parent, AnchorPreset preset, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Place(preset, position, size));
        return go;
    }

    /// <summary>An element covering its whole parent.</summary>
    public static GameObject Filled(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Fill());
        return go;
    }

    /// <summary>A label that shrinks its text to fit.</summary>
    public static Text Label(Transform parent, string name, string text, AnchorPreset preset, Vector2 position, Vector2 size, float fontSize, UiColor color)
    {
        // The string in first place picks the name-first overload; with the parent first this
        // method would call itself.
        var label = Label(name, parent, preset, position, size, text, fontSize, color);
        label.AutoFit = true;
        return label;
    }

    /// <summary>A button whose press calls <paramref name="method"/> on <paramref name="target"/> by name, as scene wiring does.</summary>
    public static Button Button(Transform parent, string name, string caption, AnchorPreset preset, Vector2 position, Vector2 size, UiColor color, object target, string method)
    {
        var button = Button(name, parent, preset, position, size, caption, color, Ink, 24f);
        // The handler is found by its name, so pass nameof(...) to let a rename of the method
        // carry through.
        button.OnClick.AddCall(target, method);
        return button;
    }

    public static Panel Panel(string name, Transform parent, AnchorPreset preset, Vector2 position, Vector2 size, UiColor color, float radius = 14f)
    {
        var go = Node(name, parent, preset, position, size);
        return go.AddComponent<Panel>(p =>
        {
            p.Color = color;
            p.CornerRadius = radius;
        });
    }

    public static Text Label(string name, Transform parent, AnchorPreset preset, Vector2 position, Vector2 size, string text, float fontSize, UiColor color, TextAlign align = TextAlign.MiddleCenter)
    {
        var go = Node(name, parent, preset, position, size);
        return go.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = align;
            t.Wrap = true;
        });
    }

    /// <summary>
    /// The background image and the button sit on one object, and the caption is a child of it. No
    /// click handler is attached here, so the caller adds one to OnClick.
    /// </summary>
    public static Button Button(string name, Transform parent, AnchorPreset preset, Vector2 position, Vector2 size, string text, UiColor color, UiColor textColor, float fontSize = 26f)
    {
        var go = Node(name, parent, preset, position, size);
        go.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = 12f;
        });
        var button = go.AddComponent<Button>();
        // Stretched with zero offset and size, the caption covers the whole button and follows its
        // size. This overload leaves AutoFit as it is.
        Label("Label", go.Transform, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, text, fontSize, textColor);
        return button;
    }
}
