using System.Diagnostics;

namespace Kerbside.Platform.Audio;

/// <summary>
/// Silence for the headless host and for a machine without a sound device. Voices still keep time, read
/// from the given clock (the host's, so tests stay deterministic) each frame.
/// </summary>
public sealed class NullAudioBackend : SimulatedAudioBackend
{
    private readonly Func<double> _clock;

    /// <param name="clock">Seconds since any fixed moment; real time when left out.</param>
    public NullAudioBackend(Func<double>? clock = null)
        : base(record: false)
    {
        _clock = clock ?? RealClock();
        AdvanceTo(_clock());
    }

    public override void Update() => AdvanceTo(_clock());

    internal static Func<double> RealClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}
