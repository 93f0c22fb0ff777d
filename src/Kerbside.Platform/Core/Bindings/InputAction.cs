namespace Kerbside.Platform.Core;

/// <summary>
/// Something the player does (accelerate, sound the horn, pause) with the keys and gamepad button it comes with.
/// It holds only its defaults: the keys in use are the engine's <see cref="InputBindings"/>. <see cref="Name"/> is
/// its name in the settings file, <see cref="Caption"/> what the settings panel calls it.
/// </summary>
public sealed class InputAction(string name, string caption, Key key, Key secondKey = Key.None, PadButton pad = PadButton.None)
{
    public string Name { get; } = name;

    public string Caption { get; } = caption;

    public Binding Defaults { get; } = new(key, secondKey, pad);

    public override string ToString() => Name;
}

/// <summary>Where a binding goes: the first key, the second key or the gamepad button.</summary>
public enum BindingSlot
{
    Key,
    SecondKey,
    Pad,
}

/// <summary>An action's two keys and gamepad button; <see cref="Key.None"/> and <see cref="PadButton.None"/> are unbound.</summary>
public readonly record struct Binding(Key Key, Key SecondKey, PadButton Pad)
{
    public bool Uses(Key key) => key != Core.Key.None && (Key == key || SecondKey == key);

    public bool Uses(PadButton button) => button != PadButton.None && Pad == button;

    public Binding With(BindingSlot slot, int value) => slot switch
    {
        BindingSlot.Key => this with { Key = (Key)value },
        BindingSlot.SecondKey => this with { SecondKey = (Key)value },
        _ => this with { Pad = (PadButton)value },
    };

    public int Get(BindingSlot slot) => slot switch
    {
        BindingSlot.Key => (int)Key,
        BindingSlot.SecondKey => (int)SecondKey,
        _ => (int)Pad,
    };
}

/// <summary>How a request to bind went.</summary>
public enum BindOutcome
{
    /// <summary>Bound (or it was bound so already).</summary>
    Bound,

    /// <summary>Refused: another action (or this action's other key) has it.</summary>
    Taken,

    /// <summary>Refused: the key keeps a job of its own (going back, pressing, full screen).</summary>
    Reserved,

    /// <summary>Refused: an action keeps its first key, so the keyboard can always do it.</summary>
    Required,
}

/// <summary>The answer to a bind request; <see cref="Holder"/> is the action that has the key when it was taken.</summary>
public readonly record struct BindResult(BindOutcome Outcome, InputAction? Holder = null)
{
    public bool Bound => Outcome == BindOutcome.Bound;
}
