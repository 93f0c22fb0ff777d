using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>
/// Plays one clip at a time on its object. Playing again restarts it; it never overlaps itself. Disabling the
/// source or deactivating its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 4f;

    private IVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    /// <summary>Changing the clip of a sounding source switches it to the new clip at once.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            _clip = value;
            if (IsPlaying)
            {
                if (value is null)
                {
                    Voice.Stop();
                }
                else
                {
                    Voice.Play(value, _volume, _loop, _mute);
                }
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    /// <summary>Playback rate, <see cref="MinPitch"/> to <see cref="MaxPitch"/>: 1 as made, 2 an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
            _voice?.SetPitch(_pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.SetLoop(value);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _voice?.SetMute(value);
        }
    }

    public bool IsPlaying => _voice is { IsPlaying: true };

    private IVoice Voice => _voice ??= CreateVoice();

    /// <summary>Starts the clip from its beginning; nothing happens without a clip.</summary>
    public void Play()
    {
        if (_clip is not null)
        {
            Voice.Play(_clip, _volume, _loop, _mute);
        }
    }

    public void PlayDelayed(float seconds)
    {
        if (_clip is not null)
        {
            Voice.Play(_clip, _volume, _loop, _mute, Math.Max(0f, seconds));
        }
    }

    public void Stop() => _voice?.Stop();

    protected internal override void OnDisable()
    {
        if (_voice is { IsPlaying: true })
        {
            _voice.Stop();
        }
    }

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private IVoice CreateVoice()
    {
        var voice = Engine.GetOrAddSystem<AudioSystem>().Backend.CreateVoice();
        if (_pitch != 1f)
        {
            voice.SetPitch(_pitch);
        }

        return voice;
    }
}
