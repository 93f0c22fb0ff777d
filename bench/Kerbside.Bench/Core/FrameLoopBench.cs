/*
 * Times engine frames in a headless host against a plain array loop and prints the costs as
 * ratios. Run builds the scene, steps it to warm up, then calls TimeFrames, TimeBare and
 * TimeFrames again, and divides both engine times by the one bare-loop time. The waiters join only
 * after the first two timings, so the order of these steps decides what each number covers. The
 * ticking components stay in the scene throughout, so the last timing includes their cost as well.
 */
using System.Collections;
using System.Diagnostics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Bench.Core;

/// <summary>
/// One headless frame with 10,000 active components doing a trivial step, against a bare loop making the
/// same virtual calls over an array; then again with 1,000 routines waiting on scaled and real-time waits.
/// </summary>
public static class FrameLoopBench
{
    private const int Components = 10_000;
    private const int Routines = 1_000;

    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 3,000 frames per round, which
        // makes 15,000 steps for each timing of five rounds.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3_000;

        using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        var root = new GameObject("root");
        var ticks = new List<Ticker>(Components);
        for (var i = 0; i < Components; i++)
        {
            var go = new GameObject("c" + i, root.Transform);
            ticks.Add(go.AddComponent<Ticker>());
        }
        host.StepFrames(120);
        var engineOnly = TimeFrames(host, frames, out var allocEngine);

        // The limit: the same virtual calls on the same component objects, from a plain array.
        var bare = new Component[Components];
        for (var i = 0; i < Components; i++)
        {
            bare[i] = ticks[i];
        }
        var bareTime = TimeBare(bare, frames);

        var waiterObject = new GameObject("waiters");
        for (var i = 0; i < Routines; i++)
        {
            var w = waiterObject.AddComponent<Waiter>();
            // Even indices wait on real time and odd ones on scaled time, 500 of each.
            w.Begin(i % 2 == 0);
        }
        // Ten simulated seconds at 1/60 s a frame, so the waits are well under way before the
        // timing starts.
        host.StepFrames(600);
        var withRoutines = TimeFrames(host, frames, out var allocRoutines);

        var ratio = engineOnly / bareTime;
        var ratioRoutines = withRoutines / bareTime;
        // The worse of the two runs is reported: 6,000 bytes in the worst round of 3,000 frames
        // gives 2.0.
        var allocPerFrame = Math.Max(allocEngine, allocRoutines) / (double)frames;
        Console.WriteLine($"frames {frames}: engine {engineOnly * 1e6:F1} us/frame, bare loop {bareTime * 1e6:F1} us/frame, with {Routines} routines {withRoutines * 1e6:F1} us/frame");
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"bench\":\"frame-loop\",\"ratio\":{ratio:F3},\"ratio_with_routines\":{ratioRoutines:F3},\"alloc_bytes_per_frame\":{allocPerFrame:F1},\"components\":{Components},\"routines\":{Routines}}}"));
        GC.KeepAlive(ticks);
        return 0;
    }

    /// <summary>
    /// Returns seconds per frame from the fastest of five rounds, since other work on the machine
    /// can only lengthen a round. The allocation goes the other way, taking the largest total of a
    /// single round so that occasional allocations still show, and it counts the calling thread
    /// only.
    /// </summary>
    private static double TimeFrames(HeadlessHost host, int frames, out long allocated)
    {
        var best = double.MaxValue;
        allocated = 0;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                host.Step();
            }
            sw.Stop();
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            best = Math.Min(best, sw.Elapsed.TotalSeconds / frames);
        }
        return best;
    }

    private static double TimeBare(Component[] items, int frames)
    {
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                for (var i = 0; i < items.Length; i++)
                {
                    items[i].Update();
                }
            }
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalSeconds / frames);
        }
        return best;
    }

    private sealed class Ticker : Component
    {
        public int Count;

        protected internal override void Update() => Count++;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Shared by all waiters, so a wake constructs no new wait that would add to the measured
        /// allocation.
        /// </summary>
        private static readonly WaitForSeconds Scaled = new(0.25f);
        private static readonly WaitForSecondsRealtime Real = new(0.3f);

        public int Wakes;

        public void Begin(bool real) => StartRoutine(Loop(real));

        private IEnumerator Loop(bool real)
        {
            while (true)
            {
                yield return real ? Real : Scaled;
                Wakes++;
            }
        }
    }
}
