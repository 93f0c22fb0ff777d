using System.Diagnostics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Tests.LevelContent;
using Kerbside.Tests.Persistence;

namespace Kerbside.Tests.Frontend;

/// <summary>
/// A new player's career through the real build table, headless: the first dialog, the menu and its
/// settings, three levels driven by the autopilot for the coins, the second bus bought and chosen, a level
/// driven in it and Next. Then the game's next launch, in a new process over the same data directory,
/// finds the same coins, buses, levels and settings.
/// </summary>
public sealed class CareerTests
{
    [Fact]
    public void A_new_player_earns_buys_and_drives_the_second_bus_and_the_next_launch_finds_it_all()
    {
        using var dir = new TempDirectory();
        using (var f = new FrontendFixture(SettingsStore.Open(dir.Path)))
        {
            DrivingSceneOptions.Autopilot = true;
            f.Launch();
            f.Click("Accept");
            f.WaitForScene(SceneNames.MainMenuIndex, 7);
            f.Step(2);
            f.CloseAd();

            f.Click("Settings");
            f.Step();
            f.Click("TiltButton");
            f.Ads.Ui.SetFocus(FrontendFixture.Get<Slider>("MusicSlider"));
            for (var i = 0; i < 4; i++)
            {
                f.Tap(Key.Left);
            }
            f.Tap(Key.Escape);
            Assert.Equal(0.3f, f.Settings.GetFloat("MusicVolume"), 3);

            f.Click("Play");
            OnScreen(f, SceneNames.VehicleSelectionIndex);
            f.Click("SelectButton");
            OnScreen(f, SceneNames.LevelSelectionIndex);
            f.Click("PlayButton");

            // Three levels for the 900 coins the second bus costs.
            for (var level = 0; level < 3; level++)
            {
                Drive(f, level, bus: 0);
                Assert.Equal(300 * (level + 1), f.Settings.GetInt("coins"));
                f.Click(level < 2 ? "Nextbtn" : "HomeButton");
            }
            OnScreen(f, SceneNames.MainMenuIndex);
            Assert.Equal("900", FrontendFixture.Get<Text>("Coins").Value);

            f.Click("Play");
            OnScreen(f, SceneNames.VehicleSelectionIndex);
            f.Click("NextButton");
            f.Click("BuyButton");
            Assert.Equal(CharacterSelection.PurchaseSuccess, FrontendFixture.Get<Text>("Message").Value);
            f.Click("SelectButton");
            OnScreen(f, SceneNames.LevelSelectionIndex);
            f.Click("Level2");
            f.Click("PlayButton");
            Drive(f, level: 1, bus: 1);
            f.Click("Nextbtn");
            f.WaitForScene(SceneNames.LoadingIndex, 1);
            Assert.Equal(2, LevelSelectionManager.levelno);
        }

        var probe = RunProbe(dir.Path);
        Assert.Equal(
            [
                "probe: menu coins=300 music=0.30 sound=0.50 control=2 marked=1",
                "probe: shop shown=1 owned=0,1 detail=UNLOCKED coins=300",
                "probe: levels open=0,1,2,3 levelno=3 bus=1",
            ],
            probe);
    }

    /// <summary>Waits for the screen and closes the interstitial it shows as it starts.</summary>
    private static void OnScreen(FrontendFixture f, int scene)
    {
        f.WaitForScene(scene, 7);
        f.Step(2);
        f.CloseAd();
    }

    /// <summary>The autopilot drives the level; returns once the completion panel shows, its interstitial closed.</summary>
    private static void Drive(FrontendFixture f, int level, int bus)
    {
        f.WaitForScene(SceneNames.GameplayIndex, 10);
        Assert.Equal((level, bus), (LevelSelectionManager.levelno, CharacterSelection.instance!.Busno));
        Assert.True(f.Ads.Host.StepUntil(() => GameObject.Find("LevelCompletepnl") is not null, 600), $"level {level} not completed");
        f.CloseAd();
        // The panel's buttons take a moment to settle (the countdown gate reveals restart and home).
        Assert.True(f.Ads.Host.StepUntil(() => GameObject.Find("HomeButton") is { ActiveInHierarchy: true } && !f.Overlay.IsFullScreenOpen, 10));
        f.Step(2);
    }

    private static List<string> RunProbe(string dataDir)
    {
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var testsFolder = testOutput.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsFolder, "Kerbside.FlowProbe", "bin", testOutput.Parent.Name, testOutput.Name, "Kerbside.FlowProbe.dll");
        Assert.True(File.Exists(dll), $"the flow probe is not built at {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[dll, dataDir, ShippedLevels.ContentDir])
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the probe did not finish in a minute");
        Assert.True(process.ExitCode == 0, $"probe exit {process.ExitCode}: {stdout.Result}{stderr.Result}");
        return [.. stdout.Result.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("probe: ", StringComparison.Ordinal))];
    }
}
