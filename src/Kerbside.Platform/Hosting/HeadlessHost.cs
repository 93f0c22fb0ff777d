using Kerbside.Platform.Core;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// The frame loop with a manual clock and no window or audio device. Tests and automation step it by
/// frames or by seconds and write <see cref="Input"/> between steps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null, double frameSeconds = 1.0 / 60.0)
    {
        Engine = new Engine(options);
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }

    public InputState Input => Engine.Input;

    /// <summary>Real seconds per stepped frame.</summary>
    public double FrameSeconds { get; set; }

    public void Step() => Engine.RunFrame(FrameSeconds);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(FrameSeconds);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Engine.Time.RealTimeDouble + seconds - 1e-9;
        while (Engine.Time.RealTimeDouble < end)
        {
            Engine.RunFrame(FrameSeconds);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of real time pass.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var end = Engine.Time.RealTimeDouble + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.RealTimeDouble >= end || Engine.QuitRequested)
            {
                return false;
            }
            Engine.RunFrame(FrameSeconds);
        }
        return true;
    }

    public void Dispose() => Engine.Dispose();
}
