/*
 * Plays the gallery scene in a real window through child processes and judges it from outside, by
 * exit code, log text and the PNG it writes. The first run yields the picture and the logged
 * rectangle of the button; the second and third aim their clicks from that rectangle, so the first
 * has to come before them. Launcher settles which assemblies to use and whether xvfb-run is
 * needed, then Run starts a process and hands back its exit code and joined output. The three runs
 * share one temporary data folder, deleted at the end whether or not an assertion failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kerbside.Tests.Rendering;

namespace Kerbside.Tests.Window;

/// <summary>
/// The game in a real window under a virtual X server: the gallery draws a picture, and a click injected
/// at the press-counting button's logged position presses it.
/// </summary>
public partial class GalleryWindowTests
{
    [SkippableFact]
    public void The_gallery_draws_a_varied_picture_and_a_click_on_its_button_presses_it()
    {
        var launcher = Launcher.Find();
        Skip.If(launcher is null, "No display and no xvfb-run, or the game is not built beside the tests.");
        var dir = Directory.CreateTempSubdirectory("kerbside-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "gallery.png");
            var first = launcher!.Run(dir.FullName, null, "--scene", "gallery", "--frames", "30", "--screenshot", shot);
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Output}");
            // Nothing is injected in this run, so a press in the log would come from the game
            // itself and spoil the later counts.
            Assert.DoesNotContain("gallery: pressed", first.Output);

            var (width, height, pixels) = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (width, height));
            var counts = new Dictionary<uint, int>();
            foreach (var p in pixels)
            {
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
            Assert.True(counts.Count > 1500, $"only {counts.Count} distinct colours");
            // The picture has 921600 pixels, so the most frequent colour must stay under 307200 of
            // them. Together with the colour count this refuses a blank window or one with a
            // mostly flat fill.
            Assert.True(counts.Values.Max() < pixels.Length / 3, "one colour covers a third of the picture");

            var at = ButtonAt().Match(first.Output);
            Assert.True(at.Success, "the gallery did not log where its button is: " + first.Output);
            // Group 0 is the whole match, so the numbers start at group 1: left, top, width,
            // height.
            int N(int g) => int.Parse(at.Groups[g].Value, CultureInfo.InvariantCulture);
            var (x, y, w, h) = (N(1), N(2), N(3), N(4));
            // The whole button has to lie inside the window, not just its corner: with a width of
            // 200, x may be 1080 at most.
            Assert.InRange(x, 0, 1280 - w);
            Assert.InRange(y, 0, 720 - h);

            // Aims at the centre. A button logged as 540,600,200,50 gives "click 640,625@8". Frame
            // 8 of 16 leaves frames after the click in which the press can be handled and logged.
            var click = string.Create(CultureInfo.InvariantCulture, $"click {x + w / 2},{y + h / 2}@8");
            var second = launcher.Run(dir.FullName, click, "--scene", "gallery", "--frames", "16");
            Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Output}");
            Assert.Contains("gallery: pressed 1", second.Output);
            // A press counted twice would still satisfy the check above, so the second count is
            // ruled out separately.
            Assert.DoesNotContain("gallery: pressed 2", second.Output);

            // A click beside the button presses nothing.
            var miss = string.Create(CultureInfo.InvariantCulture, $"click {x + w / 2},{y - 30}@8");
            // The point is 30 pixels above the button's top edge in the same column, so a hit test
            // that ignored the vertical position would be caught here.
            var third = launcher.Run(dir.FullName, miss, "--scene", "gallery", "--frames", "16");
            Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.Output}");
            Assert.DoesNotContain("gallery: pressed", third.Output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Takes digits without a sign, so a button logged at a negative position gives no match and
    /// the test stops at the Success check.
    /// </summary>
    [GeneratedRegex(@"gallery: PressMeButton at (\d+),(\d+),(\d+),(\d+)")]
    private static partial Regex ButtonAt();

    /// <summary>Runs the built game (under xvfb-run when there is no display) in a child process, so Raylib never touches the test process.</summary>
    private sealed class Launcher(string dll, string? xvfb, string? benchDll)
    {
        /// <summary>
        /// Returns null when there is neither a display nor xvfb-run, when no parent folder holds
        /// the solution file, or when the game is not built; the test turns that into a skip. A
        /// missing bench is accepted and just leaves Run without its fallback.
        /// </summary>
        public static Launcher? Find()
        {
            var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var xvfb = FindOnPath("xvfb-run");
            if (!display && xvfb is null)
            {
                return null;
            }
            // The tests run from a folder such as bin/Release/net10.0, so the parent's name is the
            // build configuration. Using it below pairs these tests with a game built the same
            // way.
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Kerbside.sln")))
                {
                    var game = Path.Combine(dir.FullName, "src", "Kerbside", "bin", config, "net10.0", "Kerbside.dll");
                    var bench = Path.Combine(dir.FullName, "bench", "Kerbside.Bench", "bin", config, "net10.0", "Kerbside.Bench.dll");
                    // An existing display wins over xvfb-run even when both are there, because a
                    // null wrapper makes Start call dotnet directly.
                    return File.Exists(game) ? new Launcher(game, display ? null : xvfb, File.Exists(bench) ? bench : null) : null;
                }
            }
            return null;
        }

        public (int ExitCode, string Output) Run(string dataDir, string? inject, params string[] args)
        {
            var result = Start(dll, dataDir, inject, args);
            // Until the gallery is in the game's build table the bench's gallery command (same host, same scene) stands in.
            if (result.ExitCode == 2 && result.Output.Contains("no scene 'gallery'", StringComparison.Ordinal) && benchDll is not null)
            {
                // Drops "--scene" and the value after it, since the bench takes the scene as its
                // command: "--scene gallery --frames 16" becomes "gallery --frames 16".
                var rest = args.Where((a, i) => a != "--scene" && (i == 0 || args[i - 1] != "--scene")).ToArray();
                result = Start(benchDll, dataDir, inject, ["gallery", .. rest]);
            }
            return result;
        }

        private (int ExitCode, string Output) Start(string assembly, string dataDir, string? inject, string[] args)
        {
            var start = new ProcessStartInfo(xvfb ?? "dotnet");
            if (xvfb is not null)
            {
                // With xvfb-run as the program, dotnet moves into its arguments. -a picks a free
                // display number, and -s hands over the screen size, which must hold the 1280x720
                // window the test expects.
                foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet"])
                {
                    start.ArgumentList.Add(a);
                }
            }
            start.ArgumentList.Add(assembly);
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
            // Written on every start, so a script left in the test process's own environment
            // cannot reach the child.
            start.Environment["KERBSIDE_INJECT"] = inject ?? "";
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = Process.Start(start)!;
            // Both pipes are drained while the child runs. Waiting first could hang, because a
            // child that fills a pipe blocks until someone reads it.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                // Under xvfb-run the game is a descendant of the started process, so killing that
                // process alone could leave the game running.
                process.Kill(entireProcessTree: true);
                Assert.Fail($"{Path.GetFileName(assembly)} {string.Join(' ', args)} did not finish in a minute.");
            }
            process.WaitForExit();
            // Result waits for the end of each stream. Standard output comes first as a whole, so
            // the joined text does not show how the two were interleaved.
            return (process.ExitCode, stdout.Result + stderr.Result);
        }

        /// <summary>
        /// Goes through PATH in order and returns the first file of that name, or null when no
        /// entry has one.
        /// </summary>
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
}
