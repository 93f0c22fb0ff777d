namespace Kerbside.Platform.Audio;

/// <summary>For tests: a silent backend on a manual clock that keeps every call and happening, in order.</summary>
public sealed class RecordingAudioBackend : SimulatedAudioBackend
{
    public RecordingAudioBackend()
        : base(record: true)
    {
    }

    public IReadOnlyList<AudioEvent> Events => RecordedEvents;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        AdvanceTo(Now + seconds);
    }

    public void Clear() => ClearEvents();

    /// <summary>The clock only moves with <see cref="Advance"/>, so a frame's update changes nothing.</summary>
    public override void Update()
    {
    }
}
