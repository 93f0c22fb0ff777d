/*
 * Has the game, in a child process started by WindowRun, press F12 twice in the gallery, then
 * matches the PNG files on disk with the log lines. The data folder is a temporary one, made for
 * the test instance and deleted in Dispose.
 */
using Kerbside.Tests.Rendering;

namespace Kerbside.Tests.Window;

public sealed class ScreenshotKeyWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-f12-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void F12_saves_the_window_as_a_PNG_in_the_data_folders_screenshots_with_one_log_line_per_picture()
    {
        var run = WindowRun.Find();
        Skip.If(run is null, "No display and no xvfb-run, or the bench is not built beside the tests.");
        // Two presses within one second: the second picture gets a name of its own.
        var (code, output) = run!.Play("1280x720", "key F12@10; key F12@14", "--scene", "gallery", "--frames", "24", "--data-dir", _dir);
        // Comes before the exit code check, which a display that failed to start would otherwise
        // turn into a test failure.
        Skip.If(output.Contains("Cannot open a window", StringComparison.Ordinal), "the virtual display did not answer: " + output);
        Assert.True(code == 0, $"exit {code}: {output}");

        var folder = Path.Combine(_dir, "screenshots");
        var files = Directory.GetFiles(folder, "*.png").Order().ToArray();
        Assert.Equal(2, files.Length);
        var lines = output.Split('\n').Where(l => l.Contains("Screenshot saved: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        foreach (var file in files)
        {
            // The optional number at the end is what can tell apart two pictures whose digits are
            // equal.
            Assert.Matches(@"^kerbside-\d{8}-\d{6}(-\d+)?\.png$", Path.GetFileName(file));
            // Ties each file to exactly one line by its full path; TrimEnd removes a carriage
            // return left by splitting at the newline.
            Assert.Single(lines, l => l.TrimEnd().EndsWith(file, StringComparison.Ordinal));
            var (width, height, pixels) = PngPixels.Read(file);
            Assert.Equal((1280, 720), (width, height));
            Assert.True(pixels.Distinct().Count() > 500, "the picture is nearly blank");
        }
    }
}
