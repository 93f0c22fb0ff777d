namespace Kerbside.Platform.Audio;

/// <summary>Where voices come from: the sound device, or a silent stand-in for tests and headless runs.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when the game runs silent (no device, or a backend that never makes sound).</summary>
    bool IsAvailable { get; }

    IVoice CreateVoice();

    /// <summary>Called once per frame by the host: starts delayed plays, feeds streams, ends finished clips.</summary>
    void Update();
}

/// <summary>
/// One audio source: plays one clip at a time. Playing while it sounds restarts it, so it never overlaps
/// itself. <see cref="IsPlaying"/> is true from <see cref="Play"/> (including a pending delay) until the
/// clip ends or is stopped; a looping clip never ends by itself.
/// </summary>
public interface IVoice : IDisposable
{
    bool IsPlaying { get; }

    void Play(AudioClip clip, float volume, bool loop, bool mute, float delaySeconds = 0f);

    void Stop();

    void SetVolume(float volume);

    void SetMute(bool mute);

    /// <summary>Turning looping off lets the current pass finish; turning it on keeps a sounding clip going.</summary>
    void SetLoop(bool loop);

    /// <summary>
    /// Playback rate: 1 plays the clip as made, 2 an octave higher in half the time. It stays with the voice
    /// across plays and takes effect at once, also on a sounding clip.
    /// </summary>
    void SetPitch(float pitch);
}
