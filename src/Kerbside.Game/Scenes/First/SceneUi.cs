/*
 * Builds interface objects in code, each a game object with a RectTransform and, on top, an image,
 * text or button. Label and Button both start from Element, and Button makes its caption through
 * Label. No references are kept here, so the caller holds on to what is returned and passes its
 * Transform as the parent of the next piece.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Small builders for the first scenes' interface: a canvas, panels, labels and buttons.</summary>
internal static class SceneUi
{
    public static readonly UiColor Backdrop = new(28, 34, 46);
    public static readonly UiColor Accent = new(36, 112, 200);
    public static readonly UiColor Quiet = new(90, 96, 110);

    public static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        return go;
    }

    public static GameObject Element(string name, Transform parent, AnchorPreset preset, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(preset, position, size);
        return go;
    }

    public static GameObject Filled(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Fill();
        return go;
    }

    public static Text Label(Transform parent, string name, string text, AnchorPreset preset, Vector2 position, Vector2 size, float fontSize, UiColor color)
    {
        // Wrap and AutoFit are set for each label made here, button captions included, so a long
        // text is handled by the component and callers pass no flags.
        var label = Element(name, parent, preset, position, size).AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Wrap = true;
            t.AutoFit = true;
        });
        return label;
    }

    /// <summary>A button whose press calls <paramref name="method"/> on <paramref name="target"/> by name, as scene wiring does.</summary>
    public static Button Button(Transform parent, string name, string caption, AnchorPreset preset, Vector2 position, Vector2 size, UiColor color, object target, string method)
    {
        var go = Element(name, parent, preset, position, size);
        go.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = 10;
        });
        var button = go.AddComponent<Button>();
        // The method is bound by its name as a string; callers should pass nameof so that a rename
        // can't break the wiring unnoticed.
        button.OnClick.AddCall(target, method);
        // The zero position and size are only placeholders: Fill(6) sets the caption's rectangle
        // straight afterwards.
        Label(go.Transform, name + "Label", caption, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, 24, UiColor.White)
            .GetComponent<RectTransform>()!.Fill(6);
        return button;
    }
}
