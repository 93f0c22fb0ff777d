/*
 * Plays level 0 at the arrow keys with a MemoryReplayStore, then checks what completing it leaves
 * behind and what watching it must not touch. The first test compares the score card with the
 * panel, the settings and the stored best run. The second arms that best run, goes through the
 * loading scene to watch it twice, and loads the main menu to see the earlier state restored. Much
 * of that state is static, such as the chosen level, the bus, the coins and the random seed, so
 * the values to compare are read before the replay is armed.
 */
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Progress;
using Kerbside.Game.Replay;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Tests.Replay;

namespace Kerbside.Tests.Score;

/// <summary>The score on the completion panel, the best of each level kept with its run, and watching that run changing nothing.</summary>
public sealed class BestScoreTests
{
    [Fact]
    public void A_completed_level_shows_its_stars_under_the_coins_and_keeps_the_best_score_with_its_run()
    {
        var store = new MemoryReplayStore();
        using var play = new Drive(seed: 5, store: store);
        play.Start(0, 0, autopilot: false);
        play.ConfirmBriefing();
        Assert.True(play.DriveWithKeys(300));
        // Read after completion but before the panel opens, so the 300 coins paid with the panel
        // show up as the difference.
        var coins = GameManager.instance.getCoin();
        Assert.True(play.StepUntil(() => UIControllerGameplay.instance!.LevelCompletepnl!.ActiveSelf, 5), "no completion panel");

        var card = GameObject.Find("DrivingScore")!.GetComponent<DrivingScore>()!.Card!;
        var shown = GameObject.Find("ScoreRow")!.GetComponent<ScoreRow>()!;
        Assert.Equal(BestScores.StarText(card.Stars), shown.Stars!.Value);
        Assert.Equal($"Smooth {card.Smoothness}  \u00b7  Stops {card.Precision}  \u00b7  Care {card.Care}", shown.Parts!.Value);
        // What the panel shows and pays is as it was.
        Assert.Equal(coins + 300, GameManager.instance.getCoin());
        Assert.Equal("300", UIControllerGameplay.instance!.ScoreTxt!.Value);

        var settings = play.Engine.Settings;
        Assert.True(BestScores.TryGet(settings, 0, out var total, out var stars));
        Assert.Equal((card.Total, card.Stars), (total, stars));
        // The key is spelled out here, so renaming it in the game, which would lose sight of
        // scores already saved, fails this test.
        Assert.Equal(card.Total, settings.GetInt("score.best.0"));
        var best = store.LoadBest(0)!;
        // The run stored as best carries the very card shown, so score and replay belong to the
        // same play.
        Assert.Equal(card, best.Ending.Score);
        // Offer says whether the score became the best: one point less is refused, one more is
        // taken. The second call replaces the stored total, so checks against the card's own total
        // must come earlier.
        Assert.False(BestScores.Offer(settings, 0, card with { Total = card.Total - 1 }));
        Assert.True(BestScores.Offer(settings, 0, card with { Total = card.Total + 1 }));
        Assert.False(BestScores.TryGet(settings, 1, out _, out _));
    }

    [Fact]
    public void Watching_the_best_run_from_the_level_selection_keeps_no_coins_no_score_and_no_replay_and_gives_the_choices_back()
    {
        var store = new MemoryReplayStore();
        using var play = new Drive(seed: 8, store: store);
        play.Start(0, 0, autopilot: false);
        play.ConfirmBriefing();
        Assert.True(play.DriveWithKeys(300));
        Assert.True(play.StepUntil(() => UIControllerGameplay.instance!.LevelCompletepnl!.ActiveSelf, 5));
        var best = store.LoadBest(0)!;
        // The settings object itself is held, because the replay swaps in another and the end of
        // the test asks for this same instance back.
        var kept = play.Engine.Settings;
        var coins = GameManager.instance.getCoin();
        var recent = store.Recent().Count;

        // As the level selection leaves it: another level and bus chosen, then the watch button of level 0.
        LevelSelectionManager.levelno = 4;
        // Level 4 and bus 2 differ from the recorded level 0 and bus 0, so a choice that was not
        // restored cannot pass unnoticed.
        CharacterSelection.Provide(2);
        var seed = GameRandom.Seed;
        // Arming comes before the scene load, so the gameplay scene starts with the replay
        // waiting. The loading screen is then told where to go through its static fields.
        play.Replays.Arm(best, ReplayWatch.LevelSelection);
        LoadingHandler.Levelindex = SceneNames.GameplayIndex;
        LoadingHandler.isgameplay = true;
        SceneManager.LoadScene(SceneNames.Loading);
        play.Step();
        Assert.Equal(SceneNames.LoadingIndex, SceneManager.GetActiveScene().BuildIndex);
        play.WaitForScene(SceneNames.GameplayIndex);
        Assert.True(play.StepUntil(() => play.Replays.Result is not null, 200), $"the replay did not end: scene {SceneManager.GetActiveScene()}, playing {play.Replays.Playing}, recording {play.Replays.Recording}");

        var result = play.Replays.Result!;
        Assert.True(result.Matches, result.Difference);
        // While the replay is up the engine works on a sandbox in place of the player's settings.
        Assert.IsType<SettingsSandbox>(play.Engine.Settings);
        var panel = GameObject.Find("ReplayEndPanel");
        Assert.True(panel is { ActiveInHierarchy: true });
        Assert.Equal("BACK", GameObject.Find("BackButton")!.GetComponentInChildren<Text>()!.Value);
        // The result panel never opens under a replay, so it pays nothing.
        play.StepSeconds(4);
        Assert.False(UIControllerGameplay.instance!.LevelCompletepnl!.ActiveInHierarchy);
        Assert.Equal(coins, GameManager.instance.getCoin());
        Assert.Equal(recent, store.Recent().Count);

        // Watch again: through the loading screen once more, the replay's own level and bus, the same end.
        GameObject.Find("WatchAgainButton")!.GetComponent<Button>()!.Press();
        play.Step();
        play.WaitForScene(SceneNames.GameplayIndex);
        // The second watching sets level 0 and bus 0 again, not the player's 4 and 2, which stay
        // put aside until the replay is left.
        Assert.Equal((0, 0), (LevelSelectionManager.levelno, CharacterSelection.instance!.Busno));
        Assert.True(play.StepUntil(() => play.Replays.Result is not null, 200), "the replay watched again did not end");
        Assert.True(play.Replays.Result!.Matches, play.Replays.Result.Difference);
        Assert.Equal(coins, GameManager.instance.getCoin());

        // Loading the main menu is what leaves the replay: the settings object, level, bus and
        // seed all return to what they were before arming.
        SceneManager.LoadScene(SceneNames.MainMenuIndex);
        play.Step();
        Assert.Same(kept, play.Engine.Settings);
        Assert.Equal(coins, GameManager.instance.getCoin());
        Assert.Equal(4, LevelSelectionManager.levelno);
        Assert.Equal(2, CharacterSelection.instance!.Busno);
        Assert.Equal(seed, GameRandom.Seed);
    }
}
