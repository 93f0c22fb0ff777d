namespace Kerbside.Platform.Core;

/// <summary>
/// Sees each frame's real delta before anything else of the frame runs, and may give another in its place: a
/// recorder notes the host's deltas, a replay plays recorded ones so the frame sequence is the same.
/// </summary>
public interface IFrameClock
{
    /// <summary>The real delta this frame runs with; <paramref name="hostDelta"/> is what the host measured.</summary>
    double NextFrame(double hostDelta);
}

/// <summary>Where the engine is in its frame (see <see cref="Engine"/> for the order).</summary>
public enum FramePhase
{
    /// <summary>Outside a frame: set-up, or between two frames.</summary>
    Between,

    /// <summary>The systems' start of frame: the interface routes the pointer and presses buttons here.</summary>
    BeginFrame,

    /// <summary>Fixed physics steps and their fixed-step callbacks.</summary>
    FixedSteps,

    /// <summary>Scene-start and every-frame callbacks, routines, after-every-frame callbacks.</summary>
    Update,

    /// <summary>Tweens, animators and their events.</summary>
    Animate,

    Draw,

    /// <summary>Destroys, the scene load, the settings flush and the systems' end of frame.</summary>
    EndFrame,
}

/// <summary>
/// The part of the engine's clock the simulation depends on: scaled time, how far the clock has run into the next
/// fixed step, and the time scale. A replay puts it back as it was when its recording began.
/// </summary>
public readonly record struct SimClock(double ScaledTime, double FixedAccumulator, float Scale);
