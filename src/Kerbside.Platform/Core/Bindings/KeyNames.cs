/*
 * Turns a key or button into its label through two switches, which return literals or entries of
 * three tables built once. An unbound value gives empty text, and a value without an arm gives "?"
 * instead of throwing.
 */
namespace Kerbside.Platform.Core;

/// <summary>What a key or gamepad button is called on a key cap or in the settings: short, and the same every time (no allocation).</summary>
public static class KeyNames
{
    /// <summary>
    /// Indexed by distance from Key.A, so entry 2 is "C"; the enum must number A to Z consecutively
    /// and in order.
    /// </summary>
    private static readonly string[] Letters = [.. Enumerable.Range('A', 26).Select(c => ((char)c).ToString())];
    private static readonly string[] Digits = [.. Enumerable.Range('0', 10).Select(c => ((char)c).ToString())];
    /// <summary>
    /// The range starts at 1, so entry 0 is "F1" and entry 11 is "F12"; widening the F-key arm
    /// needs a longer table too.
    /// </summary>
    private static readonly string[] Functions = [.. Enumerable.Range(1, 12).Select(n => "F" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public static string Of(Key key) => key switch
    {
        Key.None => "",
        >= Key.A and <= Key.Z => Letters[key - Key.A],
        >= Key.D0 and <= Key.D9 => Digits[key - Key.D0],
        >= Key.F1 and <= Key.F12 => Functions[key - Key.F1],
        Key.Space => "Space",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Tab => "Tab",
        Key.Backspace => "Backspace",
        Key.Right => "\u2192",
        Key.Left => "\u2190",
        Key.Down => "\u2193",
        Key.Up => "\u2191",
        Key.LeftShift => "L Shift",
        Key.LeftControl => "L Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightShift => "R Shift",
        Key.RightControl => "R Ctrl",
        Key.RightAlt => "R Alt",
        _ => "?",
    };

    /// <summary>
    /// D-pad directions share their arrows with the keyboard's arrow keys, so a label alone does
    /// not tell which device it belongs to.
    /// </summary>
    public static string Of(PadButton button) => button switch
    {
        PadButton.None => "",
        PadButton.DPadUp => "\u2191",
        PadButton.DPadRight => "\u2192",
        PadButton.DPadDown => "\u2193",
        PadButton.DPadLeft => "\u2190",
        PadButton.Y => "Y",
        PadButton.B => "B",
        PadButton.A => "A",
        PadButton.X => "X",
        PadButton.LeftBumper => "LB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightBumper => "RB",
        PadButton.RightTrigger => "RT",
        PadButton.Back => "Back",
        PadButton.Guide => "Guide",
        PadButton.Start => "Start",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        _ => "?",
    };
}
