/*
 * Tests the sound-effect player and the music player on a headless host whose audio backend
 * records events instead of playing them. Helpers build each player with its clips, and assertions
 * read the recorded events, the settings store and the AudioSource. A restart of the game is
 * imitated by disposing the host and starting a new one on the same settings store. The recorder
 * and log sink belong to the test instance and carry on across such restarts.
 */
using Kerbside.Game.Audio;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.GameAudio;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly RecordingAudioBackend _device = new();
    private readonly CaptureLogSink _log = new();
    private HeadlessHost _host;

    public AudioPlayerTests()
    {
        Log.AddSink(_log);
        _host = NewRun(SettingsStore.InMemory());
    }

    /// <summary>
    /// Only the current host is disposed here, so a test that replaces _host has to dispose the
    /// earlier one itself.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// Passing a store used by an earlier host makes this a later run of the same installation; a
    /// new in-memory store makes it a first run.
    /// </summary>
    private HeadlessHost NewRun(ISettingsStore settings, SceneTable? scenes = null)
    {
        var host = new HeadlessHost(new EngineOptions { Settings = settings, Scenes = scenes ?? new SceneTable(), Seed = 7 });
        host.Engine.GetOrAddSystem<AudioSystem>().Backend = _device;
        return host;
    }

    /// <summary>
    /// Makes a silent clip at 1000 samples a second, so the default half second is 500 samples. The
    /// name is what identifies it in recorded events.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) => new(name, new float[(int)(1000 * seconds)], 1000);

    private static AudioManager MakeSoundPlayer(params (string Name, string Clip, float Volume)[] table) =>
        new GameObject("AudioManager").AddComponent<AudioManager>(a =>
            a.sounds = [.. table.Select(t => new Sound { name = t.Name, clip = Clip(t.Clip), volume = t.Volume })]);

    private List<AudioEvent> Plays() => _device.Events.Where(e => e.Action == AudioAction.Play).ToList();

    [Fact]
    public void Sound_volume_gets_its_first_run_default_once_and_later_runs_keep_what_was_stored()
    {
        var settings = SettingsStore.InMemory();
        // The host from the constructor uses a store the test cannot reach, so it is replaced by
        // one on a store that can be inspected and reused.
        _host.Dispose();
        _host = NewRun(settings);
        var player = MakeSoundPlayer(("Click", "click", 0.8f));
        Assert.Equal(0.5f, player.SoundVolume);
        Assert.Equal(0.5f, settings.GetFloat("SoundVolume"));
        Assert.Equal(1f, settings.GetFloat("isGameFirstTimesoundvol"));

        // Zero is the telling value: if a stored 0 were taken for a missing setting, the next run
        // would put the volume back to 0.5.
        player.SoundUIVolumeChange(0f);
        _host.Dispose();
        _host = NewRun(settings);
        var again = MakeSoundPlayer(("Click", "click", 0.8f));
        Assert.Equal(0f, again.SoundVolume);
        Assert.Equal(0f, settings.GetFloat("SoundVolume"));
    }

    [Fact]
    public void Play_takes_the_first_entry_of_that_name_at_its_volume_times_the_sound_volume_and_restarts_it()
    {
        var player = MakeSoundPlayer(("Click", "first", 0.8f), ("Click", "second", 1f), ("HornSound", "horn", 1f));
        player.SoundUIVolumeChange(0.5f);
        AudioManager.instance!.GameObject.SendMessage("play", "Click");
        // Only 0.1 s of the 0.5 s clip has passed, so the sound is still playing when it is
        // requested again. Both plays must use the same voice, which means a restart and not an
        // overlap.
        _device.Advance(0.1);
        AudioManager.instance.GameObject.SendMessage("play", "Click");
        AudioManager.instance.GameObject.SendMessage("play", "NoSuchSound");
        var plays = Plays();
        Assert.Equal(2, plays.Count);
        Assert.All(plays, p => Assert.Equal("first", p.Clip));
        // The entry's 0.8 times the sound volume 0.5 gives 0.4. The second Click entry would have
        // given 0.5, and the unknown name adds no play at all.
        Assert.All(plays, p => Assert.Equal(0.4f, p.Volume, 3));
        Assert.Equal(plays[0].Voice, plays[1].Voice);
    }

    [Fact]
    public void A_second_sound_player_removes_itself_at_once_and_its_table_is_ignored()
    {
        var first = MakeSoundPlayer(("Click", "first", 1f));
        var second = MakeSoundPlayer(("Click", "other", 1f));
        // No frame has been stepped yet, so the duplicate must be gone by the time AddComponent
        // returns.
        Assert.False(second.IsAlive);
        Assert.Same(first, AudioManager.instance);
        new GameObject("ui").AddComponent<UISounds>().PlayUISound("Click");
        Assert.Equal("first", Assert.Single(Plays()).Clip);
        Assert.Equal("Click", _log.InfoLines.Last());
    }

    [Fact]
    public void An_empty_table_makes_a_player_that_ignores_every_request()
    {
        var player = MakeSoundPlayer();
        player.play("Click");
        Assert.Empty(Plays());
        Assert.True(player.IsAlive);
    }

    private static BGMUSICScript MakeMusicPlayer(string name, AudioClip[] menu, AudioClip[] drive)
    {
        var go = new GameObject(name);
        // The music script plays through the AudioSource on its own object, so the source is added
        // first.
        go.AddComponent<AudioSource>(s => s.Loop = true);
        return go.AddComponent<BGMUSICScript>(m =>
        {
            m.MenuMusic = menu;
            m.GameplayeMusic = drive;
            m.gameplaySceneName = "Gameplay";
        });
    }

    [Fact]
    public void Music_starts_on_first_run_at_half_volume_with_the_menu_clip()
    {
        var settings = SettingsStore.InMemory();
        _host.Dispose();
        _host = NewRun(settings);
        var music = MakeMusicPlayer("Music", [Clip("menu")], [Clip("drive")]);
        var source = music.GameObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal("menu", source.Clip!.Name);
        Assert.Equal(0.5f, source.Volume);
        Assert.Equal(0.5f, settings.GetFloat("MusicVolume"));
        Assert.Equal(1f, settings.GetFloat("isGameFirstTimemusicvol"));
        Assert.Equal("menu", music._MenuMusic!.Name);
        Assert.Equal("drive", music._GameMusic!.Name);
    }

    [Fact]
    public void A_silent_source_is_restarted_without_a_new_pick_until_the_gate_reopens_after_two_real_seconds()
    {
        // With forty clips an unwanted new pick would rarely land on the same one: if the choice
        // is even, 1 time in 40. That makes the Assert.Same below a meaningful check.
        var menu = Enumerable.Range(0, 40).Select(i => Clip("menu" + i)).ToArray();
        var music = MakeMusicPlayer("Music", menu, [Clip("drive")]);
        var source = music.GameObject.GetComponent<AudioSource>()!;
        var picked = music._MenuMusic;
        Assert.Equal(2, music.check);
        // Game time is frozen, so the gate can reopen below only if it counts real time. The field
        // check is 2 while the gate is closed and 1 once it is open.
        _host.Engine.Time.Scale = 0f;

        source.Stop();
        music.SceneSounds();
        Assert.Same(picked, music._MenuMusic);
        Assert.True(source.IsPlaying);

        _host.StepSeconds(2.1);
        Assert.Equal(1, music.check);
        source.Stop();
        var before = _device.Events.Count;
        music.SceneSounds();
        Assert.Equal(2, music.check);
        Assert.True(source.IsPlaying);
        // After the gate reopens the pick may by chance repeat the old clip, so the test compares
        // the source with the current pick and does not demand a different one.
        Assert.Same(music._MenuMusic, source.Clip);
        Assert.True(_device.Events.Count > before);
    }

    [Fact]
    public void A_second_music_player_in_a_later_scene_plays_once_and_is_removed_when_its_scene_starts()
    {
        var table = new SceneTable()
            .Add(0, "Menu", (_, _) => MakeMusicPlayer("Music", [Clip("menu")], [Clip("drive")]))
            .Add(1, "Other", (_, _) => MakeMusicPlayer("Music2", [Clip("menu2")], [Clip("drive2")]));
        _host.Dispose();
        _host = NewRun(SettingsStore.InMemory(), table);
        SceneManager.LoadScene(0);
        _host.StepFrames(2);
        var live = BGMUSICScript.Instance!;
        SceneManager.LoadScene(1);
        _host.StepFrames(3);
        Assert.Same(live, BGMUSICScript.Instance);
        Assert.True(live.IsAlive);
        Assert.Null(GameObject.Find("Music2"));
        // The newcomer's clip was played before its object was removed, while the surviving player
        // keeps its own clip and goes on playing.
        Assert.Contains(_device.Events, e => e.Action == AudioAction.Play && e.Clip == "menu2");
        Assert.Equal("menu", live.GameObject.GetComponent<AudioSource>()!.Clip!.Name);
        Assert.True(live.GameObject.GetComponent<AudioSource>()!.IsPlaying);
    }
}
