using Kerbside.Platform.Core;

namespace Kerbside.Platform.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the children its clips name.
/// Enabling it plays the default state from the start (with no triggers pending); while disabled it stands
/// still. Each frame it takes a pending trigger's transition, moves the state's time on, writes the pose, and
/// then sends the events playback passed, once each and in time order (an event at 0 when a state starts, one
/// at the very end of a clip when it gets there). A trigger nothing uses stays set until a transition uses it
/// or <see cref="ResetTrigger"/> clears it.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<string> _triggers = new(2);
    private readonly Dictionary<AnimationClip, GameObject?[]> _bindings = [];
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private GameObject?[] _targets = [];
    private float _time;
    private bool _entering;
    private int _generation;
    private float _speed = 1f;

    internal int Slot = -1;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bindings.Clear();
            _state = null;
            if (EnabledState && value?.DefaultState is { } first)
            {
                Enter(first, 0f);
            }
        }
    }

    /// <summary>Run on real time, so the animation plays at time scale 0 (runs on scaled time unless set).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Playback rate of every state, on top of the state's own speed: 1 as made, 0 holds the pose; negative counts as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0f ? value : 0f;
    }

    public AnimatorState? CurrentState => _state;

    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _state?.Clip is { Loop: true, Length: > 0f } c ? _time % c.Length : _time;

    /// <summary>How far through its clip the current state is: 0 at the start, 1 at the end of a clip that does not loop.</summary>
    public float NormalizedTime
    {
        get
        {
            var length = _state?.Length ?? 0f;
            return length > 0f ? StateTime / length : 0f;
        }
    }

    /// <summary>Starts <paramref name="stateName"/> again from <paramref name="normalizedTime"/> (0 is its beginning).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            Log.Error($"Animator on '{GameObject.Name}': no state '{stateName}' to play.");
            return;
        }
        Enter(state, Math.Clamp(normalizedTime, 0f, 1f) * state.Length);
    }

    public void SetTrigger(string name)
    {
        if (!_triggers.Contains(name))
        {
            _triggers.Add(name);
        }
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    protected internal override void OnEnable()
    {
        _triggers.Clear();
        if (_controller?.DefaultState is { } first)
        {
            Enter(first, 0f);
        }
        Engine.GetOrAddSystem<AnimatorSystem>().Add(this);
    }

    protected internal override void OnDisable() => Engine.GetSystem<AnimatorSystem>()?.Remove(this);

    internal void Advance(float delta)
    {
        if (_state is null)
        {
            return;
        }
        TakeTriggerTransition();
        var state = _state;
        var clip = state.Clip;
        var length = state.Length;
        var start = _time;
        var inclusive = _entering;
        _entering = false;
        var end = start + delta * state.Speed * _speed;
        var loop = clip is not null && clip.Loop && length > 0f;
        if (!loop)
        {
            end = MathF.Min(end, length);
        }
        else if (end >= length * 64f)
        {
            // A frame many clip lengths long only needs its last few cycles.
            var skip = MathF.Floor(end / length) - 2f;
            end -= skip * length;
            start = MathF.Max(start - skip * length, 0f);
        }
        _time = loop ? end % length : end;
        if (clip is not null)
        {
            ApplyPose(clip, _time);
        }
        var generation = _generation;
        if (clip is not null && clip.Events.Count > 0 && !FireEvents(clip, start, end, inclusive, loop, generation))
        {
            return;
        }
        if (!loop && _time >= length && state.ExitTo is { } next && generation == _generation)
        {
            Enter(next, 0f);
        }
    }

    private void TakeTriggerTransition()
    {
        if (_triggers.Count == 0)
        {
            return;
        }
        var from = _state!.TriggerTransitions;
        for (var i = 0; i < from.Count; i++)
        {
            if (_triggers.Remove(from[i].Trigger))
            {
                Enter(from[i].To, 0f);
                return;
            }
        }
        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            if (_triggers.Remove(any[i].Trigger))
            {
                Enter(any[i].To, 0f);
                return;
            }
        }
    }

    private void Enter(AnimatorState state, float time)
    {
        _state = state;
        _time = time;
        _entering = true;
        _generation++;
        _targets = state.Clip is null ? [] : Bind(state.Clip);
    }

    private void ApplyPose(AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = _targets[i];
            if (target is not null && target.IsAlive)
            {
                AnimationClip.Write(tracks[i], target, time);
            }
        }
    }

    /// <summary>Sends the events in the passed span; false when one of them changed what plays (the rest are dropped).</summary>
    private bool FireEvents(AnimationClip clip, float start, float end, bool inclusive, bool loop, int generation)
    {
        var length = clip.Length;
        var from = start;
        var to = end;
        while (true)
        {
            var segmentEnd = loop ? MathF.Min(to, length) : to;
            var events = clip.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var passed = inclusive ? e.Time >= from && e.Time <= segmentEnd : e.Time > from && e.Time <= segmentEnd;
                if (!passed)
                {
                    continue;
                }
                GameObject.SendMessage(e.Method, e.Argument);
                if (generation != _generation || !IsActiveAndEnabled)
                {
                    return false;
                }
            }
            if (!loop || to < length)
            {
                return true;
            }
            // Wrapped: the clip starts over, so its events from time 0 come round again.
            to -= length;
            from = 0f;
            inclusive = true;
        }
    }

    private GameObject?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var targets))
        {
            return targets;
        }
        var tracks = clip.Tracks;
        targets = new GameObject?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            targets[i] = Resolve(tracks[i].Path);
            if (targets[i] is null)
            {
                Log.Error($"Animator on '{GameObject.Name}': clip '{clip.Name}' names no object at '{tracks[i].Path}'; that curve is skipped.");
            }
        }
        _bindings[clip] = targets;
        return targets;
    }

    private GameObject? Resolve(string path)
    {
        var t = Transform;
        if (path.Length == 0)
        {
            return GameObject;
        }
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null)
            {
                return null;
            }
        }
        return t.GameObject;
    }
}
