/*
 * Runs the built game as a separate process and steers it with a script of clicks, keys and
 * pictures. ButtonCentres first lays the same screens out in headless fixtures to learn where the
 * buttons are, the test puts those positions into the script, and Run starts the game with it and
 * collects its output. The game and the test share only a temporary directory: settings are seeded
 * there before the start, and the pictures and the saved settings are checked there after the
 * exit. The script's steps build on each other, so a missed click shows up in the later pictures
 * or in the saved values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Consent;
using Kerbside.Platform.Ui;
using Kerbside.Tests.Frontend;
using Kerbside.Tests.Rendering;

namespace Kerbside.Tests.Window;

/// <summary>
/// The game in a real window under a virtual X server, played through its screens with injected clicks at
/// the on-screen positions of the real buttons, keys and a gamepad button, a picture saved of each screen.
/// Set KERBSIDE_SCREENS_DIR to keep the pictures (the README's come from here).
/// </summary>
public sealed class FrontendWindowTests
{
    [SkippableFact]
    public void A_player_goes_from_the_first_dialog_through_the_shop_and_the_levels_into_a_level()
    {
        var xvfb = FindOnPath("xvfb-run");
        // An existing display is preferred; xvfb-run is needed only when there is none.
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(!display && xvfb is null, "No display and no xvfb-run.");
        var buttons = ButtonCentres();
        var dir = Directory.CreateTempSubdirectory("kerbside-frontend-window-");
        try
        {
            // The settings have to be flushed to disk before the game starts, since the other
            // process can read them only from there.
            var data = Path.Combine(dir.FullName, "data");
            var seeded = SettingsStore.Open(data);
            seeded.SetInt("coins", 1000);
            // The consent form was answered on an earlier launch; the privacy dialog was not.
            seeded.SetInt(ConsentService.ChoiceKey, (int)ConsentChoice.Consented);
            seeded.Flush();

            // Whole pixels in the invariant culture: the comma must separate X from Y and never
            // appear as a decimal mark.
            string At(string name) => string.Create(CultureInfo.InvariantCulture, $"{buttons[name].X:0},{buttons[name].Y:0}");
            string Shot(string name) => Path.Combine(dir.FullName, name + ".png");
            // A tenth of a second a frame: the loading screens take their full time in few frames.
            var script = string.Join("; ",
                "clock 0.1",
                $"shot {Shot("0-privacy")}@scene0+4",
                $"click {At("Accept")}@+1",
                $"shot {Shot("1-loading")}@scene1+15",
                $"shot {Shot("2-menu")}@scene2+12",
                $"click {At("Settings")}@+1",
                $"click {At("TiltButton")}@+3",
                $"shot {Shot("2-settings")}@+3",
                $"click {At("DoneButton")}@+1",
                "key Escape@+3",
                $"shot {Shot("2-quit")}@+3",
                "key Escape@+1",
                $"click {At("Play")}@+3",
                $"shot {Shot("3-shop")}@scene3+8",
                "key Right@+1",
                $"click {At("BuyButton")}@+7",
                $"shot {Shot("3-shop-bought")}@+7",
                "pad A@+1",
                $"shot {Shot("4-levels")}@scene4+8",
                "key Enter@+1",
                $"shot {Shot("5-driving")}@scene5+20",
                "quit@+1");

            var (code, output) = Run(xvfb, display, dir.FullName, data, script);
            Assert.True(code == 0, $"exit {code}: {output}");
            string[] shots = ["0-privacy", "1-loading", "2-menu", "2-settings", "2-quit", "3-shop", "3-shop-bought", "4-levels", "5-driving"];
            foreach (var shot in shots)
            {
                Assert.True(File.Exists(Shot(shot)), $"no picture of {shot}: {output}");
                var (width, height, pixels) = PngPixels.Read(Shot(shot));
                Assert.Equal((1280, 720), (width, height));
                // Counts distinct pixel values; a blank or nearly flat window falls under the
                // limit of 40 and fails.
                var colours = pixels.Distinct().Count();
                Assert.True(colours > 40, $"{shot} has only {colours} colours");
            }

            // What the clicks, keys and the pad did, as the save file has it.
            var saved = SettingsStore.Open(data);
            // Each value answers to a step of the script: accepting the privacy dialog, choosing
            // tilt in the settings, and buying and selecting a vehicle in the shop. The 1000
            // seeded coins end at 100, so 900 were spent.
            Assert.Equal(1, saved.GetInt("IsFirstTime"));
            Assert.Equal(2, saved.GetInt("InputControl"));
            Assert.Equal(100, saved.GetInt("coins"));
            Assert.Equal(2, saved.GetInt("UnlockCharacter"));
            Assert.Equal(1, saved.GetInt("SelectedCharacter"));

            // Reached only when all checks have passed, and before the finally block deletes the
            // directory that holds the pictures.
            if (Environment.GetEnvironmentVariable("KERBSIDE_SCREENS_DIR") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                foreach (var shot in shots)
                {
                    File.Copy(Shot(shot), Path.Combine(keep, shot + ".png"), overwrite: true);
                }
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Where the buttons the script presses are at 1280x720, from the real screens laid out headless.</summary>
    private static Dictionary<string, Vector2> ButtonCentres()
    {
        var centres = new Dictionary<string, Vector2>();
        // Each call uses a fresh fixture and disposes it before the next one starts. Results go
        // into one dictionary keyed by name, so a name used for two scenes would keep the later
        // position.
        void Take(int scene, params string[] names)
        {
            using var f = new FrontendFixture();
            if (scene == SceneNames.FirstIndex)
            {
                f.Launch();
            }
            else
            {
                f.Open(scene);
            }
            // An ad is closed before the positions are taken, matching the real run, which starts
            // with ads off.
            f.CloseAd();
            if (scene == SceneNames.MainMenuIndex)
            {
                // The tilt and done buttons are part of the settings dialog, so it must be open
                // for them to have a place on screen.
                f.Click("Settings");
            }
            f.Step(2);
            foreach (var name in names)
            {
                // LastRect is the result of a layout, so it is read after the two steps above.
                centres[name] = FrontendFixture.Get<RectTransform>(name).LastRect.Center;
            }
        }
        Take(SceneNames.FirstIndex, "Accept");
        Take(SceneNames.MainMenuIndex, "Settings", "TiltButton", "DoneButton", "Play");
        Take(SceneNames.VehicleSelectionIndex, "BuyButton");
        return centres;
    }

    private static (int Code, string Output) Run(string? xvfb, bool display, string dir, string data, string script)
    {
        var game = DirectStartTests.GameExecutable();
        // With a display the game is run by dotnet directly; otherwise xvfb-run is the program and
        // dotnet becomes one of its arguments.
        var start = new ProcessStartInfo(display || xvfb is null ? "dotnet" : xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display && xvfb is not null)
        {
            // The option -a lets xvfb-run pick a free display number, and -s takes the server's
            // options as one argument. ArgumentList keeps the text with spaces together, and the
            // virtual screen gets exactly the 1280x720 that the pictures are checked for.
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet"])
            {
                start.ArgumentList.Add(a);
            }
        }
        foreach (var a in (string[])[game, "--data-dir", data, "--ads", "off", "--no-vsync", "--seed", "5", "--frames", "4000"])
        {
            start.ArgumentList.Add(a);
        }
        // The script travels in the environment, so its spaces and semicolons need no quoting on a
        // command line.
        start.Environment["KERBSIDE_INJECT"] = script;
        start.WorkingDirectory = dir;
        using var process = Process.Start(start)!;
        // Both streams are read while the game runs; a pipe left unread could fill up and block
        // the game, and the wait below would then time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // The whole tree is killed because under xvfb-run the game is a descendant of the
            // started process, not the process itself.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish the flow in two minutes");
        }
        process.WaitForExit();
        // Taking the results waits until both streams have reached their end, so the output is
        // complete.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        // Directories are tried in PATH order and the first one holding the file wins; null tells
        // the caller that there is none.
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
