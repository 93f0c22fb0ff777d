using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.GameAds;

/// <summary>From program start to a level's briefing through the real build table, as a player goes.</summary>
public sealed class FullFlowTests
{
    [Fact]
    public void First_scene_loading_menu_loading_and_the_driving_scene_follow_in_order()
    {
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
        var json = File.ReadAllText(Path.Combine(ShippedLevels.ContentDir, BuildSettings.File))
            .Replace("\"debugGeography\": \"EEA\"", "\"debugGeography\": \"Disabled\"", StringComparison.Ordinal);
        using var f = new AdsFixture(scenes: GameScenes.Build());
        BuildSettings.Current = BuildSettings.Parse("settings.json", json);
        f.Host.Engine.Scenes.LoadScene(SceneNames.FirstIndex);
        f.Settle(3);

        f.Click(GameObject.Find("Accept")!.GetComponent<Button>()!);
        Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == SceneNames.LoadingIndex, 2));
        // The first loading of a run takes half a second plus five.
        Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == SceneNames.MainMenuIndex, 6.5));

        // The menu asks for an interstitial; it takes all input until closed.
        f.Host.StepSeconds(6);
        if (f.Ads.Overlay.IsFullScreenOpen)
        {
            Assert.True(f.Ads.Overlay.CloseFullScreen());
            f.Settle();
        }
        GameObject.Find("MenuPlaceholder")!.GetComponent<Kerbside.Game.Scenes.MenuPlaceholderScreen>()!.Drive();
        Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == SceneNames.LoadingIndex, 1));
        // The driving scene loads in the background: give the loader real time, not just frames.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (SceneManager.GetActiveScene().BuildIndex != SceneNames.GameplayIndex && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            f.Host.Step();
            if (f.Host.Engine.Time.RealTime > 8f)
            {
                Thread.Sleep(5);
            }
        }
        Assert.Equal(SceneNames.GameplayIndex, SceneManager.GetActiveScene().BuildIndex);
        f.Host.StepFrames(3);

        Assert.Equal(SceneNames.Gameplay, SceneManager.GetActiveScene().Name);
        Assert.NotNull(LevelManager.instance);
        Assert.Equal(0, LevelSelectionManager.levelno);
        Assert.True(LevelManager.instance!.Player![CharacterSelection.instance!.Busno].ActiveInHierarchy);
        Assert.True(UIControllerGameplay.instance!.Missionstatementpnl!.ActiveInHierarchy);
        Assert.Equal(0f, f.Host.Engine.Time.Scale);
        Assert.Contains("DoneTrue", f.Lines.Select(l => l[2..]));
    }
}
