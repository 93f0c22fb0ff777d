/*
 * Checks the mode selection screen: what a card stores, where the cards and Esc lead, and which
 * card is highlighted at the start. The static modeno survives a scene load, so tests set it
 * before opening the screen, and routes are followed through the loading screen to the scene that
 * opens.
 */
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Frontend;

public sealed class ModeSelectionTests : IDisposable
{
    private readonly FrontendFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Mode1", 0)]
    [InlineData("Mode2", 1)]
    public void Each_card_stores_its_mode_and_goes_on_to_the_level_selection_with_two_clicks(string card, int mode)
    {
        // Both starting values are wrong on purpose: 7 is no card's mode, and 1 - mode is the
        // other card's. For Mode2, modeno goes from 0 to 1.
        _f.Settings.SetInt("SelectedMode", 7);
        ModeSelectionManager.modeno = 1 - mode;
        _f.Open(SceneNames.ModeSelectionIndex);
        var clicks = _f.Clicks;
        _f.Click(card);
        Assert.Equal(mode, ModeSelectionManager.modeno);
        Assert.Equal(mode, _f.Settings.GetInt("SelectedMode"));
        Assert.Equal(clicks + 2, _f.Clicks);
        Assert.Equal((4, false), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        Assert.Equal(SceneNames.LevelSelectionIndex, SceneNamesAfterLoading());
    }

    [Fact]
    public void Back_returns_to_the_main_menu()
    {
        _f.Open(SceneNames.ModeSelectionIndex);
        _f.Tap(Key.Escape);
        Assert.Equal((2, false), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        Assert.Equal(SceneNames.MainMenuIndex, SceneNamesAfterLoading());
    }

    [Fact]
    public void The_start_highlights_the_first_card_and_logs_whether_the_chosen_one_is_animating()
    {
        ModeSelectionManager.modeno = 1;
        _f.Open(SceneNames.ModeSelectionIndex);
        // Only the first card is lit at the start, so a chosen mode of 1 logs False and a mode of
        // 0 logs True.
        Assert.Contains("DebugModuleActivated==>this is also workingFalse", _f.Lines);
        Assert.True(FrontendFixture.Get<Kerbside.Platform.Ui.Outline>("Mode1").Enabled);
        Assert.False(FrontendFixture.Get<Kerbside.Platform.Ui.Outline>("Mode2").Enabled);

        ModeSelectionManager.modeno = 0;
        _f.Open(SceneNames.ModeSelectionIndex);
        Assert.Contains("DebugModuleActivated==>this is also workingTrue", _f.Lines);
    }

    /// <summary>
    /// Waits for whatever destination the request names, so the request must be written first. Six
    /// seconds cover a delay of 5 plus the screen's half second.
    /// </summary>
    private int SceneNamesAfterLoading()
    {
        _f.WaitForScene(SceneNames.LoadingIndex, 1);
        _f.WaitForScene(LoadingHandler.Levelindex, 6);
        return _f.Scene;
    }
}
