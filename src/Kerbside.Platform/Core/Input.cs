using System.Numerics;

namespace Kerbside.Platform.Core;

/// <summary>Keyboard keys, numbered as the window library numbers them.</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad buttons, numbered as the window library numbers them.</summary>
public enum PadButton
{
    None = 0,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,
    Y = 5,
    B = 6,
    A = 7,
    X = 8,
    LeftBumper = 9,
    LeftTrigger = 10,
    RightBumper = 11,
    RightTrigger = 12,
    Back = 13,
    Guide = 14,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}

public enum PadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>
/// What the player is holding this frame and held last frame. The window host fills it from the devices,
/// tests and automation write it directly; edges (pressed, released) come from the two frames.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = 400;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysPrev = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly bool[] _mouseTapped = new bool[3];
    private readonly bool[] _keysTapped = new bool[KeyCount];
    private readonly bool[] _pad = new bool[18];
    private readonly bool[] _padPrev = new bool[18];
    private readonly float[] _axes = new float[6];
    private readonly Queue<int> _typed = new();

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; set; }

    /// <summary>Whether a gamepad is connected.</summary>
    public bool PadConnected { get; set; }

    /// <summary>True for one frame after the last mouse movement or click; menus hide their focus ring then.</summary>
    public bool PointerActiveThisFrame { get; private set; }

    private Vector2 _lastMouse;

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button] = down;

    /// <summary>
    /// The device saw <paramref name="button"/> go down since the last frame, even if it is up again by now (a
    /// quick click or a tap): this frame then has its press, and its release too when the button is up.
    /// </summary>
    public void NotePress(MouseButton button) => _mouseTapped[(int)button] = true;

    /// <summary>As <see cref="NotePress"/>, for a key tapped between two frames.</summary>
    public void NoteKeyPress(Key key) => _keysTapped[(int)key] = true;

    public void SetPadButton(PadButton button, bool down) => _pad[(int)button] = down;

    public void SetPadAxis(PadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void TypeCharacter(int codepoint) => _typed.Enqueue(codepoint);

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => (_keys[(int)key] && !_keysPrev[(int)key]) || _keysTapped[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && (_keysPrev[(int)key] || _keysTapped[(int)key]);

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => (_mouse[(int)b] && !_mousePrev[(int)b]) || _mouseTapped[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && (_mousePrev[(int)b] || _mouseTapped[(int)b]);

    public bool GetPadButton(PadButton b) => _pad[(int)b];

    public bool GetPadButtonDown(PadButton b) => _pad[(int)b] && !_padPrev[(int)b];

    public float GetPadAxis(PadAxis axis) => _axes[(int)axis];

    public bool TryReadTyped(out int codepoint) => _typed.TryDequeue(out codepoint);

    /// <summary>Called by the engine at the start of a frame, after the host wrote this frame's state.</summary>
    internal void BeginFrame()
    {
        MouseDelta = MousePosition - _lastMouse;
        PointerActiveThisFrame = MouseDelta != Vector2.Zero || GetMouseButtonDown(MouseButton.Left);
        _lastMouse = MousePosition;
    }

    /// <summary>Called by the engine at the end of a frame: this frame becomes last frame.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, KeyCount);
        Array.Copy(_mouse, _mousePrev, _mouse.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        Array.Clear(_mouseTapped);
        Array.Clear(_keysTapped);
        MouseWheel = 0f;
        _typed.Clear();
    }

    /// <summary>Releases everything (a full-screen overlay took the input, the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_keysTapped);
        Array.Clear(_mouseTapped);
        Array.Clear(_pad);
        Array.Clear(_axes);
    }
}

/// <summary>The current engine's input, for game code.</summary>
public static class Input
{
    public static InputState State => Engine.Current.Input;

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static Vector2 MousePosition => State.MousePosition;
}
