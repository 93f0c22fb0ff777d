using System.Diagnostics;
using Kerbside.Game.Replay;
using Kerbside.Platform.Hosting;

namespace Kerbside.Game.Boot;

/// <summary>A headless replay: steps it to its end as fast as it goes and prints the autopilot's JSON line for it.</summary>
public static class ReplayRun
{
    /// <summary>0 when the replay arrived at the state its recording ended in, to the last bit; 1 when it did not.</summary>
    public static int Report(HeadlessHost host, ReplaySystem replays, ReplayFile file, TextWriter output, TextWriter error)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        // The tape decides the frames; a few more are the scene's loading.
        var limit = file.Ending.Frames + 16;
        while (replays.Result is null && !host.Engine.QuitRequested && frames < limit)
        {
            host.Step();
            frames++;
        }
        if (replays.Result is not { } result)
        {
            error.WriteLine("kerbside: the replay did not reach its end.");
            return 1;
        }
        var h = file.Header;
        output.WriteLine(new AutopilotRun.Result(h.Level, h.Bus, result.Outcome == ReplayOutcome.Completed, result.SimSeconds,
            clock.Elapsed.TotalSeconds, frames, result.State.Halts, AutopilotRun.Crashes(h.Bus), AutopilotRun.Fines()).ToJson());
        if (!result.Matches)
        {
            error.WriteLine($"kerbside: the replay did not arrive where its recording did: {result.Difference ?? "it was stopped"}.");
            return 1;
        }
        return 0;
    }
}
