using System.Diagnostics;
using System.Globalization;
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Services;

namespace Kerbside.Bench.Game;

/// <summary>
/// A long session in one engine: the autopilot drives level after level, and the HUD's completion panel moves on
/// with Next (0 to 9) and, from the last level back to the first, with Restart after the level selection's choice.
/// After a warm-up cycle of ten levels, compares the frame cost of the last ten levels with the first ten (the same
/// levels), the managed heap after the first and the last ten, and the triggers registered while the first and the
/// last level (level 0 both) run.
/// </summary>
public static class SoakBench
{
    private const int LevelCount = 10;

    // Levels of the warm-up cycle, not measured.
    private const int Warmup = LevelCount;

    public static int Run(string[] args)
    {
        var cycles = 10;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--cycles" && i + 1 < args.Length)
            {
                cycles = Math.Max(2, int.Parse(args[++i], CultureInfo.InvariantCulture));
            }
            else
            {
                content = args[i];
            }
        }
        Log.AddSink(new ErrorsOnly());
        GameContent.Load(content, synthesiseSound: false);
        BuildSettings.Current = BuildSettings.Load(content);
        AdsBoot.Configure("test", 5);
        AdsBoot.ConfigureConsent(SettingsStore.InMemory(), "other");

        using var host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Seed = 5 }, frameSeconds: 0.02);
        var engine = host.Engine;
        engine.AddSystem(new ServicesSystem());
        var physics = PhysicsSystem.Of(engine);
        LevelSelectionManager.levelno = 0;
        CharacterSelection.Provide(0);
        DrivingSceneOptions.Autopilot = true;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);

        // A first cycle warms the code up (the JIT's later tiers); then the measured cycles, and one level more, so
        // the last level is the first one again.
        var total = (cycles + 1) * LevelCount + 1;
        // The main thread's processor time per frame: on a shared machine the wall clock also counts the time other
        // work had the core, which is noise here. The wall time per frame is printed beside it.
        var frameCost = new double[total];
        var wallCost = new double[total];
        var triggers = new int[total];
        double heapFirst = 0, heapLast = 0;
        Autopilot? previous = null;
        var clock = Stopwatch.StartNew();
        for (var n = 0; n < total; n++)
        {
            var level = n % LevelCount;
            // The new driving scene's autopilot, once the loading screen has brought it in.
            if (!WaitForScene(host, previous))
            {
                Console.Error.WriteLine($"level {n} (index {level}) never started");
                return 1;
            }
            var pilot = DrivingSceneOptions.Current!;
            previous = pilot;
            if (LevelSelectionManager.levelno != level)
            {
                Console.Error.WriteLine($"level {n}: expected index {level}, the scene runs {LevelSelectionManager.levelno}");
                return 1;
            }
            triggers[n] = physics.World.Triggers.Count;
            host.StepUntil(() => engine.Time.Scale > 0f, 60);

            long ticks = 0;
            var frames = 0;
            var simEnd = engine.Time.RealTimeDouble + AutopilotRun.MaxSimSeconds;
            var cpu0 = ThreadClock.Nanoseconds();
            while (!pilot.Completed && engine.Time.RealTimeDouble < simEnd)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                ticks += Stopwatch.GetTimestamp() - t0;
                frames++;
            }
            var cpu = ThreadClock.Nanoseconds() - cpu0;
            if (!pilot.Completed)
            {
                Console.Error.WriteLine($"level {n} (index {level}) was not completed");
                return 1;
            }
            wallCost[n] = ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);
            frameCost[n] = ThreadClock.Available ? cpu / 1e3 / Math.Max(1, frames) : wallCost[n];

            if (!host.StepUntil(() => UIControllerGameplay.instance?.LevelCompletepnl is { ActiveInHierarchy: true }, 30))
            {
                Console.Error.WriteLine($"level {n}: the completion panel never opened");
                return 1;
            }
            if (n == Warmup + LevelCount - 1)
            {
                heapFirst = HeapMb();
            }
            if (n == total - 1)
            {
                heapLast = HeapMb();
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {n} (index {level}): {frames} frames at {frameCost[n]:F1} us processor time ({wallCost[n]:F1} us wall), {triggers[n]} triggers, {clock.Elapsed.TotalSeconds:F0} s"));

            var hud = UIControllerGameplay.instance!;
            if (level < LevelCount - 1)
            {
                hud.Next();
            }
            else
            {
                // Back to the first level, as the level selection would choose it, then the panel's Restart.
                LevelSelectionManager.levelno = 0;
                hud.Restart();
            }
        }

        double first = 0, last = 0, firstWall = 0, lastWall = 0;
        for (var k = 0; k < LevelCount; k++)
        {
            first += frameCost[Warmup + k];
            last += frameCost[total - LevelCount + k];
            firstWall += wallCost[Warmup + k];
            lastWall += wallCost[total - LevelCount + k];
        }
        var ratio = last / first;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame cost, first ten {first / LevelCount:F1} us, last ten {last / LevelCount:F1} us ({(ThreadClock.Available ? "processor time" : "wall clock")}); wall clock {firstWall / LevelCount:F1} us and {lastWall / LevelCount:F1} us"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"soak\",\"levels\":{total},\"frame_cost_ratio\":{ratio:F3},\"heap_growth_mb\":{heapLast - heapFirst:F2},\"triggers_first\":{triggers[Warmup]},\"triggers_last\":{triggers[total - 1]}}}"));
        return 0;
    }

    // The driving scene is prepared off the main thread in wall time while the headless clock races ahead: wait in
    // wall time, a frame at a time, as a real loading screen would.
    private static bool WaitForScene(HeadlessHost host, Autopilot? previous)
    {
        var wall = Stopwatch.StartNew();
        while (DrivingSceneOptions.Current is not { IsAlive: true } p || ReferenceEquals(p, previous))
        {
            if (wall.Elapsed.TotalSeconds > 120)
            {
                return false;
            }
            host.Step();
            if (host.Engine.Scenes.IsLoading)
            {
                Thread.Sleep(1);
            }
        }
        return true;
    }

    private static double HeapMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }

    private sealed class ErrorsOnly : ILogSink
    {
        public void Write(LogStream stream, string line)
        {
            if (stream == LogStream.Error)
            {
                Console.Error.WriteLine(line);
            }
        }
    }

    /// <summary>The calling thread's processor time (Linux; elsewhere not available and the wall clock is used).</summary>
    private static unsafe class ThreadClock
    {
        private const int ThreadCpuTime = 3;

        private static readonly delegate* unmanaged<int, long*, int> ClockGettime = Find();

        public static bool Available => ClockGettime != null;

        public static long Nanoseconds()
        {
            if (ClockGettime == null)
            {
                return 0;
            }
            // Seconds and nanoseconds, as the clock call fills them.
            var time = stackalloc long[2];
            ClockGettime(ThreadCpuTime, time);
            return time[0] * 1_000_000_000L + time[1];
        }

        private static delegate* unmanaged<int, long*, int> Find() =>
            OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryGetExport(
                System.Runtime.InteropServices.NativeLibrary.GetMainProgramHandle(), "clock_gettime", out var f)
                ? (delegate* unmanaged<int, long*, int>)f
                : null;
    }
}
