/*
 * Drives every level with the autopilot in a headless host and reports simulation speed and
 * allocation. Run picks the content folder and the traffic settings, and calls Measure once per
 * setting, stopping at the first failure. Measure makes two laps over the levels with a new host
 * each time, and only the second lap reaches the totals. Level, character and autopilot are static
 * state, so they are set again before each scene load. Speed covers all driving frames of a level,
 * while the allocation figures leave out its first frames.
 */
using System.Diagnostics;
using System.Globalization;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Bench.Game;

/// <summary>
/// The headless autopilot over all ten levels: simulated seconds per wall second while driving, and bytes
/// allocated per frame while driving after a warm-up. Run once with the streets empty and once with traffic
/// (the last line); `sim-speed [CONTENT] [--traffic on|off]` runs only one of them.
/// </summary>
public static class SimSpeedBench
{
    /// <summary>
    /// Driving frames per level left out of the allocation figures; at 0.02 s a frame this is 6
    /// simulated seconds.
    /// </summary>
    private const int WarmupFrames = 300;

    public static int Run(string[] args)
    {
        var t = Array.IndexOf(args, "--traffic");
        var only = t >= 0 && t + 1 < args.Length ? args[t + 1] : null;
        // Removes the option and its value, so the content path may stand before or after them:
        // `data --traffic on` leaves just `data`.
        var rest = only is null ? args : args.Where((_, i) => i != t && i != t + 1).ToArray();
        var content = rest.Length > 0 ? rest[0] : Path.Combine(AppContext.BaseDirectory, "content");
        GameContent.Load(content, synthesiseSound: false);
        try
        {
            foreach (var traffic in (ReadOnlySpan<bool>)[false, true])
            {
                if (only is not null && only != (traffic ? "on" : "off"))
                {
                    continue;
                }
                TrafficOptions.Enabled = traffic;
                if (Measure(traffic) != 0)
                {
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            // The flag is static and outlives this run, so it is put back on failure too.
            TrafficOptions.Enabled = true;
        }
    }

    private static int Measure(bool traffic)
    {
        double sim = 0, wall = 0;
        long allocated = 0, measuredFrames = 0, allocatingFrames = 0;
        // A first lap over every level warms the code paths and caches the stage events use; the second is measured.
        for (var lap = 0; lap < 2; lap++)
            for (var level = 0; level < 10; level++)
            {
                var measured = lap == 1;
                using var host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Seed = 5 }, frameSeconds: 0.02);
                LevelSelectionManager.levelno = level;
                CharacterSelection.Provide(0);
                DrivingSceneOptions.Autopilot = true;
                PersistentPlayers.Ensure();
                SceneManager.LoadScene(SceneNames.GameplayIndex);
                host.StepFrames(3);
                var pilot = DrivingSceneOptions.Current!;
                var engine = host.Engine;
                // Through the briefing first: it runs at time scale 0.
                while (engine.Time.Scale == 0f)
                {
                    host.Step();
                }
                var frames = 0;
                var startSim = engine.Time.ScaledTimeDouble;
                var clock = Stopwatch.StartNew();
                long before = 0;
                // The limit is on the engine's real time, which stops the loop if the autopilot
                // never finishes; the check below then fails the whole run.
                while (!pilot.Completed && engine.Time.RealTimeDouble < AutopilotRun.MaxSimSeconds)
                {
                    if (frames == WarmupFrames)
                    {
                        before = GC.GetAllocatedBytesForCurrentThread();
                    }
                    var b0 = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    // Counts frames that allocated at all, which tells a steady trickle from a few
                    // large bursts with the same average.
                    if (frames >= WarmupFrames && GC.GetAllocatedBytesForCurrentThread() > b0)
                    {
                        allocatingFrames++;
                    }
                    frames++;
                }
                clock.Stop();
                if (!pilot.Completed)
                {
                    Console.Error.WriteLine($"level {level} was not completed (traffic {(traffic ? "on" : "off")})");
                    return 1;
                }
                var levelSim = engine.Time.ScaledTimeDouble - startSim;
                if (!measured)
                {
                    // This counter also runs during the warm-up lap, so it must be cleared here;
                    // the other totals are only added to further down.
                    allocatingFrames = 0;
                    continue;
                }
                // Read before the progress line is formatted, because building that string
                // allocates on this same thread.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // A level finished in 5,300 frames adds 5,000; the floor at zero covers one that
                // ends within the warm-up.
                measuredFrames += Math.Max(0, frames - WarmupFrames);
                sim += levelSim;
                wall += clock.Elapsed.TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"traffic {(traffic ? "on" : "off")}, level {level}: {levelSim:F0} s simulated in {clock.Elapsed.TotalSeconds:F2} s ({levelSim / clock.Elapsed.TotalSeconds:F0}x), {frames} frames"));
            }
        var perFrame = measuredFrames == 0 ? 0 : (double)allocated / measuredFrames;
        // The factor is total simulated time over total wall time, so slow levels weigh more than
        // in a mean of the per-level factors: 100 s in 1 s and 100 s in 4 s give 40, not 62.5.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"sim-speed\",\"traffic\":{(traffic ? "true" : "false")},\"realtime_factor\":{sim / wall:F1},\"alloc_bytes_per_frame\":{perFrame:F2},\"allocating_frames\":{allocatingFrames},\"driving_frames\":{measuredFrames},\"sim_seconds\":{sim:F0},\"wall_seconds\":{wall:F2}}}"));
        return 0;
    }
}
