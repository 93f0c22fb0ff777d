namespace Kerbside.Platform.Ui;

/// <summary>An element with a colour that a control can tint and an outline can follow.</summary>
public abstract class Graphic : UiElement
{
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>The control whose state colour multiplies this graphic (a button's look).</summary>
    public Selectable? TintSource { get; internal set; }

    public UiColor EffectiveColor => TintSource is { IsAlive: true } s ? Color.Multiply(s.CurrentTint) : Color;

    /// <summary>The enabled outline on the same object, if any.</summary>
    protected Outline? ActiveOutline
    {
        get
        {
            var o = GetComponent<Outline>();
            return o is { Enabled: true } ? o : null;
        }
    }
}
