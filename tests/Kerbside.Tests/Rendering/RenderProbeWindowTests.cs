/*
 * Has the bench program draw a scene in a real window and checks the PNG it leaves behind. The
 * helpers locate the bench assembly and, where there is no display, the xvfb-run wrapper; if
 * either need cannot be met the test is skipped. The picture is judged by its spread of colours
 * and by sky against road, not pixel by pixel, so it need not match a stored image.
 */
using System.Diagnostics;

namespace Kerbside.Tests.Rendering;

public class RenderProbeWindowTests
{
    [SkippableFact]
    public void The_probe_window_draws_a_lit_scene_with_text_into_a_png()
    {
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(!display && xvfb is null, "No display and no xvfb-run.");
        var bench = BenchAssembly();
        Skip.If(bench is null, "The bench is not built beside the tests.");

        // The process id keeps test runs going on at the same time from sharing a file.
        var output = Path.Combine(Path.GetTempPath(), $"kerbside-probe-{Environment.ProcessId}.png");
        // Removes a leftover picture, so that a probe which writes nothing cannot pass on an old
        // one.
        File.Delete(output);
        // The window lives in a child process so Raylib's global state never touches this one.
        var start = display
            ? new ProcessStartInfo("dotnet") { ArgumentList = { bench!, "render-probe", "--out", output } }
            : new ProcessStartInfo(xvfb!) { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet", bench!, "render-probe", "--out", output } };
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Both streams are drained while the probe runs. Waiting first could hang, because a child
        // blocks once a redirected pipe is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "The probe did not finish in two minutes.");
        Assert.True(process.ExitCode == 0, $"probe exit {process.ExitCode}: {stdout.Result} {stderr.Result}");

        try
        {
            var (width, height, pixels) = PngPixels.Read(output);
            Assert.Equal((1280, 720), (width, height));
            var counts = new Dictionary<uint, int>();
            foreach (var p in pixels)
            {
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }

            // A cleared window or flat shapes give only a handful of colours; shading, fog and
            // smoothed text give thousands.
            Assert.True(counts.Count > 2000, $"only {counts.Count} distinct colours");
            // The limit is 1280 × 720 / 3 = 307,200 pixels of one colour, which a largely empty
            // picture would exceed.
            Assert.True(counts.Values.Max() < pixels.Length / 3, "one colour covers a third of the picture");
            // The sky (top edge, fog-coloured) and the road (bottom middle, dark) must differ: a 3D view was drawn.
            var sky = pixels[4 * width + 880];
            // Pixels lie row by row, so this is row 650, column 640.
            var road = pixels[650 * width + 640];
            Assert.True(Brightness(sky) > Brightness(road) + 60, $"sky {sky:X8} vs road {road:X8}");
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>
    /// Mean of red, green and blue, with alpha in the lowest byte left out: 0x30405FFF gives (48 +
    /// 64 + 95) / 3 = 69.
    /// </summary>
    private static int Brightness(uint rgba) => (int)((rgba >> 24) + ((rgba >> 16) & 255) + ((rgba >> 8) & 255)) / 3;

    private static string? BenchAssembly()
    {
        var here = AppContext.BaseDirectory;
        // The tests run from a folder such as bin/Debug/net10.0, so the parent's name is the build
        // configuration, and the bench is looked up in the same one.
        var config = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        // Climbs to the folder holding the solution. The search ends there, with null if the bench
        // has not been built.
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

    /// <summary>
    /// Returns the first match in PATH order, or null if no folder has the file.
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
