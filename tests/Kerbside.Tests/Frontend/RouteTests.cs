using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.Frontend;

/// <summary>
/// Every route of the game through the real build table: who writes which routing request, how long the
/// loading screen takes to open the destination, and the adverts shown on the way.
/// </summary>
public sealed class RouteTests : IDisposable
{
    private readonly FrontendFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_first_scene_opens_the_loading_screen_which_shows_both_banners_and_opens_the_menu_after_five_and_a_half_seconds()
    {
        _f.Launch();
        _f.Click("Accept");
        _f.Step();
        Assert.Equal(SceneNames.LoadingIndex, _f.Scene);
        var loadingStarted = _f.Now;
        _f.StepSeconds(0.6);
        Assert.Equal([AdPosition.TopLeft, AdPosition.TopRight], _f.Overlay.Banners.Select(b => b.Position).Order());
        _f.WaitForScene(SceneNames.MainMenuIndex, 6);
        Assert.InRange(_f.Now - loadingStarted, 5.45, 5.6);

        // The menu shows an interstitial, hides the big banner and keeps the normal one.
        _f.Step(2);
        Assert.True(_f.Overlay.IsFullScreenOpen);
        Assert.Contains("CalliingInterestitial", _f.Lines);
        _f.CloseAd();
        Assert.Equal([AdPosition.TopRight], _f.Overlay.Banners.Select(b => b.Position));
    }

    // scene opened, what the player does there, routing request written, destination, and seconds from the
    // loading screen's start to the destination (the menu's play button set the delay to 3 before each)
    [Theory]
    [InlineData(SceneNames.MainMenuIndex, "Play", 3, false, SceneNames.VehicleSelectionIndex, 3.5)]
    [InlineData(SceneNames.VehicleSelectionIndex, "BackButton", 2, false, SceneNames.MainMenuIndex, 3.5)]
    [InlineData(SceneNames.VehicleSelectionIndex, "SelectButton", 4, false, SceneNames.LevelSelectionIndex, 3.5)]
    [InlineData(SceneNames.LevelSelectionIndex, "BackButton", 3, false, SceneNames.VehicleSelectionIndex, 3.5)]
    [InlineData(SceneNames.ModeSelectionIndex, "Mode2", 4, false, SceneNames.LevelSelectionIndex, 3.5)]
    [InlineData(SceneNames.ModeSelectionIndex, "BackButton", 2, false, SceneNames.MainMenuIndex, 3.5)]
    public void A_menu_route_writes_its_request_and_the_destination_opens_after_the_delay(int from, string control, int index, bool gameplay, int to, double seconds)
    {
        _f.Open(from);
        _f.CloseAd();
        LoadingHandler.timedelay = 3f;
        _f.Click(control);
        Assert.Equal((index, gameplay), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        _f.WaitForScene(SceneNames.LoadingIndex, 0.5);
        Assert.InRange(_f.WaitForScene(to, 6), seconds - 0.05, seconds + 0.1);
        // Every menu screen asks for an interstitial and the normal banner as it starts.
        _f.Step(2);
        Assert.True(_f.Overlay.IsFullScreenOpen);
        _f.CloseAd();
        Assert.Equal([AdPosition.TopRight], _f.Overlay.Banners.Select(b => b.Position));
    }

    [Fact]
    public void The_level_selection_starts_the_driving_scene_on_the_gameplay_path()
    {
        _f.Settings.SetInt("CompletedLevel", 2);
        _f.Open(SceneNames.LevelSelectionIndex);
        _f.CloseAd();
        LoadingHandler.timedelay = 3f;
        _f.Click("PlayButton");
        Assert.Equal((5, true), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        _f.WaitForScene(SceneNames.LoadingIndex, 0.5);
        var started = _f.Now;
        // The background load begins after half a second and the delay, counted in real time.
        _f.StepSeconds(3.45);
        Assert.False(_f.Engine.Scenes.IsLoading);
        _f.WaitForScene(SceneNames.GameplayIndex, 10);
        Assert.True(_f.Now - started >= 3.5);
        _f.Step(2);
        Assert.Equal(2, LevelSelectionManager.levelno);
        Assert.True(UIControllerGameplay.instance!.Missionstatementpnl!.ActiveInHierarchy);
        // The driving scene hides the big banner and shows the normal one.
        Assert.Equal([AdPosition.TopRight], _f.Overlay.Banners.Select(b => b.Position));
    }

    // what the driving scene's navigation does, the request, the level after it, the destination
    [Theory]
    [InlineData("Next", 5, true, 4, SceneNames.GameplayIndex)]
    [InlineData("Restart", 5, true, 3, SceneNames.GameplayIndex)]
    [InlineData("Home", 2, false, 3, SceneNames.MainMenuIndex)]
    public void The_driving_scene_navigation_goes_through_the_loading_screen(string operation, int index, bool gameplay, int level, int to)
    {
        _f.Settings.SetInt("SelectedLevel", 3);
        _f.Open(SceneNames.GameplayIndex);
        Assert.Equal(3, LevelSelectionManager.levelno);
        var hud = UIControllerGameplay.instance!;
        switch (operation)
        {
            case "Next": hud.Next(); break;
            case "Restart": hud.Restart(); break;
            default: hud.Home(); break;
        }
        Assert.Equal((index, gameplay), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        Assert.Equal(level, LevelSelectionManager.levelno);
        _f.WaitForScene(SceneNames.LoadingIndex, 0.5);
        _f.Step();
        Assert.Equal(1f, _f.Engine.Time.Scale);
        _f.WaitForScene(to, 12);
        _f.Step(2);
        if (to == SceneNames.GameplayIndex)
        {
            Assert.NotSame(hud, UIControllerGameplay.instance);
            Assert.Equal(level, LevelSelectionManager.levelno);
        }
    }
}
