using System.Diagnostics;
using System.Globalization;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Game.Boot;

/// <summary>A headless autopilot run: steps the game as fast as it goes and prints one JSON line at the end.</summary>
public static class AutopilotRun
{
    /// <summary>Longest simulated drive before the run counts as failed.</summary>
    public const double MaxSimSeconds = 1800;

    /// <summary>The run's outcome; <see cref="Crashes"/> and <see cref="Fines"/> count what the traffic rules saw.</summary>
    public sealed record Result(int Level, int Bus, bool Completed, double SimSeconds, double WallSeconds, int Frames, int Stops, int Crashes = 0, int Fines = 0)
    {
        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":{Level},\"bus\":{Bus},\"completed\":{(Completed ? "true" : "false")},\"sim_seconds\":{SimSeconds:F1},\"wall_seconds\":{WallSeconds:F2},\"frames\":{Frames},\"stops\":{Stops},\"crashes\":{Crashes},\"fines\":{Fines}}}");
    }

    public static int Report(HeadlessHost host, GameOptions options)
    {
        var result = Drive(host, options.Level ?? 0, options.Bus ?? 0);
        Console.Out.WriteLine(result.ToJson());
        return result.Completed ? 0 : 1;
    }

    /// <summary>The crashes of <paramref name="bus"/> in the level being driven (none without traffic).</summary>
    internal static int Crashes(int bus) =>
        Level.LevelManager.instance?.Player is { } buses && bus < buses.Length ? buses[bus].GetComponent<Traffic.CrashCounter>()?.Crashes ?? 0 : 0;

    /// <summary>The fines of the level being driven (none without traffic).</summary>
    internal static int Fines() => Platform.Core.GameObject.Find("Traffic")?.GetComponent<Traffic.TrafficOffences>()?.Offences ?? 0;

    /// <summary>Runs frames until the level is completed or lost, or the simulated time runs out.</summary>
    public static Result Drive(HeadlessHost host, int level, int bus)
    {
        var clock = Stopwatch.StartNew();
        var engine = host.Engine;
        var frames = 0;
        var simStart = -1.0;
        while (true)
        {
            host.Step();
            frames++;
            var pilot = DrivingSceneOptions.Current;
            if (pilot is { IsAlive: true })
            {
                if (simStart < 0)
                {
                    simStart = engine.Time.ScaledTimeDouble;
                }
                if (pilot.Completed)
                {
                    return new Result(level, bus, true, pilot.CompletedAtSimSeconds - simStart, clock.Elapsed.TotalSeconds, frames, pilot.Stops, Crashes(bus), pilot.Fines);
                }
            }
            if (engine.Time.RealTimeDouble > MaxSimSeconds || engine.QuitRequested || pilot is { IsAlive: true, Failed: true })
            {
                return new Result(level, bus, false, engine.Time.ScaledTimeDouble - Math.Max(0, simStart), clock.Elapsed.TotalSeconds, frames, pilot?.Stops ?? 0,
                    Crashes(bus), pilot?.Fines ?? 0);
            }
        }
    }
}
