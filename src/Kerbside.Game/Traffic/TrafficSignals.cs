using Kerbside.Game.City;

namespace Kerbside.Game.Traffic;

public enum SignalAspect
{
    Green,
    Amber,
    Red,
}

/// <summary>
/// The traffic lights: each junction with lights gives green to the north-south traffic, then amber, a moment of red
/// both ways, then the same for east-west. Each junction starts its cycle at its own offset so they do not all change at once.
/// </summary>
public sealed class TrafficSignals
{
    private readonly float[] _offsets;

    public TrafficSignals(int count, SignalTiming timing)
    {
        Timing = timing;
        _offsets = new float[count];
        for (var i = 0; i < count; i++)
        {
            _offsets[i] = i * 7f % timing.Cycle;
        }
    }

    public SignalTiming Timing { get; }

    public int Count => _offsets.Length;

    /// <summary>Moves a light's cycle so that it is <paramref name="phaseTime"/> seconds into it at time 0.</summary>
    public void SetOffset(int signal, float phaseTime) => _offsets[signal] = phaseTime;

    /// <summary>What a driver travelling towards <paramref name="travel"/> sees at <paramref name="time"/> (game seconds).</summary>
    public SignalAspect Aspect(int signal, Compass travel, double time)
    {
        var t = Timing;
        var phase = (float)((time + _offsets[signal]) % t.Cycle);
        var half = t.Green + t.Amber + t.AllRed;
        var northSouth = travel is Compass.North or Compass.South;
        // The first half of the cycle belongs to north-south, the second to east-west.
        var own = northSouth ? phase : phase - half;
        if (own < 0f || own >= half)
        {
            return SignalAspect.Red;
        }
        return own < t.Green ? SignalAspect.Green : own < t.Green + t.Amber ? SignalAspect.Amber : SignalAspect.Red;
    }
}
