/*
 * Follows the banners from startup through the loading scene to the menu, then starts a drive from
 * the menu. The ads object is kept across scene loads, and the static LoadingHandler fields carry
 * the destination into the loading scene.
 */
using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.GameAds;

public sealed class PlaceholderSceneTests
{
    [Fact]
    public void Loading_shows_both_banners_then_the_menu_keeps_only_the_normal_one()
    {
        var scenes = new SceneTable()
            .Add(SceneNames.LoadingIndex, SceneNames.Loading, LoadingPlaceholder.Build)
            .Add(SceneNames.MainMenuIndex, SceneNames.MainMenu, MenuPlaceholder.Build);
        using var f = new AdsFixture(scenes: scenes);
        f.StartAds().GameObject.KeepAcrossLoads();
        f.Host.StepSeconds(0.5);
        // Half a second after the ads start no banner is on screen; both appear only once the
        // loading scene runs.
        Assert.Empty(f.Ads.Overlay.Banners);

        f.Host.Engine.Scenes.LoadScene(SceneNames.LoadingIndex);
        f.Host.StepSeconds(0.7);
        Assert.Equal(2, f.Ads.Overlay.Banners.Count);
        // The loading scene is still showing its banners at 0.7 s, and by 1.2 s it has moved on to
        // the menu by itself.
        f.Host.StepSeconds(0.5);
        Assert.Equal(SceneNames.MainMenuIndex, f.Host.Engine.Scenes.ActiveScene.BuildIndex);
        var banner = Assert.Single(f.Ads.Overlay.Banners);
        Assert.Equal(AdPosition.TopRight, banner.Position);

        // Drive goes through the loading screen with the driving scene as the destination.
        GameContent.Load(Kerbside.Tests.LevelContent.ShippedLevels.ContentDir, synthesiseSound: false);
        GameObject.Find("MenuPlaceholder")!.GetComponent<MenuPlaceholderScreen>()!.Drive();
        Assert.Equal(SceneNames.GameplayIndex, Kerbside.Game.Frontend.LoadingHandler.Levelindex);
        Assert.True(Kerbside.Game.Frontend.LoadingHandler.isgameplay);
        f.Host.Step();
        Assert.Equal(SceneNames.LoadingIndex, f.Host.Engine.Scenes.ActiveScene.BuildIndex);
        // These fields are static and outlive the fixture, so the drive destination is taken out
        // again for later tests.
        Kerbside.Game.Frontend.LoadingHandler.Levelindex = 2;
        Kerbside.Game.Frontend.LoadingHandler.isgameplay = false;
    }
}
