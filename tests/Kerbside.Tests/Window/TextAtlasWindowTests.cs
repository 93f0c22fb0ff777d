/*
 * Compares the pixels of one label in two pictures, a reference and a crowded frame, both written
 * by a single run of the bench's text-probe command in a child process. The probe also prints the
 * label's rectangle, and the comparison is limited to that area. Pixels are compared by brightness
 * with some tolerance, not bit for bit. The helpers locate the bench build and xvfb-run, and the
 * test is skipped when it has no build or no way to get a screen.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kerbside.Tests.Rendering;

namespace Kerbside.Tests.Window;

/// <summary>
/// The interface font in a real window: a label drawn first in a frame that then draws many more text sizes
/// than the font keeps rasterised must look exactly as it does alone.
/// </summary>
public partial class TextAtlasWindowTests
{
    [SkippableFact]
    public void A_label_reads_the_same_when_many_sizes_are_drawn_after_it_in_one_frame()
    {
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(!display && xvfb is null, "No display and no xvfb-run.");
        var bench = BenchAssembly();
        Skip.If(bench is null, "The bench is not built beside the tests.");

        var dir = Directory.CreateTempSubdirectory("kerbside-text-");
        try
        {
            var reference = Path.Combine(dir.FullName, "reference.png");
            var crowded = Path.Combine(dir.FullName, "crowded.png");
            string[] probe = [bench!, "text-probe", "--out-reference", reference, "--out", crowded, "--sizes", "30"];
            // With a display, dotnet is the program itself; otherwise xvfb-run is, and dotnet
            // becomes the last of its own arguments, ahead of the probe's.
            var start = display ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(xvfb!);
            if (!display)
            {
                foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet"])
                {
                    start.ArgumentList.Add(a);
                }
            }
            foreach (var a in probe)
            {
                start.ArgumentList.Add(a);
            }
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = Process.Start(start)!;
            // Reading starts before the wait, since a probe blocked on a full pipe would not exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "The text probe did not finish in two minutes.");
            Assert.True(process.ExitCode == 0, $"probe exit {process.ExitCode}: {stdout.Result} {stderr.Result}");

            var at = LabelAt().Match(stdout.Result);
            Assert.True(at.Success, "the probe did not say where its label is: " + stdout.Result);
            int N(int g) => int.Parse(at.Groups[g].Value, CultureInfo.InvariantCulture);
            var (x, y, w, h) = (N(1), N(2), N(3), N(4));

            var (width, _, before) = PngPixels.Read(reference);
            var (width2, _, after) = PngPixels.Read(crowded);
            // One width serves to index both pixel arrays below, so differing widths would compare
            // unrelated pixels.
            Assert.Equal(width, width2);
            var lit = 0;
            var differing = 0;
            for (var py = y; py < y + h; py++)
            {
                for (var px = x; px < x + w; px++)
                {
                    // Pixels are stored row by row: at width 1280, the pixel at 10,2 has index
                    // 2570.
                    var a = before[py * width + px];
                    var b = after[py * width + px];
                    lit += Brightness(a) > 160 ? 1 : 0;
                    // A brightness change of up to 24 out of 255 is let through, so slight
                    // differences at glyph edges do not count.
                    differing += Math.Abs(Brightness(a) - Brightness(b)) > 24 ? 1 : 0;
                }
            }
            // The reference really shows text, and the crowded frame shows the same text.
            Assert.True(lit > w * h / 20, $"only {lit} bright pixels in the reference label");
            // For a 400 by 50 label, 20000 pixels, the check above needs more than 1000 bright
            // ones and this one allows 40 to differ. Without the first, two empty labels would
            // pass as equal.
            Assert.True(differing <= w * h / 500, $"{differing} of {w * h} label pixels differ from the reference");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Averages the three upper bytes and ignores the lowest, giving 0 to 255: 0xFF800000 yields
    /// (255 + 128 + 0) / 3 = 127.
    /// </summary>
    private static int Brightness(uint rgba) => (int)((rgba >> 24) + ((rgba >> 16) & 255) + ((rgba >> 8) & 255)) / 3;

    [GeneratedRegex(@"label at (\d+),(\d+),(\d+),(\d+)")]
    private static partial Regex LabelAt();

    /// <summary>
    /// Climbs from the test output folder to the one with the solution file, then looks for the
    /// bench in the same build configuration as the tests. The search ends at that folder, with
    /// null if the bench is not built there.
    /// </summary>
    private static string? BenchAssembly()
    {
        var here = AppContext.BaseDirectory;
        var config = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.sln")))
            {
                var path = Path.Combine(dir.FullName, "bench", "Kerbside.Bench", "bin", config, "net10.0", "Kerbside.Bench.dll");
                return File.Exists(path) ? path : null;
            }
        }
        return null;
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
