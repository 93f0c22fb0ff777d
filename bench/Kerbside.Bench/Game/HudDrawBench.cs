/*
 * Measures the frame-time cost of one canvas by toggling it in a live, windowed driving scene. Run
 * loads the level, steps until the autopilot is past its first stop, finds the canvas among the
 * engine's objects, then alternates equal turns with it enabled and disabled. Both sides
 * accumulate wall time in the same host and the same running scene, so the drive moves on between
 * turns instead of being replayed. A missing window or canvas ends the run with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Ui;
using Raylib_cs;

namespace Kerbside.Bench.Game;

/// <summary>
/// What the driving HUD costs a frame: the driving scene of drive-draw (level 5, autopilot, 1280x720, out on
/// the road after the first stop) run in short turns with the HUD's canvas drawn and not drawn, one after the
/// other. Ratio = fps without the HUD / fps with it. `hud-draw [--frames N] [--level N]`.
/// </summary>
public static class HudDrawBench
{
    public static int Run(string[] args)
    {
        var frames = int.Parse(Option(args, "--frames") ?? "1200", CultureInfo.InvariantCulture);
        var level = int.Parse(Option(args, "--level") ?? "5", CultureInfo.InvariantCulture);
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), synthesiseSound: false);
        var options = new EngineOptions { Scenes = GameScenes.Build(), Seed = 3, Settings = SettingsStore.InMemory() };
        using var host = WindowHost.TryCreate(options, new WindowOptions { Vsync = false, Width = 1280, Height = 720 });
        if (host is null)
        {
            return 1;
        }
        // With vsync off as well, nothing caps the frame rate; a cap would pull both sides to the
        // same fps and hide the difference.
        Raylib.SetTargetFPS(0);
        var engine = host.Engine;
        LevelSelectionManager.levelno = level;
        CharacterSelection.Provide(0);
        DrivingSceneOptions.Autopilot = true;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        // Negative means the first stop is not yet counted. Once it is, the loop runs four more
        // seconds of scaled time, or ends early when Step returns false.
        var leftStopAt = -1f;
        while (host.Step() && (leftStopAt < 0f || engine.Time.ScaledTime < leftStopAt + 4f))
        {
            if (leftStopAt < 0f && LevelManager.pickuppoint >= 1)
            {
                leftStopAt = engine.Time.ScaledTime;
            }
        }
        Canvas? hud = null;
        foreach (var go in engine.Objects)
        {
            if (go.Name == "HUD" && go.GetComponent<Canvas>() is { } c)
            {
                hud = c;
            }
        }
        if (hud is null)
        {
            Console.Error.WriteLine("hud-draw: no HUD canvas");
            return 1;
        }

        const int Rounds = 6;
        double with = 0, without = 0;
        // Frames are split over six rounds of two turns: 1,200 gives turns of 100, so 600 frames a
        // side, which is the count reported. Integer division drops any remainder.
        var turn = frames / (2 * Rounds);
        for (var round = 0; round < Rounds; round++)
        {
            // Short alternating turns spread slow drift in machine speed and changes in the
            // scenery over both sides.
            foreach (var shown in (bool[])[true, false])
            {
                hud.Enabled = shown;
                var clock = Stopwatch.StartNew();
                for (var i = 0; i < turn; i++)
                {
                    host.Step();
                }
                if (shown)
                {
                    with += clock.Elapsed.TotalSeconds;
                }
                else
                {
                    without += clock.Elapsed.TotalSeconds;
                }
            }
        }
        hud.Enabled = true;
        var fpsWith = turn * Rounds / with;
        var fpsWithout = turn * Rounds / without;
        Console.WriteLine($"renderer: {host.RendererName}; with the HUD {fpsWith:0.0} fps, without {fpsWithout:0.0} fps");
        // Above 1 means the HUD costs time: 60 fps without it and 50 with it gives 1.200.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"hud-draw\",\"ratio\":{fpsWithout / fpsWith:F3},\"fps\":{fpsWith:F1},\"fps_without_hud\":{fpsWithout:F1},\"level\":{level},\"frames\":{turn * Rounds}}}"));
        return 0;
    }

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or comes last, so the
    /// caller's default applies.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
