using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Hosting;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Kerbside";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>Run this many frames, then close; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the window after the last frame.</summary>
    public string? Screenshot { get; init; }
}

/// <summary>The frame loop in a native window: the same engine frame as headless, plus input polling and drawing.</summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private bool _closed;

    private WindowHost(Engine engine, WindowOptions options)
    {
        Engine = engine;
        _options = options;
    }

    public Engine Engine { get; }

    public static WindowHost? TryCreate(EngineOptions engineOptions, WindowOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync && options.Screenshot is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Cannot open a window (is a display available? try --headless).");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen)
        {
            Raylib.ToggleFullscreen();
        }
        var engine = new Engine(engineOptions);
        engine.GetOrAddSystem<Audio.AudioSystem>().Backend = new Audio.RaylibAudioBackend(() => engine.Time.RealTimeDouble);
        return new WindowHost(engine, options);
    }

    public int Run()
    {
        var frame = 0;
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested)
        {
            WindowInput.Poll(Engine.Input);
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleFullscreen();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 36, 255));
            Engine.RunFrame(Raylib.GetFrameTime(), draw: true);
            Raylib.EndDrawing();
            frame++;
            if (_options.Frames is { } limit && frame >= limit)
            {
                if (_options.Screenshot is { } path)
                {
                    SaveScreenshot(path);
                }
                break;
            }
        }
        return 0;
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, full))
        {
            Log.Error($"Could not write the screenshot {full}.");
        }
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        Engine.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>Copies the devices' state into the engine's input, once per frame.</summary>
internal static class WindowInput
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    public static void Poll(InputState input)
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i];
            if (k != Key.None)
            {
                input.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
            }
        }
        input.MousePosition = Raylib.GetMousePosition();
        input.MouseWheel = Raylib.GetMouseWheelMove();
        input.SetMouseButton(Core.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || Raylib.GetTouchPointCount() > 0);
        input.SetMouseButton(Core.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Core.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.MousePosition = Raylib.GetTouchPosition(0);
        }
        var pad = Raylib.IsGamepadAvailable(0);
        input.PadConnected = pad;
        if (pad)
        {
            for (var i = 0; i < PadButtons.Length; i++)
            {
                var b = PadButtons[i];
                if (b != PadButton.None)
                {
                    input.SetPadButton(b, Raylib.IsGamepadButtonDown(0, (GamepadButton)(int)b));
                }
            }
            for (var a = 0; a < 6; a++)
            {
                input.SetPadAxis((PadAxis)a, Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a));
            }
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.TypeCharacter(c);
        }
    }
}
