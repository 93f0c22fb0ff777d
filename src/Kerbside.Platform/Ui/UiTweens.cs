using Kerbside.Platform.Tweening;

namespace Kerbside.Platform.Ui;

/// <summary>Tweens of interface values: a bar's fill amount and a label's text.</summary>
public static class UiTweens
{
    /// <summary>Fills <paramref name="image"/> from its current fill amount to <paramref name="to"/>.</summary>
    public static TweenHandle TweenFill(this Image image, float to, float duration) =>
        Tween.Float(image.GameObject, image.FillAmount, to, duration, v => image.FillAmount = v);

    /// <summary>Reveals <paramref name="to"/> in <paramref name="label"/>, typed over its text or out of scrambled characters.</summary>
    public static TweenHandle TweenText(this Text label, string to, float duration, bool scramble = false) =>
        Tween.Text(label.GameObject, label.Value, to, duration, v => label.Value = v, scramble);
}
