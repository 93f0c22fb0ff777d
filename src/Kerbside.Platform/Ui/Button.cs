using System.Numerics;

namespace Kerbside.Platform.Ui;

/// <summary>A push button: a release inside it (or Enter / A while focused) runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Runs the bindings, as a press would; does nothing while not usable.</summary>
    public bool Press()
    {
        if (!IsUsable)
        {
            return false;
        }
        OnClick.Invoke();
        return true;
    }

    protected internal override void OnPointerUp(Vector2 position, bool inside)
    {
        if (inside)
        {
            Press();
        }
    }

    protected internal override void OnSubmit() => Press();
}
