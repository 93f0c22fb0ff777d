/*
 * Runs the level selection screen in a headless front end and checks which levels open, which one
 * is highlighted and what a choice stores. Tests go through OpenScreen, which seeds the settings,
 * loads the scene and closes the advert, and then they click or press keys. Results are read from
 * three places that must agree: the static levelno, the saved settings and the components on the
 * level objects. The small helpers look the manager up anew on each call, so they keep working
 * after the scene is loaded again within one test.
 */
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Frontend;

public sealed class LevelSelectionTests : IDisposable
{
    private readonly FrontendFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static LevelSelectionManager Manager => FrontendFixture.Get<LevelSelectionManager>("LevelSelectionManager");

    private static GameObject Level(int i) => Manager.rootObject[i];

    private static bool Open(int i) => Level(i).GetComponent<Button>()!.Interactable;

    private static bool Highlighted(int i) => Level(i).GetComponent<Outline>()!.Enabled && Level(i).GetComponent<Animator>()!.Enabled;

    /// <summary>
    /// The settings are written before the scene loads because the screen works out its open levels
    /// from them as it starts. The first step brings the manager into being, and the callback then
    /// changes its fields before the next two steps let it act on them. Running the callback later
    /// would leave test mode without effect. The advert is closed last, so that it does not stand
    /// in front of the controls.
    /// </summary>
    private void OpenScreen(int completed, int selected = 0, Action<LevelSelectionManager>? before = null)
    {
        _f.Settings.SetInt("CompletedLevel", completed);
        _f.Settings.SetInt("SelectedLevel", selected);
        RunDefaults.ForDirectStart(SceneNames.LevelSelectionIndex);
        _f.Engine.Scenes.LoadScene(SceneNames.LevelSelectionIndex);
        _f.Step();
        before?.Invoke(Manager);
        _f.Step(2);
        _f.CloseAd();
    }

    // completed-level record, stored selected level, levels open, highlighted level, levelno
    [Theory]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(0, 4, 1, 4, 0)]
    [InlineData(1, 0, 2, 1, 1)]
    [InlineData(5, 2, 6, 5, 5)]
    [InlineData(9, 0, 10, 9, 9)]
    [InlineData(12, 0, 10, 9, 9)]
    public void Levels_open_up_to_the_record_and_the_highest_open_one_is_highlighted_and_preselected(int completed, int selected, int open, int highlighted, int levelno)
    {
        OpenScreen(completed, selected);
        for (var i = 0; i < LevelSelectionScene.Levels; i++)
        {
            // The open count is the record plus one, capped at ten: record 5 opens indexes 0 to 5,
            // while record 12 opens 0 to 9.
            Assert.Equal(i < open, Open(i));
            // Level 0 has no lock; the others lose theirs and gain the shine when they open.
            Assert.Equal(i >= open, Level(i).Transform.GetChild(1).GameObject.ActiveSelf);
            Assert.Equal(i >= 1 && i < open, Level(i).GetComponent<ShineEffect>()!.Enabled);
            // With record 0 and stored selection 4, the highlight sits on index 4 although only
            // index 0 is open, and levelno still stays 0.
            Assert.Equal(i == highlighted, Highlighted(i));
        }
        Assert.Equal(levelno, LevelSelectionManager.levelno);
        var logged = $"DebugModuleActivated==>unlock level is ==>{completed}";
        Assert.Contains(logged, _f.Lines);
        // The levelnois line is expected only when more than the first level is open, so record 0
        // must not log it and record 5 logs levelnois5.
        Assert.Equal(open > 1, _f.Lines.Contains($"DebugModuleActivated==>levelnois{open - 1}"));
    }

    [Fact]
    public void A_locked_level_ignores_the_pointer()
    {
        OpenScreen(completed: 1);
        var clicks = _f.Clicks;
        _f.Click("Level5");
        Assert.Equal(1, LevelSelectionManager.levelno);
        // OpenScreen stored 0 here, so an unchanged 0 shows that the click on the locked level
        // wrote nothing.
        Assert.Equal(0, _f.Settings.GetInt("SelectedLevel"));
        Assert.Equal(clicks, _f.Clicks);
        Assert.True(Highlighted(1));
    }

    [Fact]
    public void Picking_an_open_level_moves_the_highlight_and_Play_starts_it_in_the_driving_scene()
    {
        OpenScreen(completed: 3);
        _f.Click("Level2");
        // Object names count from one and indexes from zero, so Level2 is index 1 in levelno, in
        // the settings and in GameContent.Levels.
        Assert.Equal(1, LevelSelectionManager.levelno);
        Assert.Equal(1, _f.Settings.GetInt("SelectedLevel"));
        Assert.Equal([1], Enumerable.Range(0, 10).Where(Highlighted));
        _f.Step();
        var stops = GameContent.Levels[1].BusStop.Count;
        Assert.Equal($"LEVEL 2  -  {stops} {(stops == 1 ? "STOP" : "STOPS")}", FrontendFixture.Get<Text>("PreviewHeading").Value);

        _f.Click("PlayButton");
        Assert.Equal((5, true), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        Assert.Equal(1, _f.Settings.GetInt("SelectedLevel"));
        _f.Step(2);
        Assert.Equal(SceneNames.LoadingIndex, _f.Scene);
    }

    [Fact]
    public void Enter_starts_the_preselected_level_and_Esc_goes_back_to_the_shop()
    {
        OpenScreen(completed: 2);
        _f.Tap(Key.Enter);
        Assert.Equal((5, true), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        // OpenScreen stored 0, so the 2 comes from starting the preselected level, not from the
        // setup.
        Assert.Equal(2, _f.Settings.GetInt("SelectedLevel"));

        _f.Step(2);
        OpenScreen(completed: 2);
        _f.Tap(Key.Escape);
        Assert.Equal((3, false), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
    }

    [Fact]
    public void Test_mode_records_its_level_first_and_opens_up_to_it()
    {
        OpenScreen(completed: 0, before: m =>
        {
            m.isTestMode = true;
            m.unlockLevel = 5;
        });
        Assert.Equal(5, _f.Settings.GetInt("CompletedLevel"));
        Assert.Equal(6, Enumerable.Range(0, 10).Count(Open));
        Assert.Equal(5, LevelSelectionManager.levelno);
    }
}
