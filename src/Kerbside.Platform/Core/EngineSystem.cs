namespace Kerbside.Platform.Core;

/// <summary>
/// A subsystem that joins the frame at fixed points (physics, tweens, animators, drawing, services).
/// Lower <see cref="Order"/> runs first within a phase.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Start of the frame, after input was read and before any physics or game callback (the interface routes the pointer here).</summary>
    public virtual void BeginFrame() { }

    /// <summary>One fixed physics step of <see cref="TimeState.FixedStep"/> seconds (frame step 2).</summary>
    public virtual void FixedStep(float step) { }

    /// <summary>After the after-every-frame callbacks: tweens, animators (frame step 6).</summary>
    public virtual void Animate() { }

    /// <summary>Drawing (frame step 7); the headless host never calls it.</summary>
    public virtual void Draw() { }

    /// <summary>End of frame, after destroys and scene loads (frame step 8).</summary>
    public virtual void EndFrame() { }

    /// <summary>The scene's objects are about to be destroyed for a load.</summary>
    public virtual void SceneUnloading() { }

    public virtual void Shutdown() { }

    private string[]? _profileNames;

    /// <summary>This system's part name in a <see cref="FrameProfile"/> for a phase, made once.</summary>
    internal string ProfileName(string phase)
    {
        _profileNames ??= new string[3];
        var slot = phase switch { "fixed" => 0, "animate" => 1, _ => 2 };
        return _profileNames[slot] ??= $"{phase}: {GetType().Name}";
    }
}
