using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbside.Platform.Core;

/// <summary>
/// Opt-in timing of a frame's parts for benchmarks and tuning: set <see cref="Engine.Profile"/> and the engine
/// (and the systems that report into it) add the time each part took, by name. Off (null) it costs one test per part.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<string, long> _ticks = [];

    public int Frames { get; private set; }

    public void Add(string part, long startTimestamp) =>
        CollectionsMarshal.GetValueRefOrAddDefault(_ticks, part, out _) += Stopwatch.GetTimestamp() - startTimestamp;

    public void EndFrame() => Frames++;

    public void Reset()
    {
        _ticks.Clear();
        Frames = 0;
    }

    /// <summary>Milliseconds per frame for each part, largest first.</summary>
    public IEnumerable<(string Part, double Milliseconds)> PerFrame() =>
        _ticks.OrderByDescending(p => p.Value)
            .Select(p => (p.Key, p.Value * 1000.0 / Stopwatch.Frequency / Math.Max(1, Frames)));
}
