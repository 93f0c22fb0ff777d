/*
 * Drives the level selection by clicking its buttons by name, with a recorded run stored as level
 * 0's best. OpenWithBest comes first in each test, as it installs the replay system and fills the
 * store before the scene opens. The recording is shared by the class's tests, while xUnit creates
 * a new instance, and so a new FrontendFixture, for each test. One test plays the intact run to
 * its end, the other expects a damaged one to be turned down.
 */
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Replay;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Tests.Frontend;

namespace Kerbside.Tests.Replay;

/// <summary>The level selection shows each level's best and plays the selected level's best run.</summary>
public sealed class BestRunsTests(RecordedLevel recorded) : IClassFixture<RecordedLevel>, IDisposable
{
    private readonly FrontendFixture _f = new();
    private MemoryReplayStore? _store;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Throws with the label as its message, so a missing child fails by name instead of as a null
    /// reference.
    /// </summary>
    private static GameObject Face(int level, string label) => FindChild(level, label) ?? throw new InvalidOperationException(label);

    private static GameObject? FindChild(int level, string name)
    {
        // A level's labels are direct children of its root object's first child. Inactive ones are
        // found too, which the checks for a hidden label rely on.
        var face = FrontendFixture.Get<LevelSelectionManager>("LevelSelectionManager").rootObject[level].Transform.GetChild(0);
        for (var i = 0; i < face.ChildCount; i++)
        {
            if (face.GetChild(i).GameObject.Name == name)
            {
                return face.GetChild(i).GameObject;
            }
        }
        return null;
    }

    /// <summary>The level selection with levels 0 to 2 open and level 0's best kept as <paramref name="bestRun"/>.</summary>
    private void OpenWithBest(byte[] bestRun)
    {
        _store = new MemoryReplayStore();
        ReplaySystem.Install(_f.Engine, _store, "test");
        _store.SaveBest(0, bestRun);
        // The score comes from the intact recording even when the stored bytes are damaged, so
        // score and run can disagree.
        BestScores.Offer(_f.Settings, 0, recorded.File.Ending.Score!);
        _f.Settings.SetInt("CompletedLevel", 2);
        _f.Open(SceneNames.LevelSelectionIndex);
        _f.CloseAd();
    }

    [Fact]
    public void A_levels_best_shows_on_its_button_and_its_best_run_plays_from_the_watch_button()
    {
        OpenWithBest(recorded.Bytes);
        var card = recorded.File.Ending.Score!;
        var best = Face(0, "Best");
        Assert.True(best.ActiveSelf);
        Assert.Equal($"{BestScores.StarText(card.Stars)}  {card.Total}", best.GetComponent<Text>()!.Value);
        // On a level with a best score, that score takes the place of the stops label; level 1 has
        // none and keeps its stops.
        Assert.False(Face(0, "Stops").ActiveSelf);
        Assert.True(Face(1, "Stops").ActiveSelf);
        Assert.False(Face(1, "Best").ActiveSelf);

        // Level 2 is preselected and has no best run; level 1 has.
        Assert.Null(GameObject.Find("WatchBestButton"));
        _f.Click("Level1");
        _f.Step();
        _f.Click("WatchBestButton");
        _f.WaitForScene(SceneNames.GameplayIndex, 30);
        var replays = ReplaySystem.Of(_f.Engine);
        Assert.Equal(recorded.File.Header, replays.Playback!.Header);
        // The wall-clock limit keeps a replay that never ends from hanging the test: the result is
        // then still null, and the assertion below fails on null.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (replays.Result is null && wall.Elapsed.TotalSeconds < 60)
        {
            _f.Step();
        }
        Assert.True(replays.Result?.Matches, replays.Result?.Difference);

        // The level's end asks for its interstitial, in a replay as in play: closed, the replay's panel is there.
        _f.CloseAd();
        _f.Click("BackButton");
        _f.WaitForScene(SceneNames.LevelSelectionIndex, 30);
        Assert.False(replays.Playing);
    }

    [Fact]
    public void A_damaged_best_run_is_named_on_the_screen_instead_of_played()
    {
        // The recording is shared with the other test, so the bit is flipped in a copy.
        var damaged = (byte[])recorded.Bytes.Clone();
        damaged[^5] ^= 0x01;
        OpenWithBest(damaged);
        _f.Click("Level1");
        _f.Step();
        _f.Click("WatchBestButton");
        _f.Step(3);

        Assert.Equal(SceneNames.LevelSelectionIndex, _f.Scene);
        Assert.Null(GameObject.Find("WatchBestButton"));
        Assert.Equal("Best run unavailable: its file is damaged.", FrontendFixture.Get<Text>("BestRunNote").Value);
        // The failure is reported twice: a short note for the player, and an error naming the
        // level.
        Assert.Contains(_f.Errors, e => e.StartsWith("The best run of level 0 is damaged", StringComparison.Ordinal));
        Assert.Null(ReplaySystem.Of(_f.Engine).Playback);
    }
}
