using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Ui;

/// <summary>
/// A screen or dialog that owns keyboard and gamepad focus while it is the top-most active scope: Tab and
/// the gamepad move only among its controls, Esc / B cancel it, Enter / A press its default button (or the
/// first usable fallback) when nothing is focused.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>What Esc or the gamepad's B does here (close the dialog, go back).</summary>
    public UiEvent Cancel { get; } = new();

    /// <summary>A button pressed on cancel, before <see cref="Cancel"/> runs (a screen's back button).</summary>
    public Button? CancelButton { get; set; }

    public Button? DefaultButton { get; set; }

    /// <summary>Tried in order when <see cref="DefaultButton"/> cannot be pressed (hidden, not interactable).</summary>
    public Button[] FallbackButtons { get; set; } = [];

    /// <summary>What Enter / A presses with nothing focused: the default button, else the first usable fallback.</summary>
    public Button? UsableDefault
    {
        get
        {
            if (DefaultButton is { IsUsable: true })
            {
                return DefaultButton;
            }
            foreach (var b in FallbackButtons)
            {
                if (b.IsUsable)
                {
                    return b;
                }
            }
            return null;
        }
    }

    /// <summary>The control that takes focus first when the player starts navigating here.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>
    /// Directional steps (arrows, d-pad, stick) the screen uses itself, such as a carousel's left and right:
    /// asked after the focused control and before focus moves; returns whether it used the step.
    /// </summary>
    public Func<Vector2, bool>? Navigate { get; set; }

    public void RunCancel()
    {
        if (CancelButton is { IsUsable: true })
        {
            CancelButton.Press();
        }
        Cancel.Invoke();
    }
}
