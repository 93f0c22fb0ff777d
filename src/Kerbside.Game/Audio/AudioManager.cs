/*
 * Gives each table entry an audio source of its own on an object that outlives scene loads. Awake
 * settles which copy survives and creates the sources, and OnEnable applies the saved volume.
 * Volume changes go through SoundVol, which rewrites every source's level from the entry's own
 * volume and the shared SoundVolume.
 */
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Audio;

/// <summary>
/// The one sound-effect player of the run: plays table entries by name (the message "play") and keeps
/// the sound-effect volume. A later copy removes itself when created.
/// </summary>
public sealed class AudioManager : Component
{
    public float SoundVolume = 1f;

    public bool MuteUI;

    public Sound[] sounds = [];

    public static AudioManager? instance;

    protected override void Awake()
    {
        // A destroyed player can still sit in the static field, so being non-null is not enough;
        // IsAlive lets a new copy take over.
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
            GameObject.KeepAcrossLoads();
            foreach (var s in sounds)
            {
                s.source = GameObject.AddComponent<AudioSource>();
                s.source.Clip = s.clip;
                s.source.Volume = s.volume;
                s.source.Loop = s.loop;
            }
        }
        else
        {
            GameObject.DestroyImmediate(GameObject);
        }
    }

    protected override void OnEnable()
    {
        SoundVolume = MuteUI ? 0f : 0.5f;
        SoundVol();
        SoundUIVolumeChange(GetSoundValue());
    }

    public void play(string name)
    {
        // The first entry with the exact name wins, and an unknown name is ignored silently.
        Sound? s = null;
        for (var i = 0; i < sounds.Length; i++)
        {
            if (sounds[i].name == name)
            {
                s = sounds[i];
                break;
            }
        }
        if (s is null)
        {
            return;
        }
        // Refreshes the levels first, so a SoundVolume written directly to the field is heard from
        // this sound on.
        SoundVol();
        s.source?.Play();
    }

    public void SoundUIVolumeChange(float Volume)
    {
        SoundVolume = Volume;
        SoundVol();
        SaveSoundValue(Volume);
    }

    public float GetSoundValue()
    {
        // A separate marker tells a first run from a volume the player set to 0: the first call
        // stores 0.5, and a later saved 0 is returned as 0.
        if (Settings.GetFloat("isGameFirstTimesoundvol", 0f) == 0f)
        {
            Settings.SetFloat("SoundVolume", 0.5f);
            Settings.SetFloat("isGameFirstTimesoundvol", 1f);
        }
        return Settings.GetFloat("SoundVolume", 0f);
    }

    public void SaveSoundValue(float Volume) => Settings.SetFloat("SoundVolume", Volume);

    /// <summary>The volume step: every entry sounds at its own volume times the sound-effect volume.</summary>
    public void SoundVol()
    {
        for (var i = 0; i < sounds.Length; i++)
        {
            if (sounds[i].source is { } source)
            {
                // Starts from the entry's volume each time, so repeated calls do not compound: an
                // entry at 0.8 with SoundVolume 0.5 gives 0.4.
                source.Volume = sounds[i].volume * SoundVolume;
            }
        }
    }

    /// <summary>
    /// Changes the field only; the sources follow at the next SoundVol.
    /// </summary>
    public void SoundMuteUnmute() => SoundVolume = MuteUI ? 0f : 0.5f;
}
