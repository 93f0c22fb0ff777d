namespace Kerbside.Platform.Core;

/// <summary>The engine's clocks. Scaled time stops at time scale 0; real time never does.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;

    private float _scale = 1f;

    /// <summary>The global time scale (0 freezes physics, every-frame deltas and scaled waits).</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float Delta { get; private set; }

    public float UnscaledDelta { get; private set; }

    public double ScaledTimeDouble { get; private set; }

    public double RealTimeDouble { get; private set; }

    public float ScaledTime => (float)ScaledTimeDouble;

    public float RealTime => (float)RealTimeDouble;

    public int FrameCount { get; private set; }

    /// <summary>Longest frame the simulation accepts; a longer hitch is simulated as this long.</summary>
    public float MaxDelta { get; set; } = 0.1f;

    internal void RestoreScaled(double scaledTime) => ScaledTimeDouble = double.IsFinite(scaledTime) ? scaledTime : ScaledTimeDouble;

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        RealTimeDouble += realDelta;
        UnscaledDelta = (float)realDelta;
        var clamped = Math.Min(realDelta, MaxDelta);
        Delta = (float)(clamped * _scale);
        ScaledTimeDouble += clamped * _scale;
        FrameCount++;
    }
}

/// <summary>The current engine's clocks, for game code.</summary>
public static class Time
{
    public static float timeScale
    {
        get => Engine.Current.Time.Scale;
        set => Engine.Current.Time.Scale = value;
    }

    public static float deltaTime => Engine.Current.Time.Delta;

    public static float unscaledDeltaTime => Engine.Current.Time.UnscaledDelta;

    public static float time => Engine.Current.Time.ScaledTime;

    public static float realtimeSinceStartup => Engine.Current.Time.RealTime;

    public static int frameCount => Engine.Current.Time.FrameCount;
}
