namespace Kerbside.Platform.Audio;

public enum AudioAction
{
    /// <summary>A play was requested (it may begin later, after its delay).</summary>
    Play,

    /// <summary>The clip began to sound.</summary>
    Start,

    Stop,

    /// <summary>A non-looping clip reached its end.</summary>
    End,

    Volume,
    Mute,
    Loop,

    /// <summary>The playback rate changed (1 as made, 2 an octave up and twice as fast).</summary>
    Pitch,
}

/// <summary>What a simulated voice did, with its settings at that moment and the time on the backend's clock.</summary>
public readonly record struct AudioEvent(int Voice, AudioAction Action, string? Clip, float Volume, bool Mute, bool Loop, double Time, float Pitch = 1f);
