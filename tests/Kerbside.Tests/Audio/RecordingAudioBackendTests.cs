/*
 * Checks how audio voices behave over time, using a clock that the tests move by hand. A test
 * takes voices from the recording backend, issues calls, steps time with Advance, then compares
 * IsPlaying and the Events list with times worked out from the clip lengths. Calls are logged at
 * the current time, while Start and End carry the moment they fell due, even inside one long
 * Advance. The last test covers the null backend, which takes its time from a delegate instead.
 */
using Kerbside.Platform.Audio;

namespace Kerbside.Tests.Audio;

public class RecordingAudioBackendTests
{
    /// <summary>
    /// Length is sample count over rate, so these last 1 s and 4 s; the expected times below rest
    /// on that.
    /// </summary>
    private static readonly AudioClip OneSecond = new("Beep", new float[100], 100);
    private static readonly AudioClip Tune = new("Tune", new float[400], 100);

    [Fact]
    public void Playing_a_sounding_voice_restarts_it_instead_of_layering()
    {
        using var backend = new RecordingAudioBackend();
        var voice = backend.CreateVoice();

        voice.Play(OneSecond, 0.5f, loop: false, mute: false);
        backend.Advance(0.6);
        // At 0.6 s the first play has 0.4 s to go. The restart moves the end from 1.0 s to 1.6 s,
        // so the voice still plays at 1.2 s and is done at 1.7 s.
        voice.Play(OneSecond, 0.8f, loop: false, mute: false);
        backend.Advance(0.6);
        Assert.True(voice.IsPlaying, "the restart should run a full second from 0.6 s");
        backend.Advance(0.5);
        Assert.False(voice.IsPlaying);

        // The interrupted play leaves no End or Stop of its own; the one End belongs to the
        // restart.
        Assert.Equal(
            [
                new AudioEvent(1, AudioAction.Play, "Beep", 0.5f, false, false, 0),
                new AudioEvent(1, AudioAction.Start, "Beep", 0.5f, false, false, 0),
                new AudioEvent(1, AudioAction.Play, "Beep", 0.8f, false, false, 0.6),
                new AudioEvent(1, AudioAction.Start, "Beep", 0.8f, false, false, 0.6),
                new AudioEvent(1, AudioAction.End, "Beep", 0.8f, false, false, 1.6),
            ],
            backend.Events);
    }

    [Fact]
    public void Delayed_play_counts_as_playing_while_it_waits_and_sounds_after_the_delay()
    {
        using var backend = new RecordingAudioBackend();
        var voice = backend.CreateVoice();

        voice.Play(OneSecond, 1f, loop: false, mute: true, delaySeconds: 0.25f);
        backend.Advance(0.2);
        Assert.True(voice.IsPlaying);
        Assert.DoesNotContain(backend.Events, e => e.Action == AudioAction.Start);

        // This single step crosses both start and end, yet each is logged at its own due time, not
        // at 2.2 s where the step lands.
        backend.Advance(2);
        Assert.False(voice.IsPlaying);
        Assert.Equal(
            [(AudioAction.Play, 0.0), (AudioAction.Start, 0.25), (AudioAction.End, 1.25)],
            backend.Events.Select(e => (e.Action, e.Time)));
        Assert.All(backend.Events, e => Assert.True(e.Mute));
    }

    [Fact]
    public void Stop_during_the_delay_cancels_the_play()
    {
        using var backend = new RecordingAudioBackend();
        var voice = backend.CreateVoice();

        voice.Play(OneSecond, 1f, loop: false, mute: false, delaySeconds: 0.5f);
        backend.Advance(0.1);
        voice.Stop();
        // Runs past 1.5 s, when the cancelled play would have ended, so a stray Start or End would
        // show.
        backend.Advance(2);

        Assert.False(voice.IsPlaying);
        Assert.Equal([AudioAction.Play, AudioAction.Stop], backend.Events.Select(e => e.Action));
    }

    [Fact]
    public void Looping_clip_plays_on_until_looping_is_turned_off_then_finishes_its_pass()
    {
        using var backend = new RecordingAudioBackend();
        var voice = backend.CreateVoice();

        voice.Play(Tune, 0.5f, loop: true, mute: false);
        backend.Advance(10);
        Assert.True(voice.IsPlaying);

        voice.SetLoop(false);
        backend.Advance(1.9);
        Assert.True(voice.IsPlaying, "the pass that began at 8 s runs to 12 s");
        backend.Advance(0.2);
        Assert.False(voice.IsPlaying);
        Assert.Equal(new AudioEvent(1, AudioAction.End, "Tune", 0.5f, false, false, 12), backend.Events[^1]);
    }

    [Fact]
    public void Events_of_several_voices_come_in_time_order_whatever_the_step()
    {
        using var backend = new RecordingAudioBackend();
        var late = backend.CreateVoice();
        var early = backend.CreateVoice();

        // The voice made first starts last, so a log filled voice by voice would come out in the
        // wrong order.
        late.Play(OneSecond, 1f, loop: false, mute: false, delaySeconds: 0.5f);
        early.Play(OneSecond, 1f, loop: false, mute: false, delaySeconds: 0.1f);
        early.SetVolume(0.3f);
        backend.Advance(5);

        Assert.Equal(
            [(1, AudioAction.Play, 0.0), (2, AudioAction.Play, 0.0), (2, AudioAction.Volume, 0.0), (2, AudioAction.Start, 0.1), (1, AudioAction.Start, 0.5), (2, AudioAction.End, 1.1), (1, AudioAction.End, 1.5)],
            backend.Events.Select(e => (e.Voice, e.Action, Math.Round(e.Time, 6))));
        Assert.Equal(0.3f, backend.Events.Single(e => e is { Voice: 2, Action: AudioAction.End }).Volume);
    }

    /// <summary>
    /// The clip ends when elapsed time multiplied by pitch adds up to 1 s. With pitch 0.5 then
    /// 0.25, a quarter has played by 0.5 s and the other 0.75 takes 3 s, ending at 3.5.
    /// </summary>
    [Theory]
    // pitch at the start, a change after 0.5 s on the clock (0: none), when the one-second clip ends
    [InlineData(1f, 0f, 1.0)]
    [InlineData(2f, 0f, 0.5)]
    [InlineData(0.5f, 0f, 2.0)]
    [InlineData(1f, 2f, 0.75)]
    [InlineData(0.5f, 0.25f, 3.5)]
    public void Pitch_sets_the_rate_so_a_clip_ends_when_all_of_it_has_played(float pitch, float changeTo, double ends)
    {
        using var backend = new RecordingAudioBackend();
        var voice = backend.CreateVoice();
        voice.SetPitch(pitch);

        voice.Play(OneSecond, 1f, loop: false, mute: false);
        backend.Advance(0.5);
        if (changeTo != 0f)
        {
            voice.SetPitch(changeTo);
        }

        backend.Advance(10);
        Assert.Equal(ends, backend.Events.Single(e => e.Action == AudioAction.End).Time, 6);
        Assert.Equal(changeTo == 0f ? pitch : changeTo, backend.Events[^1].Pitch);
    }

    [Fact]
    public void A_loop_told_to_stop_after_a_pitch_change_finishes_the_pass_it_is_in()
    {
        using var backend = new RecordingAudioBackend();
        var voice = backend.CreateVoice();

        // Four-second tune: 2 s at pitch 1 plays half of it, then pitch 2 reaches its end 1 s later.
        voice.Play(Tune, 1f, loop: true, mute: false);
        backend.Advance(2);
        voice.SetPitch(2f);
        backend.Advance(0.5);
        // At 2.5 s the tune stands 3 s in, and its last second takes half a second at pitch 2.
        voice.SetLoop(false);
        backend.Advance(10);

        Assert.Equal(3.0, backend.Events.Single(e => e.Action == AudioAction.End).Time, 6);
    }

    [Fact]
    public void Null_backend_keeps_time_from_the_host_clock()
    {
        var now = 100.0;
        using var backend = new NullAudioBackend(() => now);
        var voice = backend.CreateVoice();

        voice.Play(OneSecond, 1f, loop: false, mute: false);
        now = 100.9;
        backend.Update();
        Assert.True(voice.IsPlaying);
        // Exactly one second after the start already counts as ended.
        now = 101.0;
        backend.Update();
        Assert.False(voice.IsPlaying);
        Assert.False(backend.IsAvailable);
    }
}
