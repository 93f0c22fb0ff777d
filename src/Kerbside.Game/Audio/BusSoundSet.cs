using Kerbside.Platform.Audio;

namespace Kerbside.Game.Audio;

/// <summary>One of the bus's sounds ready to play: its clip, its volume and (engine layers) the engine speed it sounds at as made.</summary>
public readonly record struct BusSoundClip(AudioClip Clip, float Volume, float Rpm = 0f);

/// <summary>Every sound a bus makes of its own, beside the sound table's effects.</summary>
public sealed record BusSoundSet(BusSoundClip EngineIdle, BusSoundClip EngineDrive, BusSoundClip DoorOpen, BusSoundClip DoorClose,
    BusSoundClip BrakeSqueal, BusSoundClip Kerb)
{
    public static BusSoundSet From(BusSoundContent content, ClipLibrary clips)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(clips);
        BusSoundClip Resolve(BusSoundEntry e) => new(clips[e.Clip], e.Volume, e.Rpm);
        return new BusSoundSet(Resolve(content.EngineIdle), Resolve(content.EngineDrive), Resolve(content.DoorOpen),
            Resolve(content.DoorClose), Resolve(content.BrakeSqueal), Resolve(content.Kerb));
    }
}
