/*
 * Opens scenes without the screens that normally lead to them and checks that they run, log no
 * errors and pick up stored choices. Most tests do so in a headless engine through
 * FrontendFixture, whose Open sets the run's defaults before loading. The last one starts the
 * built game as separate processes through Run and judges them by exit code and output.
 */
using System.Diagnostics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Frontend;

/// <summary>Every scene opened directly (--scene) comes up with what a first run would have left before it.</summary>
public sealed class DirectStartTests
{
    [Theory]
    [InlineData(SceneNames.FirstIndex)]
    [InlineData(SceneNames.LoadingIndex)]
    [InlineData(SceneNames.MainMenuIndex)]
    [InlineData(SceneNames.VehicleSelectionIndex)]
    [InlineData(SceneNames.LevelSelectionIndex)]
    [InlineData(SceneNames.GameplayIndex)]
    [InlineData(SceneNames.ModeSelectionIndex)]
    [InlineData(SceneNames.GalleryIndex)]
    public void Each_scene_opens_directly_and_runs_without_errors(int index)
    {
        using var f = new FrontendFixture();
        f.Open(index);
        f.Step(30);
        Assert.Equal(index, f.Scene);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_loading_screen_opened_directly_leads_to_the_menu_with_the_first_run_delay()
    {
        using var f = new FrontendFixture();
        f.Open(SceneNames.LoadingIndex);
        // The time is engine time counted once Open has settled, and 7 is the limit at which
        // waiting fails. The fixture's reset puts the loading delay at 5 seconds, which makes up
        // most of the expected span.
        Assert.InRange(f.WaitForScene(SceneNames.MainMenuIndex, 7), 5.45, 5.6);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_driving_scene_opened_directly_plays_the_stored_level_in_the_stored_bus()
    {
        using var f = new FrontendFixture();
        // Stored before Open, since the defaults for a direct start are prepared there, ahead of
        // the scene.
        f.Settings.SetInt("SelectedLevel", 4);
        f.Settings.SetInt("SelectedCharacter", 2);
        f.Open(SceneNames.GameplayIndex);
        Assert.Equal(4, LevelSelectionManager.levelno);
        Assert.Equal(2, CharacterSelection.instance!.Busno);
        Assert.True(LevelManager.instance!.Player![2].ActiveInHierarchy);
        Assert.False(LevelManager.instance.Player[0].ActiveInHierarchy);
    }

    [Fact]
    public void A_stored_bus_the_shop_does_not_sell_falls_back_to_the_first()
    {
        using var f = new FrontendFixture();
        // Both numbers are out of range but end differently: bus 9 falls back to 0, while level 40
        // comes down to 9.
        f.Settings.SetInt("SelectedCharacter", 9);
        f.Settings.SetInt("SelectedLevel", 40);
        f.Open(SceneNames.VehicleSelectionIndex);
        Assert.Equal(0, CharacterSelection.instance!.Displayed);
        Assert.Equal(9, LevelSelectionManager.levelno);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public async Task The_game_itself_opens_every_scene_by_index_or_name()
    {
        var game = GameExecutable();
        string[] scenes = ["1", "5", "6", "MainMenu", "gallery"];
        // The games run side by side, and WhenAll returns results in the order of its tasks, so
        // runs[i] belongs to scenes[i].
        var runs = await Task.WhenAll(scenes.Select(s => Task.Run(() => Run(game, s))));
        for (var i = 0; i < scenes.Length; i++)
        {
            var (code, output) = runs[i];
            Assert.True(code == 0, $"--scene {scenes[i]}: exit {code}: {output}");
            Assert.DoesNotContain("failed", output, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        }
    }

    private static (int Code, string Output) Run(string game, string scene)
    {
        // A data folder per run keeps the concurrent games from meeting each other's folder claim
        // or settings.
        var dir = Directory.CreateTempSubdirectory("kerbside-scene-");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (string[])[game, "--headless", "--scene", scene, "--frames", "120", "--seed", "3", "--data-dir", dir.FullName])
            {
                info.ArgumentList.Add(a);
            }
            using var process = Process.Start(info)!;
            // Both streams are read while the game runs; a full pipe would otherwise block it
            // until the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                // Stopped with its children before the folder is deleted; the -1 then fails the
                // caller's exit code check.
                process.Kill(entireProcessTree: true);
                return (-1, "timed out");
            }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The game built beside the tests, in the same configuration.</summary>
    internal static string GameExecutable()
    {
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Five levels up from the output folder: configuration, bin, test project, tests, root.
        // The configuration and framework folder names are reused below to find the matching
        // build.
        var root = testOutput.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Kerbside", "bin", testOutput.Parent.Name, testOutput.Name, "Kerbside.dll");
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        return dll;
    }
}
