/*
 * Drives RaylibAudioBackend and its voices through delay, looping, muting, pitch and stopping.
 * IsAvailable decides which tests run, and the others are reported as skipped. Without a device
 * the test supplies the clock and moves it by hand; with one, Pump lets real time pass. In both
 * cases Update is called after time has moved and before IsPlaying is read.
 */
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Audio;

/// <summary>
/// Runs whichever path this machine offers. Without a sound card, an ALSA null device
/// (~/.asoundrc with <c>pcm.!default { type null }</c>) exercises the real stream path.
/// </summary>
public class RaylibAudioBackendTests
{
    [SkippableFact]
    public void Without_a_device_the_game_runs_silent_after_one_log_line()
    {
        var capture = new CaptureLogSink();
        // The sink goes in before the backend is built, so a line logged during construction is
        // caught too. Log is shared, so the finally block has to take the sink out again.
        Log.AddSink(capture);
        try
        {
            var now = 0.0;
            using var backend = new RaylibAudioBackend(() => now);
            Skip.If(backend.IsAvailable, "this machine has an audio device");

            var voice = backend.CreateVoice();
            voice.Play(ClipSynth.Synthesise("Click"), 1f, loop: false, mute: false, delaySeconds: 0.1f);
            voice.SetVolume(0.5f);
            // The click starts after 0.1 s and lasts 0.04 s, so it should end at 0.14: still
            // playing at 0.12, finished by 0.2.
            now = 0.12;
            backend.Update();
            Assert.True(voice.IsPlaying);
            now = 0.2;
            backend.Update();
            Assert.False(voice.IsPlaying);

            Assert.Equal([RaylibAudioBackend.NoDeviceLine], capture.Lines.Select(l => l.Line));
        }
        finally
        {
            Log.RemoveSink(capture);
        }
    }

    [SkippableFact]
    public void With_a_device_voices_play_restart_loop_and_stop()
    {
        using var backend = new RaylibAudioBackend();
        Skip.IfNot(backend.IsAvailable, "no audio device on this machine");

        var click = ClipSynth.Synthesise("Click");
        // 2205 samples at 22050 Hz last 0.1 s, so the first pump covers about three passes of the
        // tone.
        var loop = new AudioClip("Tone", Enumerable.Range(0, 2205).Select(i => 0.2f * MathF.Sin(i * 0.1f)).ToArray(), 22050);
        var once = backend.CreateVoice();
        var music = backend.CreateVoice();

        once.Play(click, 0.5f, loop: false, mute: false);
        music.Play(loop, 0.3f, loop: true, mute: true);
        Assert.True(once.IsPlaying && music.IsPlaying);

        Pump(backend, 0.3);
        Assert.False(once.IsPlaying);
        Assert.True(music.IsPlaying, "a looping clip of 0.1 s must keep going");

        // A voice waiting out its delay counts as playing: this one would end at 0.24 s and is
        // checked at about 0.15. The tone, with looping switched off, has time to finish its
        // current pass by then.
        once.Play(click, 0.5f, loop: false, mute: false, delaySeconds: 0.2f);
        music.SetMute(false);
        music.SetLoop(false);
        Pump(backend, 0.15);
        Assert.True(once.IsPlaying);
        Assert.False(music.IsPlaying);
        once.Stop();
        Assert.False(once.IsPlaying);

        once.Dispose();
        Assert.Throws<ObjectDisposedException>(() => once.Play(click, 1f, false, false));
    }

    [SkippableFact]
    public void With_a_device_a_pitched_voice_plays_its_clip_in_the_time_the_pitch_gives()
    {
        using var backend = new RaylibAudioBackend();
        Skip.IfNot(backend.IsAvailable, "no audio device on this machine");

        // 22050 samples at 44100 Hz last half a second at pitch 1.
        var tone = new AudioClip("Tone", Enumerable.Range(0, 22050).Select(i => 0.2f * MathF.Sin(i * 0.1f)).ToArray(), 44100);
        var fast = backend.CreateVoice();
        var slow = backend.CreateVoice();
        // One pitch is set before Play and the other after it, so both orders are covered.
        fast.SetPitch(2f);
        fast.Play(tone, 0.5f, loop: false, mute: false);
        slow.Play(tone, 0.5f, loop: false, mute: false);
        slow.SetPitch(0.5f);

        Pump(backend, 0.4);
        Assert.False(fast.IsPlaying, "half a second at pitch 2 lasts a quarter");
        Assert.True(slow.IsPlaying, "half a second at pitch 0.5 lasts a whole one");
        // The slow voice needs one second, and the two pumps add up to 1.15, leaving some room for
        // device latency.
        Pump(backend, 0.75);
        Assert.False(slow.IsPlaying);
    }

    private static void Pump(IAudioBackend backend, double seconds)
    {
        // The device plays in real time, so the wait follows the wall clock. Updating about every
        // 10 ms lets the backend keep its streams going meanwhile; a single long sleep would not.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            backend.Update();
            Thread.Sleep(10);
        }
    }
}
