using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>Plays one clip at a time on its object. Playing again restarts it; it never overlaps itself.</summary>
public sealed class AudioSource : Component
{
    private IVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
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

    private IVoice Voice => _voice ??= Engine.GetOrAddSystem<AudioSystem>().Backend.CreateVoice();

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

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
