using System.Globalization;
using System.Text.RegularExpressions;
using Kerbside.Tests.Rendering;

namespace Kerbside.Tests.Window;

/// <summary>
/// The driving scene of level 2 in a real window, the autopilot driving on a fixed clock and seed: the pictures
/// the README shows. Each is a full, varied picture; where the probe says the bus is, the picture differs from
/// the same moment drawn without the bus, and where it says a part of the HUD is, from the moment drawn without
/// the HUD: the bus and the HUD are really on it, not the sky or the road behind them.
/// </summary>
public sealed partial class DrivingShotsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_driving_and_boarding_pictures_show_the_bus_and_the_HUD()
    {
        var run = WindowRun.Find();
        Skip.If(run is null, "No display and no xvfb-run, or the bench is not built beside the tests.");
        Skip.If(!run!.OwnScreen, "A display of unknown size is in use; the pictures need a 1280x720 window on a screen that fits it.");
        var (code, output) = run.Bench("1280x720", null, "drive-shots", "--out", _dir, "--level", "2", "--seed", "7");
        Skip.If(output.Contains("Cannot open a window", StringComparison.Ordinal), "the virtual display did not answer: " + output);
        Assert.True(code == 0, $"exit {code}: {output}");

        var shots = ShotLine().Matches(output).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        Assert.Equal(["boarding", "briefing", "cab", "complete", "door", "drive", "pause"], shots.Keys.Order());
        foreach (var name in shots.Keys)
        {
            Varied(Path.Combine(_dir, name + ".png"));
        }

        foreach (var (name, parts) in new[] { ("drive", new[] { "Speedometer", "NextStop", "PauseButton" }), ("boarding", new[] { "NextStop", "PauseButton" }) })
        {
            var rects = Rects(shots[name]);
            var (_, _, full) = PngPixels.Read(Path.Combine(_dir, name + ".png"));
            var (_, _, noBus) = PngPixels.Read(Path.Combine(_dir, name + "-nobus.png"));
            var (_, _, noHud) = PngPixels.Read(Path.Combine(_dir, name + "-nohud.png"));
            var bus = rects["bus"];
            Assert.True(bus.W * bus.H > 80 * 80, $"{name}: the bus is only {bus} on screen");
            var busShare = Differing(full, noBus, bus);
            Assert.True(busShare > 0.35, $"{name}: only {busShare:P0} of the bus's place {bus} changes without the bus");
            foreach (var part in parts)
            {
                var share = Differing(full, noHud, rects[part]);
                Assert.True(share > 0.25, $"{name}: only {share:P0} of the {part} at {rects[part]} changes without the HUD");
            }
        }
    }

    /// <summary>A 1280x720 picture of many colours, none covering a third of it: not blank, not one flat fill.</summary>
    private static void Varied(string path)
    {
        var (width, height, pixels) = PngPixels.Read(path);
        Assert.Equal((1280, 720), (width, height));
        var counts = new Dictionary<uint, int>();
        foreach (var p in pixels)
        {
            counts[p] = counts.GetValueOrDefault(p) + 1;
        }
        Assert.True(counts.Count > 1500, $"{Path.GetFileName(path)}: only {counts.Count} colours");
        Assert.True(counts.Values.Max() < pixels.Length / 3, $"{Path.GetFileName(path)}: one colour covers a third of the picture");
    }

    /// <summary>The share of the rectangle's pixels that differ clearly between two pictures of the same moment.</summary>
    private static double Differing(uint[] a, uint[] b, (int X, int Y, int W, int H) r)
    {
        var n = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
        {
            for (var x = r.X; x < r.X + r.W; x++)
            {
                uint p = a[y * 1280 + x], q = b[y * 1280 + x];
                var d = Math.Abs((int)(p >> 24) - (int)(q >> 24)) + Math.Abs((int)((p >> 16) & 255) - (int)((q >> 16) & 255)) + Math.Abs((int)((p >> 8) & 255) - (int)((q >> 8) & 255));
                n += d > 40 ? 1 : 0;
            }
        }
        return n / (double)Math.Max(1, r.W * r.H);
    }

    private static Dictionary<string, (int X, int Y, int W, int H)> Rects(string line)
    {
        var rects = new Dictionary<string, (int, int, int, int)>();
        foreach (Match m in Rect().Matches(line))
        {
            int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            rects[m.Groups[1].Value] = (N(2), N(3), N(4), N(5));
        }
        return rects;
    }

    [GeneratedRegex(@"^shot (\w+)\.png (.*)$", RegexOptions.Multiline)]
    private static partial Regex ShotLine();

    [GeneratedRegex(@"(\w+) (\d+),(\d+),(\d+),(\d+)")]
    private static partial Regex Rect();
}
