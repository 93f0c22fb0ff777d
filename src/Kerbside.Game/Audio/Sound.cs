using Kerbside.Platform.Audio;

namespace Kerbside.Game.Audio;

/// <summary>One entry of the sound table: a name the screens ask for, and the clip it plays.</summary>
public sealed class Sound
{
    public string name = "";

    public AudioClip? clip;

    public float volume = 1f;

    public bool loop;

    public AudioSource? source;
}
