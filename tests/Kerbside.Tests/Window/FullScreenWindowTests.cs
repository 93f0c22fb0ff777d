using System.Globalization;
using System.Text.RegularExpressions;

namespace Kerbside.Tests.Window;

public partial class FullScreenWindowTests
{
    [SkippableFact]
    public void F11_on_a_screen_bigger_than_the_window_lays_the_interface_out_for_the_whole_screen()
    {
        var run = WindowRun.Find();
        Skip.If(run is null, "No display and no xvfb-run, or the bench is not built beside the tests.");
        Skip.If(!run!.OwnScreen, "A display of unknown size is in use; this needs a 1920x1080 virtual screen.");
        var dir = Directory.CreateTempSubdirectory("kerbside-full-");
        try
        {
            var (code, output) = run.Bench("1920x1080", "key F11@10", "gallery", "--frames", "40", "--data-dir", dir.FullName);
            Assert.True(code == 0, $"exit {code}: {output}");
            // The window also sees presses released within one frame (the hook into the window library is in).
            Assert.DoesNotContain("Quick clicks:", output);
            var rects = ButtonAt().Matches(output).Select(m => Enumerable.Range(1, 4).Select(g => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture)).ToArray()).ToList();
            Assert.True(rects.Count >= 2, "the gallery's button did not move to a new layout: " + output);
            var (windowed, full) = (rects[0], rects[^1]);
            // 1920x1080 is the 1280x720 reference at 1.5: the same button, half as big again and in the same place on screen.
            for (var i = 0; i < 4; i++)
            {
                Assert.InRange(full[i], windowed[i] * 1.5 - 2, windowed[i] * 1.5 + 2);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [GeneratedRegex(@"gallery: PressMeButton at (-?\d+),(-?\d+),(\d+),(\d+)")]
    private static partial Regex ButtonAt();
}
