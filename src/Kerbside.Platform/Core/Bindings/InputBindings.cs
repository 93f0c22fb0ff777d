using Kerbside.Platform.Vehicles;

namespace Kerbside.Platform.Core;

/// <summary>
/// The engine's table of actions and the keys and gamepad buttons bound to them, kept in the settings under
/// "bind.NAME.key", "bind.NAME.key2" and "bind.NAME.pad" (the window library's numbers; 0 unbound). It starts with
/// the vehicle's driving actions (<see cref="DriveActions"/>); the game adds its own with <see cref="Include"/>.
/// No key or button serves two actions: a bind that would is refused, and a stored table that does (edited by
/// hand) falls back to the defaults for the slot that clashes. After a change the whole table is stored, so a
/// later change of the defaults leaves a player's table as it was.
/// </summary>
public sealed class InputBindings : EngineSystem
{
    public const string KeyPrefix = "bind.";

    private static readonly Key[] ReservedKeys = [Key.Escape, Key.Enter, Key.Tab, Key.Backspace, Key.F11, Key.F12];

    private InputAction[] _actions = [];
    private Binding[] _bindings = [];
    private bool _driveIncluded;

    /// <summary>Raised by every change, so hints that show a key can re-read it.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<InputAction> Actions => _actions;

    /// <summary>The engine's table, with the driving actions in it.</summary>
    public static InputBindings Of(Engine engine)
    {
        var bindings = engine.GetOrAddSystem<InputBindings>();
        if (!bindings._driveIncluded)
        {
            bindings._driveIncluded = true;
            bindings.Include(DriveActions.All);
        }
        return bindings;
    }

    /// <summary>
    /// Keys with a job of their own in every screen, never bound to an action: Esc goes back (and pauses), Enter
    /// presses, Tab moves the focus, Backspace clears a binding in the settings, F11 and F12 are the window's.
    /// </summary>
    public static bool IsReserved(Key key) => Array.IndexOf(ReservedKeys, key) >= 0;

    /// <summary>The system's own button (it opens the platform's overlay), never bound.</summary>
    public static bool IsReserved(PadButton button) => button == PadButton.Guide;

    /// <summary>Adds the actions not yet in the table, each with its stored keys (or its defaults).</summary>
    public void Include(ReadOnlySpan<InputAction> actions)
    {
        foreach (var action in actions)
        {
            if (IndexOf(action) >= 0)
            {
                continue;
            }
            Version++;
            var stored = Load(action);
            var index = _actions.Length;
            Array.Resize(ref _actions, index + 1);
            Array.Resize(ref _bindings, index + 1);
            _actions[index] = action;
            for (var s = BindingSlot.Key; s <= BindingSlot.Pad; s++)
            {
                var value = stored.Get(s);
                if (value != 0 && Clash(s, value, index, index + 1) is { } holder)
                {
                    var fallback = action.Defaults.Get(s);
                    var usable = fallback != 0 && Clash(s, fallback, index, index + 1) is null;
                    Log.Error($"Settings: {SettingKey(action, s)} {value} clashes with {holder.Name}; {(usable ? "its default is used" : "it is left unbound")}.");
                    value = usable ? fallback : 0;
                }
                _bindings[index] = _bindings[index].With(s, value);
            }
        }
    }

    public Binding this[InputAction action] => _bindings[Index(action)];

    /// <summary>The action that has <paramref name="key"/>, if any.</summary>
    public InputAction? Holder(Key key)
    {
        for (var i = 0; i < _bindings.Length; i++)
        {
            if (_bindings[i].Uses(key))
            {
                return _actions[i];
            }
        }
        return null;
    }

    public InputAction? Holder(PadButton button)
    {
        for (var i = 0; i < _bindings.Length; i++)
        {
            if (_bindings[i].Uses(button))
            {
                return _actions[i];
            }
        }
        return null;
    }

    /// <summary>Binds a key to one of an action's key slots; <see cref="Key.None"/> clears the second key.</summary>
    public BindResult Bind(InputAction action, BindingSlot slot, Key key)
    {
        if (slot == BindingSlot.Pad)
        {
            throw new ArgumentException("A key goes in a key slot.", nameof(slot));
        }
        if (key == Key.None && slot == BindingSlot.Key)
        {
            return new BindResult(BindOutcome.Required);
        }
        if (IsReserved(key) || (key != Key.None && !Enum.IsDefined(key)))
        {
            return new BindResult(BindOutcome.Reserved);
        }
        return Set(action, slot, (int)key);
    }

    /// <summary>Binds a gamepad button to the action; <see cref="PadButton.None"/> clears it.</summary>
    public BindResult Bind(InputAction action, PadButton button)
    {
        if (IsReserved(button) || (button != PadButton.None && !Enum.IsDefined(button)))
        {
            return new BindResult(BindOutcome.Reserved);
        }
        return Set(action, BindingSlot.Pad, (int)button);
    }

    /// <summary>Every action back to its defaults, and the stored table removed.</summary>
    public void ResetToDefaults()
    {
        var settings = Engine.Settings;
        for (var i = 0; i < _actions.Length; i++)
        {
            _bindings[i] = _actions[i].Defaults;
            for (var s = BindingSlot.Key; s <= BindingSlot.Pad; s++)
            {
                settings.DeleteKey(SettingKey(_actions[i], s));
            }
        }
        Version++;
    }

    /// <summary>One of the action's keys is down (a bound gamepad button counts too while a pad is connected).</summary>
    public bool Held(InputAction action)
    {
        var b = _bindings[Index(action)];
        var input = Engine.Input;
        return KeyHeld(input, b) || (input.PadConnected && b.Pad != PadButton.None && input.GetPadButton(b.Pad));
    }

    /// <summary>One of the action's keys (or its gamepad button) went down this frame.</summary>
    public bool Pressed(InputAction action)
    {
        var b = _bindings[Index(action)];
        var input = Engine.Input;
        return KeyPressed(input, b) || (input.PadConnected && b.Pad != PadButton.None && input.GetPadButtonDown(b.Pad));
    }

    /// <summary>One of the action's keys (not its gamepad button) went down this frame.</summary>
    public bool KeyPressed(InputAction action) => KeyPressed(Engine.Input, _bindings[Index(action)]);

    /// <summary>One of the action's keys (not its gamepad button) is down.</summary>
    public bool KeyHeld(InputAction action) => KeyHeld(Engine.Input, _bindings[Index(action)]);

    /// <summary>
    /// How far the action's gamepad button is pushed, 0..1: 1 while it is down, and for a trigger how far it is
    /// pulled (triggers rest at -1 or 0 depending on the driver; only the pulled half counts). 0 without a pad.
    /// </summary>
    public float PadValue(InputAction action)
    {
        var input = Engine.Input;
        var pad = _bindings[Index(action)].Pad;
        if (!input.PadConnected || pad == PadButton.None)
        {
            return 0f;
        }
        if (input.GetPadButton(pad))
        {
            return 1f;
        }
        return pad switch
        {
            PadButton.RightTrigger => MathF.Max(0f, input.GetPadAxis(PadAxis.RightTrigger)),
            PadButton.LeftTrigger => MathF.Max(0f, input.GetPadAxis(PadAxis.LeftTrigger)),
            _ => 0f,
        };
    }

    public static string SettingKey(InputAction action, BindingSlot slot) => slot switch
    {
        BindingSlot.Key => KeyPrefix + action.Name + ".key",
        BindingSlot.SecondKey => KeyPrefix + action.Name + ".key2",
        _ => KeyPrefix + action.Name + ".pad",
    };

    private static bool KeyHeld(InputState input, in Binding b) =>
        (b.Key != Key.None && input.GetKey(b.Key)) || (b.SecondKey != Key.None && input.GetKey(b.SecondKey));

    private static bool KeyPressed(InputState input, in Binding b) =>
        (b.Key != Key.None && input.GetKeyDown(b.Key)) || (b.SecondKey != Key.None && input.GetKeyDown(b.SecondKey));

    private BindResult Set(InputAction action, BindingSlot slot, int value)
    {
        var index = Index(action);
        if (_bindings[index].Get(slot) == value)
        {
            return new BindResult(BindOutcome.Bound);
        }
        if (value != 0 && Clash(slot, value, index, _actions.Length) is { } holder)
        {
            return new BindResult(BindOutcome.Taken, holder);
        }
        _bindings[index] = _bindings[index].With(slot, value);
        Store();
        Version++;
        return new BindResult(BindOutcome.Bound);
    }

    /// <summary>The action among the first <paramref name="limit"/> that has the value in a slot other than this one.</summary>
    private InputAction? Clash(BindingSlot slot, int value, int index, int limit)
    {
        for (var i = 0; i < limit; i++)
        {
            var b = _bindings[i];
            var self = i == index;
            var taken = slot == BindingSlot.Pad
                ? !self && b.Pad == (PadButton)value
                : (b.Key == (Key)value && !(self && slot == BindingSlot.Key)) || (b.SecondKey == (Key)value && !(self && slot == BindingSlot.SecondKey));
            if (taken)
            {
                return _actions[i];
            }
        }
        return null;
    }

    private Binding Load(InputAction action)
    {
        var settings = Engine.Settings;
        var d = action.Defaults;
        var key = (Key)settings.GetInt(SettingKey(action, BindingSlot.Key), (int)d.Key);
        var second = (Key)settings.GetInt(SettingKey(action, BindingSlot.SecondKey), (int)d.SecondKey);
        var pad = (PadButton)settings.GetInt(SettingKey(action, BindingSlot.Pad), (int)d.Pad);
        if (key == Key.None || !Enum.IsDefined(key) || IsReserved(key))
        {
            key = Refused(action, BindingSlot.Key, (int)key, d.Key);
        }
        if (second != Key.None && (!Enum.IsDefined(second) || IsReserved(second)))
        {
            second = Refused(action, BindingSlot.SecondKey, (int)second, d.SecondKey);
        }
        if (pad != PadButton.None && (!Enum.IsDefined(pad) || IsReserved(pad)))
        {
            pad = Refused(action, BindingSlot.Pad, (int)pad, d.Pad);
        }
        if (second == key)
        {
            second = Key.None;
        }
        return new Binding(key, second, pad);
    }

    private static T Refused<T>(InputAction action, BindingSlot slot, int value, T fallback)
    {
        Log.Error($"Settings: {SettingKey(action, slot)} {value} cannot be bound; its default is used.");
        return fallback;
    }

    private void Store()
    {
        var settings = Engine.Settings;
        for (var i = 0; i < _actions.Length; i++)
        {
            for (var s = BindingSlot.Key; s <= BindingSlot.Pad; s++)
            {
                var key = SettingKey(_actions[i], s);
                var value = _bindings[i].Get(s);
                if (settings.GetInt(key, -1) != value)
                {
                    settings.SetInt(key, value);
                }
            }
        }
    }

    private int IndexOf(InputAction action)
    {
        for (var i = 0; i < _actions.Length; i++)
        {
            if (ReferenceEquals(_actions[i], action))
            {
                return i;
            }
        }
        return -1;
    }

    private int Index(InputAction action)
    {
        var i = IndexOf(action);
        return i >= 0 ? i : throw new InvalidOperationException($"The action '{action.Name}' is not in the engine's bindings.");
    }
}
