using Kerbside.Game.Audio;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The keys dialog: every action of the game with its two keys and its gamepad button, each a button. Pressing
/// one listens for the next key (or pad button) and binds it; Esc (or, while a key is awaited, any pad button)
/// stops listening, Backspace clears the slot, and after <see cref="ListenSeconds"/> it gives up. A key another action has, or one with a job of its own, is
/// refused with a message saying why. While it listens the interface takes no keys, so the key pressed only binds.
/// </summary>
public sealed class KeyBindingsPanel : Component
{
    public const float ListenSeconds = 6f;

    public const string IdleMessage = "Choose a key to change it.";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();

    /// <summary>Three per action, in the order of the bindings' actions: first key, second key, gamepad button.</summary>
    public Button[] Cells = [];

    public Text? Message;

    private InputBindings? _bindings;
    private int _listening = -1;
    private int _listenFrame;
    private double _listenUntil;
    private int _shownVersion = -1;

    /// <summary>The cell listening for a key, or -1.</summary>
    public int Listening => _listening;

    protected override void Awake() => _bindings = HudActions.Bindings(Engine);

    protected override void OnEnable()
    {
        _shownVersion = -1;
        Say(IdleMessage);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    /// <summary>Starts listening for the key of <paramref name="cell"/>; the same cell again stops.</summary>
    public void Listen(int cell)
    {
        Click();
        if (_listening == cell)
        {
            StopListening();
            Say(IdleMessage);
            return;
        }
        if (cell < 0 || cell >= Cells.Length || _bindings is null)
        {
            return;
        }
        StopListening();
        _listening = cell;
        _listenFrame = Engine.Time.FrameCount;
        _listenUntil = Engine.Time.RealTimeDouble + ListenSeconds;
        Ui.CapturingKeys = true;
        var (action, slot) = CellAt(cell);
        Say(slot == BindingSlot.Pad
            ? $"Press a gamepad button for {action.Caption}. Esc stops, Backspace clears."
            : $"Press a key for {action.Caption}. Esc stops, Backspace clears.");
        Label(cell, "\u2026");
    }

    public void ResetDefaults()
    {
        Click();
        StopListening();
        if (_bindings is null)
        {
            return;
        }
        var actions = _bindings.Actions;
        var before = new Binding[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            before[i] = _bindings[actions[i]];
        }
        _bindings.ResetToDefaults();
        for (var i = 0; i < actions.Length; i++)
        {
            if (before[i] != _bindings[actions[i]])
            {
                HudHints.Forget(Engine.Settings, HudHints.Of(actions[i]));
            }
        }
        Say("Every key and button is back to its default.");
    }

    protected override void Update()
    {
        if (_bindings is null)
        {
            return;
        }
        if (_shownVersion != _bindings.Version && _listening < 0)
        {
            Refresh();
        }
        if (_listening < 0 || Engine.Time.FrameCount == _listenFrame)
        {
            return;
        }
        var input = Engine.Input;
        var (action, slot) = CellAt(_listening);
        var version = _bindings.Version;
        if (input.GetMouseButtonDown(MouseButton.Left) || input.GetKeyDown(Key.Escape))
        {
            StopListening();
            Say(IdleMessage);
            return;
        }
        if (Engine.Time.RealTimeDouble > _listenUntil)
        {
            StopListening();
            Say($"No key came: {action.Caption} keeps what it had.");
            return;
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            Report(action, slot, slot == BindingSlot.Pad ? _bindings.Bind(action, PadButton.None) : _bindings.Bind(action, slot, Key.None),
                slot == BindingSlot.Pad ? "no gamepad button" : "no second key", version);
            return;
        }
        if (slot == BindingSlot.Pad)
        {
            for (var i = 0; i < AllButtons.Length; i++)
            {
                var b = AllButtons[i];
                if (b != PadButton.None && input.PadConnected && input.GetPadButtonDown(b))
                {
                    Report(action, slot, _bindings.Bind(action, b), KeyNames.Of(b), version);
                    return;
                }
            }
            return;
        }
        // A pad button while a key is awaited: the player has no keyboard at hand, so stop listening.
        for (var i = 0; i < AllButtons.Length; i++)
        {
            if (AllButtons[i] != PadButton.None && input.PadConnected && input.GetPadButtonDown(AllButtons[i]))
            {
                StopListening();
                Say(IdleMessage);
                return;
            }
        }
        for (var i = 0; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            if (k != Key.None && input.GetKeyDown(k))
            {
                Report(action, slot, _bindings.Bind(action, slot, k), KeyNames.Of(k), version);
                return;
            }
        }
    }

    private void Report(InputAction action, BindingSlot slot, BindResult result, string name, int version)
    {
        StopListening();
        Say(result.Outcome switch
        {
            BindOutcome.Bound => $"{action.Caption}: {name}.",
            BindOutcome.Taken => $"{name} is already bound to {result.Holder!.Caption}. Change that one first, or pick another.",
            BindOutcome.Required => $"{action.Caption} keeps a first key, so the keyboard can always do it.",
            _ => $"{name} keeps its own job ({Job(name)}) and cannot be bound.",
        });
        if (!result.Bound)
        {
            Log.Info($"Keys: {action.Name} {slot} refused {name}: {result.Outcome}.");
        }
        else if (_bindings!.Version != version)
        {
            // The HUD's key cap teaches the new key, even if the old one was learned.
            HudHints.Forget(Engine.Settings, HudHints.Of(action));
        }
    }

    private static string Job(string name) => name switch
    {
        "Esc" => "going back and pausing",
        "Enter" => "pressing buttons",
        "Tab" => "moving between controls",
        "F11" => "full screen",
        "F12" => "screenshots",
        "Guide" => "the system's",
        _ => "a job of its own",
    };

    private (InputAction Action, BindingSlot Slot) CellAt(int cell) => (_bindings!.Actions[cell / 3], (BindingSlot)(cell % 3));

    private void Refresh()
    {
        _shownVersion = _bindings!.Version;
        for (var i = 0; i < Cells.Length && i / 3 < _bindings.Actions.Length; i++)
        {
            var (action, slot) = CellAt(i);
            var b = _bindings[action];
            var name = slot == BindingSlot.Pad ? KeyNames.Of(b.Pad) : KeyNames.Of((Key)b.Get(slot));
            Label(i, name.Length == 0 ? "\u2014" : name);
        }
    }

    private void Label(int cell, string text)
    {
        if (Cells[cell].GameObject.GetComponentInChildren<Text>() is { } label)
        {
            label.Value = text;
        }
    }

    private void StopListening()
    {
        if (_listening < 0)
        {
            return;
        }
        _listening = -1;
        _shownVersion = -1;
        if (Engine.GetSystem<UiSystem>() is { } ui)
        {
            ui.CapturingKeys = false;
        }
    }

    private UiSystem Ui => Engine.GetOrAddSystem<UiSystem>();

    private void Say(string text)
    {
        if (Message is not null)
        {
            Message.Value = text;
        }
    }

    private static void Click() => AudioManager.instance!.GameObject.SendMessage("play", "Click");
}
