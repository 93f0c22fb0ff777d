using System.Numerics;
using Kerbside.Game.Replay;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Replay;

/// <summary>Levels played as a player plays them come back, in another game, to the last bit.</summary>
public sealed class ReplayPlaybackTests
{

    /// <summary>
    /// Level 0 at the arrow keys with the horn, a pause and a respawn on their keys, then level 1 with the autopilot
    /// and a pause clicked on its buttons, all on frames of varying length: each is then watched in a new game.
    /// </summary>
    private static (ReplayFile Keys, ReplayFile Autopilot, Vector3 KeysEnd, Vector3 AutopilotEnd) Record()
    {
        using var play = new Drive(seed: 7) { Jitter = true };
        play.Start(0, 0, autopilot: false);
        play.ConfirmBriefing();
        play.DriveWithKeys(12, until: static () => false);
        play.Tap(Key.H);
        play.Tap(Key.P);
        play.StepSeconds(1.5);
        play.Tap(Key.P);
        play.DriveWithKeys(6, until: static () => false);
        play.Tap(Key.R);
        Assert.True(play.DriveWithKeys(400), "level 0 not completed at the keys");
        play.Step();
        var keys = play.Replays.LastRecording!;
        var keysEnd = play.Bus.Transform.Position;

        play.Start(1, 2, autopilot: true);
        Assert.True(play.StepUntil(() => play.Engine.Time.Scale == 1f, 60));
        play.StepSeconds(20);
        Click(play, "PauseButton");
        Assert.Equal(0f, play.Engine.Time.Scale);
        play.StepSeconds(0.7);
        Click(play, "ResumeButton");
        Assert.Equal(1f, play.Engine.Time.Scale);
        Assert.True(play.StepUntil(() => play.Completed, 900), "level 1 not completed by the autopilot");
        play.Step();
        var pilot = play.Replays.LastRecording!;
        Assert.NotSame(keys, pilot);
        return (keys, pilot, keysEnd, play.Bus.Transform.Position);
    }

    /// <summary>Clicks the middle of the HUD's control called <paramref name="name"/>, wherever the layout puts it.</summary>
    private static void Click(Drive play, string name)
    {
        var at = play.Engine.FindByName(name)!.GetComponent<RectTransform>()!.ComputeScreenRect().Center;
        play.Host.Input.MousePosition = at;
        play.Step();
        play.Host.Input.SetMouseButton(MouseButton.Left, true);
        play.Step();
        play.Host.Input.SetMouseButton(MouseButton.Left, false);
        play.Step();
    }

    [Fact]
    public void A_level_left_by_restart_or_by_closing_the_game_is_kept_and_replays_to_where_it_was_left()
    {
        var store = new MemoryReplayStore();
        using (var play = new Drive(seed: 6, store: store) { Jitter = true })
        {
            play.Start(1, 1, autopilot: false);
            play.ConfirmBriefing();
            play.DriveWithKeys(8, until: static () => false);
            Game.Hud.UIControllerGameplay.instance!.Restart();
            play.Step();
            Assert.Single(store.Recent());
            // The restart goes through the loading screen into the level again, recorded afresh.
            play.WaitForScene(Game.Boot.SceneNames.GameplayIndex);
            play.ConfirmBriefing();
            play.DriveWithKeys(3, until: static () => false);
        }
        // Closing the game kept the second play too.
        Assert.Equal(2, store.Recent().Count);

        using var watch = new Drive(seed: 1, store: new MemoryReplayStore());
        foreach (var name in store.Recent())
        {
            var file = ReplayFile.Decode(store.Bytes(name));
            Assert.Equal(ReplayOutcome.Left, file.Ending.Outcome);
            Assert.Null(file.Ending.Score);
            var result = watch.Watch(file);
            Assert.True(result.Matches, result.Difference);
            Assert.Equal(ReplayOutcome.Left, result.Outcome);
        }
    }

    [Fact]
    public void Levels_played_at_the_keys_and_by_the_autopilot_replay_in_a_new_game_to_the_same_pose_time_and_stage()
    {
        var (keys, pilot, keysEnd, pilotEnd) = Record();
        Assert.Equal(ReplayOutcome.Completed, keys.Ending.Outcome);
        Assert.Equal(keysEnd, keys.Ending.State.Position);
        Assert.Equal(pilotEnd, pilot.Ending.State.Position);
        Assert.Equal((0, 0, false), (keys.Header.Level, keys.Header.Bus, keys.Header.Autopilot));
        Assert.Equal((1, 2, true), (pilot.Header.Level, pilot.Header.Bus, pilot.Header.Autopilot));

        // Another seed and steady frames: the replays bring their own.
        using var watch = new Drive(seed: 99, frameSeconds: 1.0 / 30.0);
        foreach (var file in new[] { ReplayFile.Decode(keys.Encode()), ReplayFile.Decode(pilot.Encode()) })
        {
            var result = watch.Watch(file);
            Assert.True(result.Matches, result.Difference);
            Assert.Equal(ReplayOutcome.Completed, result.Outcome);
            Assert.Equal(file.Ending.State, result.State);
            Assert.Equal(file.Ending.Frames, result.Frames);
            // Nobody drove but the tape: no autopilot in the watched scene.
            Assert.Null(DrivingSceneOptions.Current);
        }
    }

    [Fact]
    public void A_level_driven_through_traffic_replays_with_the_same_traffic_in_a_game_started_without_it()
    {
        var store = new MemoryReplayStore();
        using (var play = new Drive(seed: 3, store: store, traffic: true) { Jitter = true })
        {
            play.Start(5, 0, autopilot: false);
            play.ConfirmBriefing();
            play.DriveWithKeys(15, until: static () => false);
            // The driver's seat, then the door side: what the camera sees must not change the traffic.
            play.Tap(Key.C);
            play.DriveWithKeys(15, until: static () => false);
            play.Tap(Key.C);
            play.DriveWithKeys(15, until: static () => false);
            Assert.NotNull(GameObject.Find("Traffic"));
            Game.Hud.UIControllerGameplay.instance!.Restart();
            play.Step();
        }
        var file = ReplayFile.Decode(store.Bytes(Assert.Single(store.Recent())));
        Assert.True(file.Header.Traffic);

        // A game started with traffic off, its camera behind the bus: the replay brings its traffic along.
        using var watch = new Drive(seed: 1, store: new MemoryReplayStore(), traffic: false);
        var result = watch.Watch(file);
        Assert.True(result.Matches, result.Difference);
        Assert.Equal(file.Ending.State, result.State);
        Assert.NotNull(GameObject.Find("Traffic"));
    }
}
