namespace Kerbside.Platform.Core;

/// <summary>Yielded from a routine to pause it. Instances can be cached and yielded again.</summary>
public abstract class Wait
{
}

/// <summary>Pauses a routine for seconds of scaled time: frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Pauses a routine for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Pauses a routine until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
