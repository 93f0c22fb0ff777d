using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;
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

    /// <summary>Where F12 saves a PNG of the window (created on first use); none leaves F12 to the game.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>The quality asked for on the command line; null leaves it to the stored choice, else to the renderer.</summary>
    public GraphicsQuality? Quality { get; init; }
}

/// <summary>
/// The frame loop in a native window: the same engine frame as headless, plus input polling, 3D drawing
/// (<see cref="RenderSystem"/>) and the interface painted with the shipped font. The graphics quality is the
/// command line's, else the stored one, else Low on a software renderer and High elsewhere; multisampling comes
/// with High, and the last run's renderer is remembered in settings because that choice must be made before the
/// window (and so the renderer) exists.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Settings key: 1 when the last window ran on a software renderer.</summary>
    public const string SoftwareRendererKey = "gfx.softwareRenderer";

    private readonly WindowOptions _options;
    private readonly RaylibUiFont _font;
    private readonly RaylibUiPainter _painter;
    private readonly InputScript? _script;
    private bool _closed;
    private int _frame;
    private bool _foreground = true;
    private bool _minimized;
    private string? _pendingShot;

    private WindowHost(Engine engine, WindowOptions options, InputScript? script)
    {
        Engine = engine;
        _options = options;
        _script = script;
        _font = new RaylibUiFont(File.Exists(FontCache.DefaultPath) ? FontCache.DefaultPath : null);
        _painter = new RaylibUiPainter(_font);
        Ui = engine.GetOrAddSystem<UiSystem>();
        Render = engine.GetOrAddSystem<RenderSystem>();
        Ui.Painter = _painter;
    }

    /// <summary>True when the window comes to the front (focused and not minimised), false when it leaves; the ads service listens.</summary>
    public static event Action<bool>? AppForegroundChanged;

    public Engine Engine { get; }

    public UiSystem Ui { get; }

    public RenderSystem Render { get; }

    /// <summary>The OpenGL renderer the window got, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)".</summary>
    public string RendererName { get; private set; } = "";

    public bool Multisampling { get; private set; }

    public static WindowHost? TryCreate(EngineOptions engineOptions, WindowOptions options)
    {
        InputScript? script = null;
        var injected = Environment.GetEnvironmentVariable(InputScript.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(injected))
        {
            try
            {
                script = InputScript.Parse(injected);
            }
            catch (FormatException e)
            {
                Log.Error($"{InputScript.EnvironmentVariable}: {e.Message}");
                return null;
            }
        }

        using var display = DisplayProbe.Connect(out var noDisplay);
        if (noDisplay is not null)
        {
            Log.Error($"Cannot open a window: {noDisplay}. Run with --headless, or under a virtual display (for example xvfb-run).");
            return null;
        }

        var settings = engineOptions.Settings;
        bool? lastSoftware = settings is not null && settings.HasKey(SoftwareRendererKey) ? settings.GetInt(SoftwareRendererKey) != 0 : null;
        // Multisampling is chosen before the window, the renderer known only after: guess from the last run.
        var expected = GraphicsQualitySetting.Resolve(options.Quality, settings, GraphicsInfo.ExpectSoftware(lastSoftware));
        var msaa = GraphicsInfo.WantMultisampling(expected);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync && options.Screenshot is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        WindowStartWatch.Begin();
        try
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            WindowStartWatch.End();
            display.Dispose();
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Cannot open a window. Run with --headless, or under a virtual display (for example xvfb-run).");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseTapHook.TryInstall();
        if (options.Fullscreen)
        {
            Raylib.ToggleFullscreen();
        }

        var renderer = GraphicsInfo.RendererName() ?? "";
        var software = GraphicsInfo.IsSoftwareRenderer(renderer);
        if (settings is not null && lastSoftware != software)
        {
            settings.SetInt(SoftwareRendererKey, software ? 1 : 0);
        }
        var quality = GraphicsQualitySetting.Resolve(options.Quality, settings, software);
        if (msaa && quality == GraphicsQuality.Low)
        {
            Log.Info($"Renderer {renderer} is software: multisampling is off from the next start.");
        }

        Log.Info($"Graphics quality {quality} on {renderer}{(msaa ? ", multisampled" : "")}.");
        var engine = new Engine(engineOptions);
        engine.GetOrAddSystem<RenderSystem>().Quality = quality;
        engine.GetOrAddSystem<Audio.AudioSystem>().Backend = new Audio.RaylibAudioBackend(() => engine.Time.RealTimeDouble);
        return new WindowHost(engine, options, script) { RendererName = renderer, Multisampling = msaa };
    }

    /// <summary>Runs frames until the window closes; 1 when the screenshot asked for could not be written, else 0.</summary>
    public int Run()
    {
        while (Step())
        {
        }
        return ScreenshotFailed ? 1 : 0;
    }

    /// <summary>True once the screenshot of <see cref="WindowOptions.Screenshot"/> could not be written (the error is logged).</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => _frame;

    /// <summary>A fixed time per frame instead of the real clock (a repeatable run); 0 redraws the same moment.</summary>
    public double? FrameSeconds { get; set; }

    /// <summary>Writes a PNG of the window at the end of the next frame drawn, as F12 does; a failure is logged.</summary>
    public void RequestScreenshot(string path) => _pendingShot = path;

    /// <summary>Runs one frame; false once the window was closed, the game quit or the frame limit was reached.</summary>
    public bool Step()
    {
        var limit = _options.Frames ?? int.MaxValue;
        if (Raylib.WindowShouldClose() || Engine.QuitRequested || _frame >= limit)
        {
            return false;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        WindowInput.Poll(Engine.Input);
        _script?.Apply(Engine.Input, _frame, Engine.Scenes.ActiveScene.BuildIndex);
        if (Engine.Input.GetKeyDown(Key.F11))
        {
            Raylib.ToggleFullscreen();
        }
        WatchForeground();
        // The drawing surface, not the window's requested size: in full screen Raylib keeps reporting the
        // windowed size as the screen while drawing (and the pointer) cover the whole monitor.
        var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Ui.ScreenSize = screen;
        // The on-screen driving controls hit-test in the same window the interface draws in.
        Vehicles.PlayerControls.Of(Engine).ScreenSize = screen;
        _font.BeginFrame();
        Raylib.BeginDrawing();
        Engine.Profile?.Add("host: input and window", started);
        started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        // F12 saves this frame's picture once it is drawn.
        if (Engine.Input.GetKeyDown(Key.F12) && _options.ScreenshotFolder is { } folder)
        {
            _pendingShot ??= NextScreenshotName(folder);
        }
        // The frame's first GL call: it also pays what the driver left to tidy from the frame before.
        Engine.Profile?.Add("host: first clear", started);
        Engine.RunFrame(FrameSeconds ?? _script?.FrameSeconds ?? Raylib.GetFrameTime(), draw: true);
        if (_pendingShot is { } pending)
        {
            _pendingShot = null;
            // Read the back buffer before the swap: after it, its contents are undefined.
            Rlgl.DrawRenderBatchActive();
            if (SaveScreenshot(pending))
            {
                Log.Info($"Screenshot saved: {Path.GetFullPath(pending)}");
            }
        }
        if (_script is not null)
        {
            foreach (var shot in _script.ShotsAt(_frame))
            {
                Rlgl.DrawRenderBatchActive();
                ScreenshotFailed |= !SaveScreenshot(shot);
            }
            if (_script.QuitsAt(_frame))
            {
                Engine.Quit();
            }
        }
        _frame++;
        if (_frame == limit && _options.Screenshot is { } path)
        {
            // Read the back buffer before the swap: after it, its contents are undefined.
            Rlgl.DrawRenderBatchActive();
            ScreenshotFailed |= !SaveScreenshot(path);
        }
        var swap = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        Engine.Profile?.Add("host: end drawing", swap);
        return true;
    }

    private void WatchForeground()
    {
        var minimized = Raylib.IsWindowMinimized();
        var foreground = Raylib.IsWindowFocused() && !minimized;
        _minimized = minimized;
        Engine.HasFocus = foreground;
        if (foreground == _foreground)
        {
            return;
        }
        _foreground = foreground;
        Log.Info(foreground ? "Window in front." : (_minimized ? "Window minimised." : "Window in the background."));
        AppForegroundChanged?.Invoke(foreground);
    }

    /// <summary>"kerbside-YYYYMMDD-HHMMSS.png" in the folder, with "-2", "-3"... when that second already has one.</summary>
    private static string NextScreenshotName(string folder)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"kerbside-{stamp}.png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"kerbside-{stamp}-{n}.png");
        }
        return path;
    }

    /// <summary>Writes the back buffer as a PNG; a failure is one error line naming the file and the reason.</summary>
    private static unsafe bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        byte[]? png = null;
        try
        {
            var size = 0;
            var ext = ".png\0"u8;
            fixed (byte* type = ext)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data != null)
                {
                    png = new ReadOnlySpan<byte>(data, size).ToArray();
                    Raylib.MemFree(data);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (png is null)
        {
            Log.Error($"Cannot write the screenshot {full}: the picture could not be encoded.");
            return false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the screenshot {full}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        // The engine first: it flushes settings, stops audio and frees GPU objects while the context still exists.
        Engine.Dispose();
        _font.Dispose();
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
        MouseTapHook.Drain(input);
        // Keys pressed since the last poll, released again or not.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < InputState.KeyCount && Enum.IsDefined((Key)k))
            {
                input.NoteKeyPress((Key)k);
            }
        }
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
