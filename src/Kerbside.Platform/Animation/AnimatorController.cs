namespace Kerbside.Platform.Animation;

/// <summary>A named state: the clip it plays and how fast (1 is the clip's own pace; negative counts as 0).</summary>
public sealed class AnimatorState
{
    internal readonly List<(string Trigger, AnimatorState To)> TriggerTransitions = [];

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed > 0f ? speed : 0f;
    }

    public string Name { get; }

    /// <summary>None plays nothing: the state holds still (an idle that leaves the object as it is).</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    /// <summary>The state that follows when a non-looping clip reaches its end, if any.</summary>
    public AnimatorState? ExitTo { get; internal set; }

    public float Length => Clip?.Length ?? 0f;
}

/// <summary>
/// The states of an animator and the transitions between them, as plain data built once and shared. Transitions
/// are immediate: on a trigger from one state (or from any state), or when a non-looping clip ends.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _byName = [];
    private readonly List<AnimatorState> _states = [];
    internal readonly List<(string Trigger, AnimatorState To)> AnyStateTransitions = [];
    private AnimatorState? _default;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state played whenever the animator is enabled; the first state added unless set.</summary>
    public AnimatorState? DefaultState => _default;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name))
        {
            throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        }
        var state = new AnimatorState(name, clip, speed);
        _byName[name] = state;
        _states.Add(state);
        _default ??= state;
        return state;
    }

    public AnimatorController SetDefaultState(string name)
    {
        _default = Require(name);
        return this;
    }

    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);

    /// <summary>While in <paramref name="from"/>, <paramref name="trigger"/> moves to <paramref name="to"/> and is used up.</summary>
    public AnimatorController AddTransition(string from, string trigger, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        Require(from).TriggerTransitions.Add((trigger, Require(to)));
        return this;
    }

    /// <summary>From whatever state plays, <paramref name="trigger"/> moves to <paramref name="to"/> (state transitions are tried first).</summary>
    public AnimatorController AddAnyStateTransition(string trigger, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        AnyStateTransitions.Add((trigger, Require(to)));
        return this;
    }

    /// <summary>When <paramref name="from"/>'s clip (not looping) ends, <paramref name="to"/> starts.</summary>
    public AnimatorController AddExitTransition(string from, string to)
    {
        Require(from).ExitTo = Require(to);
        return this;
    }

    private AnimatorState Require(string name) =>
        FindState(name) ?? throw new ArgumentException($"The controller has no state '{name}'.", nameof(name));
}
