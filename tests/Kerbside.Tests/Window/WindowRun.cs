/*
 * Starts the bench or the game with a window in a child process and returns its exit code and
 * joined output. Find checks once for a screen and a bench build, and gives null when either is
 * lacking, so a caller has to test for that and skip. Bench and Play differ in the assembly they
 * pick, and both go through Start, which builds the command line, waits and collects the text. No
 * process outlives its call.
 */
using System.Diagnostics;

namespace Kerbside.Tests.Window;

/// <summary>
/// Runs the built bench (window probes and the gallery) or the game in a child process, under xvfb-run with a
/// screen of the size asked for when there is no display, so Raylib never touches the test process.
/// </summary>
internal sealed class WindowRun(string bench, string? xvfb)
{
    /// <summary>
    /// Five steps up lead from bench/Kerbside.Bench/bin/Release/net10.0 to the solution folder. The
    /// configuration name is taken from the bench's own path, so game and bench come from the same
    /// kind of build.
    /// </summary>
    private string Game => Path.Combine(Path.GetDirectoryName(bench)!, "..", "..", "..", "..", "..", "src", "Kerbside", "bin",
        new DirectoryInfo(Path.GetDirectoryName(bench)!).Parent!.Name, "net10.0", "Kerbside.dll");

    public static WindowRun? Find()
    {
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = FindOnPath("xvfb-run");
        if (!display && xvfb is null)
        {
            return null;
        }
        var here = AppContext.BaseDirectory;
        var config = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.sln")))
            {
                var path = Path.Combine(dir.FullName, "bench", "Kerbside.Bench", "bin", config, "net10.0", "Kerbside.Bench.dll");
                // The wrapper is dropped when a display exists. OwnScreen is then false and the
                // screen size given to Bench or Play has no effect.
                return File.Exists(path) ? new WindowRun(path, display ? null : xvfb) : null;
            }
        }
        return null;
    }

    /// <summary>True when a screen of a chosen size is used (no display of our own to inherit).</summary>
    public bool OwnScreen => xvfb is not null;

    public (int ExitCode, string Output) Bench(string screen, string? inject, params string[] args) => Start(bench, screen, inject, args);

    /// <summary>Runs the built game itself.</summary>
    public (int ExitCode, string Output) Play(string screen, string? inject, params string[] args)
    {
        // Skips from inside the helper by throwing, so a test that calls Play must be one that can
        // be skipped, such as a SkippableFact.
        Skip.If(!File.Exists(Game), "The game is not built beside the bench.");
        return Start(Game, screen, inject, args);
    }

    private (int ExitCode, string Output) Start(string assembly, string screen, string? inject, string[] args)
    {
        var start = new ProcessStartInfo(xvfb ?? "dotnet");
        if (xvfb is not null)
        {
            // A screen of "1280x720" becomes "-screen 0 1280x720x24". ArgumentList passes it on as
            // one argument despite the spaces, which is what -s needs.
            foreach (var a in (string[])["-a", "-s", $"-screen 0 {screen}x24", "dotnet"])
            {
                start.ArgumentList.Add(a);
            }
        }
        start.ArgumentList.Add(assembly);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Set even without a script, to replace whatever the test process inherited.
        start.Environment["KERBSIDE_INJECT"] = inject ?? "";
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Started before the wait: a child with a full output pipe would block and run into the
        // timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileNameWithoutExtension(assembly)} {string.Join(' ', args)} did not finish in two minutes.");
        }
        process.WaitForExit();
        // The streams are joined one after the other, so their relative timing is lost.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
