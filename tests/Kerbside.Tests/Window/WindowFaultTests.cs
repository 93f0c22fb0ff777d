/*
 * Starts the built game in situations where it has to fail and checks for exit code 1 and a
 * readable message. GameDll finds the build and Run starts it; the wrapper path passed to Run
 * decides the situation, as null takes the display away and a path supplies a virtual one. The
 * test instance owns a temporary data folder, which Dispose removes.
 */
using System.Diagnostics;

namespace Kerbside.Tests.Window;

/// <summary>The built game in a child process where a window cannot open, or its picture cannot be written.</summary>
public sealed class WindowFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-window-fault-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void Without_a_display_the_game_says_so_and_exits_1_instead_of_crashing()
    {
        var game = GameDll();
        // The missing display is produced by removing environment variables, which has that
        // meaning on Linux.
        Skip.If(game is null || !OperatingSystem.IsLinux(), "needs Linux and the game built beside the tests");

        var (exit, output) = Run(null, game!, "--frames", "1", "--data-dir", _dir);

        Assert.True(exit == 1, $"exit {exit}: {output}");
        Assert.Contains("Cannot open a window: no display is set", output);
        Assert.Contains("--headless", output);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_one_error_and_exit_1()
    {
        var game = GameDll();
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;
        Skip.If(game is null || xvfb is null, "needs xvfb-run and the game built beside the tests");
        // A plain file stands where the screenshot's folder should be. No path below a file can be
        // created, whatever rights the user has, so the write fails dependably.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var shot = Path.Combine(blocker, "shot.png");

        var (exit, output) = Run(xvfb, game!, "--frames", "3", "--screenshot", shot, "--data-dir", _dir);
        // Another virtual display starting at the same moment can take the one xvfb-run picked.
        Skip.If(output.Contains("Cannot open a window", StringComparison.Ordinal), "the virtual display did not answer: " + output);

        Assert.True(exit == 1, $"exit {exit}: {output}");
        // Exactly one line may mention the screenshot, in any casing, so a second report of the
        // same failure breaks the test. The blocked path does not contain the word itself.
        var line = Assert.Single(output.Split('\n'), l => l.Contains("screenshot", StringComparison.OrdinalIgnoreCase));
        Assert.StartsWith($"Cannot write the screenshot {shot}:", line);
    }

    /// <summary>
    /// Returns null when no parent folder holds the solution file or the game is not built in the
    /// tests' configuration; both tests then skip.
    /// </summary>
    private static string? GameDll()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.sln")))
            {
                var game = Path.Combine(dir.FullName, "src", "Kerbside", "bin", config, "net10.0", "Kerbside.dll");
                return File.Exists(game) ? game : null;
            }
        }
        return null;
    }

    /// <summary>
    /// A null wrapper means more than running dotnet directly: it also hides any display from the
    /// child. To run on the machine's own display, this method would have to change.
    /// </summary>
    private static (int Exit, string Output) Run(string? xvfb, string dll, params string[] args)
    {
        var start = new ProcessStartInfo(xvfb ?? "dotnet");
        if (xvfb is not null)
        {
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet"])
            {
                start.ArgumentList.Add(a);
            }
        }
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (xvfb is null)
        {
            // The child's environment starts as a copy of this process's, so removing entries
            // leaves the test process untouched. Both variables go, because either one could lead
            // the game to a display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        // An inherited input script could press keys or end the run early and change the outcome.
        start.Environment.Remove("KERBSIDE_INJECT");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Both streams are read during the run so that a long error report cannot fill a pipe and
        // stall the game.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The whole tree is killed because the game may be running beneath xvfb-run.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish in a minute");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
