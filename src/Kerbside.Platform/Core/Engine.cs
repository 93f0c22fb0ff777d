/*
 * Keeps the world's objects, components and systems, and drives each component from waking to
 * destruction. A new object comes in through Register; ActivateComponent wakes and enables its
 * components and queues them for Start, and only then do they join the slot lists that the frame
 * loops walk. Disabling takes a component out of those lists. Destroys queued during a frame wait
 * for its end, while a scene unload and Dispose destroy at once. Systems are kept apart, in an
 * array sorted by Order, and are called at set points of the same frame.
 */
using System.Diagnostics;

namespace Kerbside.Platform.Core;

public sealed class EngineOptions
{
    public SceneTable Scenes { get; init; } = new();

    public ISettingsStore? Settings { get; init; }

    /// <summary>
    /// The default is a fixed number, so engines made without options all start the random
    /// generator from the same seed.
    /// </summary>
    public int Seed { get; init; } = 1;
}

/// <summary>
/// The game world and its frame. One thread; each frame runs, in order: input and clocks, fixed physics
/// steps, every-frame callbacks, routines and delayed calls, after-every-frame callbacks, animation,
/// drawing, and the end of frame (destroys, scene load, settings flush). Hosts call <see cref="RunFrame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>
    /// Set by the constructor and again by each RunFrame and by Dispose, so with several engines
    /// alive Current is the one that last began a frame, was created or started to shut down.
    /// </summary>
    private static Engine? _current;

    private readonly List<GameObject> _objects = [];
    /// <summary>
    /// A component sits in up to three of these lists, one for each callback flag in its Kind, and
    /// remembers its index in each so that removal needs no search.
    /// </summary>
    private readonly ComponentSlots _update = new();
    private readonly ComponentSlots _lateUpdate = new();
    private readonly ComponentSlots _fixedUpdate = new();
    /// <summary>
    /// Components that are enabled but have not had Start yet. StartQueued on the component mirrors
    /// membership and keeps it from being queued twice.
    /// </summary>
    private readonly Queue<Component> _startQueue = new();
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<EngineSystem> _systems = [];
    /// <summary>
    /// A sorted copy of _systems that is replaced, not edited, when a system is added. A frame
    /// keeps the array it began with, so a system added in mid-frame first takes part in the next
    /// one.
    /// </summary>
    private EngineSystem[] _systemArray = [];
    /// <summary>
    /// Collects the objects created inside the innermost WithDeferredLifecycle call; null outside
    /// one.
    /// </summary>
    private List<GameObject>? _builtObjects;
    private Scene? _buildingScene;
    /// <summary>
    /// Seconds of game time not yet used up by fixed steps. It can end a frame a hair below zero
    /// because of the tolerance in the step loop.
    /// </summary>
    private double _fixedAccumulator;
    private ISettingsStore _settings;
    /// <summary>
    /// Counts nested WithDeferredLifecycle calls; new objects are woken only when it is back at
    /// zero.
    /// </summary>
    private int _deferDepth;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _settings = options.Settings ?? SettingsStore.InMemory();
        Routines = new RoutineRunner(this);
        Scenes = new SceneDirector(this, options.Scenes);
        // GameRandom is static, so creating an engine reseeds the generator for all code that uses
        // it.
        GameRandom.Reseed(options.Seed);
        _current = this;
    }

    /// <summary>The engine game code runs in (the most recently created one).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => _current is not null;

    public TimeState Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>The persistent settings; a replay puts a <see cref="SettingsSandbox"/> over them while it plays.</summary>
    public ISettingsStore Settings
    {
        get => _settings;
        // Null is refused because EndFrame and Dispose use the store without checking it.
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public RoutineRunner Routines { get; }

    public SceneDirector Scenes { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>Whether the window is in front (focused and not minimised); the window host keeps it current, a headless engine stays in front.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>When set, decides every frame's real delta (a recorder or a replay); null runs on the host's clock.</summary>
    public IFrameClock? FrameClock { get; set; }

    /// <summary>Where the current frame is; actions recorded for a replay note it so they are played back at the same point.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>The simulation's clock now.</summary>
    public SimClock SimClock => new(Time.ScaledTimeDouble, _fixedAccumulator, Time.Scale);

    /// <summary>Maximum fixed steps per frame; beyond it the simulation falls behind rather than spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Counts inactive objects too, and those queued for destruction until the end of the frame
    /// removes them.
    /// </summary>
    public int ObjectCount => _objects.Count;

    /// <summary>How far the clock has run into the next fixed step (0..1): for drawing bodies between their steps.</summary>
    public float FixedStepAlpha => (float)Math.Clamp(_fixedAccumulator / TimeState.FixedStep, 0.0, 1.0);

    internal bool LifecycleDeferred => _deferDepth > 0;

    /// <summary>
    /// While BuildScene runs, new objects belong to the scene being built, even though another one
    /// may still be active.
    /// </summary>
    internal Scene? SceneForNewObjects => _buildingScene ?? Scenes.ActiveScene;

    /// <summary>
    /// Only raises a flag. The current frame runs to its end, and whoever calls RunFrame has to
    /// read QuitRequested and stop.
    /// </summary>
    public void Quit() => QuitRequested = true;

    /// <summary>When set, each frame adds the time its parts take (see <see cref="FrameProfile"/>); null by default.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Puts the simulation's clock back to <paramref name="clock"/> (a replay starting where its recording did).</summary>
    public void RestoreSimClock(SimClock clock)
    {
        Time.RestoreScaled(clock.ScaledTime);
        Time.Scale = clock.Scale;
        // Exactly as it was, a hair below zero included: that is where the last step left it.
        _fixedAccumulator = double.IsFinite(clock.FixedAccumulator) ? Math.Clamp(clock.FixedAccumulator, -TimeState.FixedStep, TimeState.FixedStep) : 0.0;
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        _systems.Add(system);
        // List.Sort is not stable, so two systems with the same Order may run in either order.
        // Give them different values if one relies on the other.
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemArray = [.. _systems];
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        for (var i = 0; i < _systemArray.Length; i++)
        {
            // A base type matches too: the first system in Order that is a T, or derives from it,
            // is returned.
            if (_systemArray[i] is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>Runs one frame. <paramref name="realDelta"/> is the real time since the last frame in seconds.</summary>
    public void RunFrame(double realDelta, bool draw = false)
    {
        // Branches off before the frame clock is asked, so a profiled frame also takes just one
        // delta from it.
        if (Profile is { } profile)
        {
            RunProfiledFrame(realDelta, draw, profile);
            return;
        }
        _current = this;
        if (FrameClock is { } clock)
        {
            // The clock's answer replaces the host's delta before Time advances, so everything
            // later in the frame runs on the chosen value.
            realDelta = clock.NextFrame(realDelta);
        }
        Input.BeginFrame();
        Time.Advance(realDelta);
        var systems = _systemArray;
        Phase = FramePhase.BeginFrame;
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].BeginFrame();
        }

        Phase = FramePhase.FixedSteps;
        _fixedAccumulator += Time.Delta;
        var steps = 0;
        // The small tolerance lets a step run when rounding has left the sum just short of it;
        // otherwise that step would slip to the next frame.
        while (_fixedAccumulator >= TimeState.FixedStep - 1e-9)
        {
            _fixedAccumulator -= TimeState.FixedStep;
            // With the limit at 8, a ninth step that falls due is not run: the whole backlog is
            // dropped, so a slow frame can't make the next one slower still.
            if (++steps > MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0;
                break;
            }
            // Components come before systems in each step, so what FixedUpdate changes is there
            // when the systems take the same step.
            RunSlots(_fixedUpdate, ComponentKind.FixedUpdate);
            for (var i = 0; i < systems.Length; i++)
            {
                systems[i].FixedStep(TimeState.FixedStep);
            }
        }

        Phase = FramePhase.Update;
        // Must come before the update pass, so that a component started here gets its first Update
        // in the same frame. Fixed steps are already over, so its first FixedUpdate comes in a
        // later frame.
        RunStarts();
        RunSlots(_update, ComponentKind.Update);
        Routines.Tick();
        RunSlots(_lateUpdate, ComponentKind.LateUpdate);
        Phase = FramePhase.Animate;
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].Animate();
        }
        if (draw)
        {
            Phase = FramePhase.Draw;
            for (var i = 0; i < systems.Length; i++)
            {
                systems[i].Draw();
            }
        }
        Phase = FramePhase.EndFrame;
        EndFrame();
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].EndFrame();
        }
        Phase = FramePhase.Between;
    }

    // The same frame as above with each part timed; kept apart so the plain frame carries no timing.
    private void RunProfiledFrame(double realDelta, bool draw, FrameProfile profile)
    {
        // Any change to the order of work in RunFrame has to be made here as well, or a profiled
        // game will behave differently from a plain one.
        _current = this;
        var t = Stopwatch.GetTimestamp();
        if (FrameClock is { } clock)
        {
            realDelta = clock.NextFrame(realDelta);
        }
        Input.BeginFrame();
        Time.Advance(realDelta);
        var systems = _systemArray;
        Phase = FramePhase.BeginFrame;
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].BeginFrame();
        }
        profile.Add("begin", t);

        Phase = FramePhase.FixedSteps;
        _fixedAccumulator += Time.Delta;
        var steps = 0;
        while (_fixedAccumulator >= TimeState.FixedStep - 1e-9)
        {
            _fixedAccumulator -= TimeState.FixedStep;
            if (++steps > MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0;
                break;
            }
            t = Stopwatch.GetTimestamp();
            RunSlots(_fixedUpdate, ComponentKind.FixedUpdate);
            // Fixed callbacks are timed as one block per step, while update and late update are
            // timed per component type by RunProfiledSlots.
            profile.Add("fixed: components", t);
            for (var i = 0; i < systems.Length; i++)
            {
                t = Stopwatch.GetTimestamp();
                systems[i].FixedStep(TimeState.FixedStep);
                profile.Add(systems[i].ProfileName("fixed"), t);
            }
        }

        Phase = FramePhase.Update;
        t = Stopwatch.GetTimestamp();
        RunStarts();
        profile.Add("starts", t);
        RunProfiledSlots(_update, ComponentKind.Update, profile);
        t = Stopwatch.GetTimestamp();
        Routines.Tick();
        profile.Add("routines", t);
        t = Stopwatch.GetTimestamp();
        RunProfiledSlots(_lateUpdate, ComponentKind.LateUpdate, profile);
        Phase = FramePhase.Animate;
        for (var i = 0; i < systems.Length; i++)
        {
            t = Stopwatch.GetTimestamp();
            systems[i].Animate();
            profile.Add(systems[i].ProfileName("animate"), t);
        }
        if (draw)
        {
            Phase = FramePhase.Draw;
            for (var i = 0; i < systems.Length; i++)
            {
                t = Stopwatch.GetTimestamp();
                systems[i].Draw();
                profile.Add(systems[i].ProfileName("draw"), t);
            }
        }
        t = Stopwatch.GetTimestamp();
        Phase = FramePhase.EndFrame;
        EndFrame();
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].EndFrame();
        }
        Phase = FramePhase.Between;
        // This part covers queued destroys, scene work, the settings flush and the EndFrame of
        // every system together.
        profile.Add("end", t);
        profile.EndFrame();
    }

    /// <summary>Runs <paramref name="build"/> with creation callbacks held back, then wakes every new object in creation order.</summary>
    public void WithDeferredLifecycle(Action build)
    {
        // Each nested call gathers into its own list and then appends it to the outer one. If the
        // outer build creates A, a nested build B and C, and the outer one D, the nested list
        // joins before D only if B and C are in it by then, giving A, B, C, D.
        var outer = _builtObjects;
        var list = new List<GameObject>();
        _builtObjects = list;
        _deferDepth++;
        try
        {
            build();
        }
        finally
        {
            // Restored in finally, so a build that throws doesn't leave later objects waiting for
            // a wake-up that never comes.
            _deferDepth--;
            _builtObjects = outer;
            outer?.AddRange(list);
        }
        if (_deferDepth == 0)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var go = list[i];
                var comps = go.ComponentList;
                // The count and the active state are read again on each pass: Awake may add a
                // component, which is then reached too, or switch the object off, which ends its
                // turn.
                for (var c = 0; c < comps.Count && go.ActiveInHierarchy; c++)
                {
                    ActivateComponent(comps[c]);
                }
            }
        }
    }

    internal void BuildScene(Scene scene, Action build)
    {
        _buildingScene = scene;
        try
        {
            WithDeferredLifecycle(build);
        }
        catch (Exception e)
        {
            // The exception stops here, so a failed build is logged and the caller carries on.
            Log.Error($"Building scene '{scene.Name}' failed: {e}");
        }
        finally
        {
            _buildingScene = null;
        }
    }

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        // Outside a deferred build there is no list, and the object is only added to the world.
        _builtObjects?.Add(go);
    }

    /// <summary>
    /// Takes a component as far as its state allows and can be called again at any time: the
    /// Awoken, EnabledState, Started and StartQueued flags keep each stage from running twice.
    /// </summary>
    internal void ActivateComponent(Component c)
    {
        if (!c.IsAlive || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); } catch (Exception e) { Report(c, "Awake", e); }
            // Awake is game code and may have destroyed the component or switched its object off,
            // in which case OnEnable must not follow.
            if (!c.IsAlive || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (!c.Enabled || c.EnabledState)
        {
            return;
        }
        // Set before the callback, so that a nested activation from inside OnEnable returns early
        // instead of calling it again.
        c.EnabledState = true;
        try { c.OnEnable(); } catch (Exception e) { Report(c, "OnEnable", e); }
        // False here means OnEnable disabled its own component, so it must not be queued or given
        // a slot.
        if (!c.EnabledState)
        {
            return;
        }
        // A component enabled again after Start goes straight back to the frame lists; a new one
        // waits for RunStarts.
        if (c.Started)
        {
            AddToSlots(c);
        }
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Enqueue(c);
        }
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.EnabledState)
        {
            return;
        }
        // Cleared first, so a nested call from OnDisable does nothing. By the time OnDisable runs,
        // the component has already left the frame lists and its routines are stopped.
        c.EnabledState = false;
        RemoveFromSlots(c);
        Routines.StopAll(c);
        try { c.OnDisable(); } catch (Exception e) { Report(c, "OnDisable", e); }
    }

    /// <summary>
    /// The object stays in the world for the rest of the frame; EndFrame does the work.
    /// </summary>
    internal void QueueDestroy(GameObject go) => _pendingDestroy.Add(go);

    internal void QueueDestroy(Component c) => _pendingComponentDestroy.Add(c);

    internal void DestroyNow(GameObject root)
    {
        // An object queued twice, or already destroyed along with its parent, ends here.
        if (!root.IsAlive)
        {
            return;
        }
        var subtree = new List<GameObject>();
        // The subtree is listed up front, since callbacks and the later detaching can change the
        // hierarchy.
        Collect(root, subtree);
        root.IsDestroyPending = true;
        // Everything in the subtree is disabled first, then destroyed, parents before children.
        for (var i = 0; i < subtree.Count; i++)
        {
            var comps = subtree[i].ComponentList;
            for (var c = 0; c < comps.Count; c++)
            {
                DeactivateComponent(comps[c]);
            }
        }
        for (var i = 0; i < subtree.Count; i++)
        {
            var comps = subtree[i].ComponentList;
            for (var c = 0; c < comps.Count; c++)
            {
                // Components are not detached, because that would shorten the list this loop is
                // indexing.
                DestroyComponentNow(comps[c], detach: false);
            }
        }
        root.Transform.SetParentForDestroy();
        for (var i = 0; i < subtree.Count; i++)
        {
            subtree[i].MarkDead();
            subtree[i].RefreshActive();
            _objects.Remove(subtree[i]);
        }
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (!c.IsAlive)
        {
            return;
        }
        DeactivateComponent(c);
        // Needed even after the deactivation, which returns early for a component that was already
        // disabled and so leaves its routines alone.
        Routines.StopAll(c);
        Routines.CancelInvokes(c);
        // A component that never woke gets no OnDestroy, so OnDestroy can count on Awake having
        // been called. Release runs either way.
        if (c.Awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { Report(c, "OnDestroy", e); }
        }
        try { c.Release(); } catch (Exception e) { Report(c, "Release", e); }
        c.MarkDead();
        if (detach)
        {
            c.GameObject.RemoveComponent(c);
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            Collect(go.Transform.GetChild(i).GameObject, into);
        }
    }

    internal void UnloadSceneObjects()
    {
        for (var i = 0; i < _systemArray.Length; i++)
        {
            // Systems are told first, while the objects they may refer to still exist.
            _systemArray[i].SceneUnloading();
        }
        var doomed = new List<GameObject>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            // Only roots are tested, so a kept root keeps its whole tree and the flag on a child
            // makes no difference. They are gathered first because DestroyNow removes entries from
            // _objects.
            if (go.Transform.Parent is null && !go.KeptAcrossLoads)
            {
                doomed.Add(go);
            }
        }
        for (var i = 0; i < doomed.Count; i++)
        {
            DestroyNow(doomed[i]);
        }
        _startQueue.Clear();
        foreach (var go in _objects)
        {
            foreach (var c in go.ComponentList)
            {
                if (c.IsAlive && c.EnabledState && !c.Started && !c.StartQueued)
                {
                    c.StartQueued = true;
                    _startQueue.Enqueue(c);
                }
            }
        }
    }

    /// <summary>
    /// Walks all objects in creation order and returns the first active one with exactly this name,
    /// or null. Inactive objects are not found.
    /// </summary>
    internal GameObject? FindByName(string name)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.ActiveInHierarchy && go.Name == name)
            {
                return go;
            }
        }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.ActiveInHierarchy && go.Tag == tag)
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one must empty it first.
    /// </summary>
    internal void FindAllByTag(string tag, List<GameObject> into)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.ActiveInHierarchy && go.Tag == tag)
            {
                into.Add(go);
            }
        }
    }

    /// <summary>Every live object, in creation order (for tools and tests; not for every-frame code).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    private void RunStarts()
    {
        // Loops until the queue is empty, so components enabled by another's Start are started in
        // this same pass.
        while (_startQueue.Count > 0)
        {
            var c = _startQueue.Dequeue();
            c.StartQueued = false;
            // One disabled while waiting is dropped here, and enabling it again puts it back in
            // the queue.
            if (!c.IsAlive || !c.EnabledState || c.Started)
            {
                continue;
            }
            // Set before the call, so a Start that throws is not repeated and one that toggles its
            // own component doesn't queue it again.
            c.Started = true;
            try { c.Start(); } catch (Exception e) { Report(c, "Start", e); }
            if (c.EnabledState && c.IsAlive)
            {
                AddToSlots(c);
            }
        }
    }

    private readonly Dictionary<(Type, ComponentKind), string> _profileNames = [];

    /// <summary>
    /// Handles only the Update and LateUpdate kinds; any other would be run as LateUpdate. The try
    /// is inside the loop here, as each call is timed by itself.
    /// </summary>
    private void RunProfiledSlots(ComponentSlots slots, ComponentKind kind, FrameProfile profile)
    {
        var items = slots.Items;
        var count = slots.Count;
        slots.Iterating = true;
        for (var i = 0; i < count; i++)
        {
            if (items[i] is not { } c)
            {
                continue;
            }
            var t = Stopwatch.GetTimestamp();
            try
            {
                if (kind == ComponentKind.Update)
                {
                    c.Update();
                }
                else
                {
                    c.LateUpdate();
                }
            }
            catch (Exception e)
            {
                Report(c, kind.ToString(), e);
            }
            var key = (c.GetType(), kind);
            // The name is built once per type and kind, so profiling doesn't create a new string
            // for every call.
            if (!_profileNames.TryGetValue(key, out var name))
            {
                name = $"{(kind == ComponentKind.Update ? "update" : "late")}: {key.Item1.Name}";
                _profileNames[key] = name;
            }
            profile.Add(name, t);
        }
        slots.Iterating = false;
        slots.CompactIfNeeded(kind);
    }

    private void RunSlots(ComponentSlots slots, ComponentKind kind)
    {
        var items = slots.Items;
        // The count is fixed at the start, so components added during the pass first run in the
        // next one.
        var count = slots.Count;
        slots.Iterating = true;
        var i = 0;
        // The try sits outside the tight loop; a throwing callback is reported and the loop resumes after it.
        while (i < count)
        {
            try
            {
                i = kind switch
                {
                    ComponentKind.Update => RunUpdates(items, i, count),
                    ComponentKind.LateUpdate => RunLateUpdates(items, i, count),
                    _ => RunFixedUpdates(items, i, count),
                };
            }
            catch (Exception e)
            {
                // After a throw the runner's return value is lost, and _cursor tells where it
                // stopped. If slot 2 of 5 throws, it is reported and the loop goes on from slot 3.
                i = _cursor;
                if (items[i] is { } failed)
                {
                    Report(failed, kind.ToString(), e);
                }
                i++;
            }
        }
        slots.Iterating = false;
        slots.CompactIfNeeded(kind);
    }

    // Where the running loop is, for the catch above; written per item, kept in a register otherwise.
    private static int _cursor;

    private static int RunUpdates(Component?[] items, int start, int count)
    {
        for (var j = start; j < count; j++)
        {
            _cursor = j;
            items[j]?.Update();
        }
        return count;
    }

    private static int RunLateUpdates(Component?[] items, int start, int count)
    {
        for (var j = start; j < count; j++)
        {
            _cursor = j;
            items[j]?.LateUpdate();
        }
        return count;
    }

    private static int RunFixedUpdates(Component?[] items, int start, int count)
    {
        for (var j = start; j < count; j++)
        {
            _cursor = j;
            items[j]?.FixedUpdate();
        }
        return count;
    }

    /// <summary>
    /// A slot of -1 means the component is not in that list. The check makes a second call
    /// harmless, as when Start disables and enables its own component.
    /// </summary>
    private void AddToSlots(Component c)
    {
        if ((c.Kind & ComponentKind.Update) != 0 && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _update.Add(c);
        }
        if ((c.Kind & ComponentKind.LateUpdate) != 0 && c.LateUpdateSlot < 0)
        {
            c.LateUpdateSlot = _lateUpdate.Add(c);
        }
        if ((c.Kind & ComponentKind.FixedUpdate) != 0 && c.FixedUpdateSlot < 0)
        {
            c.FixedUpdateSlot = _fixedUpdate.Add(c);
        }
    }

    private void RemoveFromSlots(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _update.Remove(c.UpdateSlot);
            c.UpdateSlot = -1;
        }
        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdate.Remove(c.LateUpdateSlot);
            c.LateUpdateSlot = -1;
        }
        if (c.FixedUpdateSlot >= 0)
        {
            _fixedUpdate.Remove(c.FixedUpdateSlot);
            c.FixedUpdateSlot = -1;
        }
    }

    private void EndFrame()
    {
        // Destroys may queue more destroys (OnDestroy of one object destroying another): run until settled.
        for (var guard = 0; guard < 16 && (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0); guard++)
        {
            if (_pendingComponentDestroy.Count > 0)
            {
                // Copied and cleared before the callbacks run, so destroys they ask for land in
                // the emptied list and are handled in the next round.
                var comps = _pendingComponentDestroy.ToArray();
                _pendingComponentDestroy.Clear();
                foreach (var c in comps)
                {
                    DestroyComponentNow(c, detach: true);
                }
            }
            if (_pendingDestroy.Count > 0)
            {
                var gos = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var go in gos)
                {
                    DestroyNow(go);
                }
            }
        }
        // Comes after the destroys and before the flush, so settings changed by either are written
        // in the same frame.
        Scenes.EndFrame();
        if (Settings.IsDirty)
        {
            Settings.Flush();
        }
        Input.EndFrame();
    }

    private static void Report(Component c, string callback, Exception e)
    {
        // Component callbacks that throw are logged here and not rethrown, so one failing
        // component doesn't stop the others.
        Log.Error($"{c.GetType().Name}.{callback} on '{c.GameObject.Name}': {e.GetType().Name}: {e.Message}");
    }

    public void Dispose()
    {
        // Makes this engine current again, so the callbacks below reach their own world through
        // Current even if another engine ran last.
        _current = this;
        // Quitting ends every object as a scene unload would: disabled, then destroyed, callbacks and all,
        // so nothing of this world stays subscribed to anything that outlives it.
        var roots = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (go.Transform.Parent is null)
            {
                roots.Add(go);
            }
        }
        foreach (var root in roots)
        {
            DestroyNow(root);
        }
        foreach (var s in _systemArray)
        {
            s.Shutdown();
        }
        // Flushed without a dirty check, and only after the destroy callbacks and system
        // shutdowns, which may still write settings.
        Settings.Flush();
        _objects.Clear();
        Routines.Clear();
        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>Slots for components with one kind of per-frame callback; removal leaves a hole filled later.</summary>
    private sealed class ComponentSlots
    {
        public Component?[] Items = new Component?[64];
        public int Count;
        public bool Iterating;
        private int _holes;

        public int Add(Component c)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }
            // Always appended, never put in a hole, so components run in the order they joined the
            // list.
            Items[Count] = c;
            return Count++;
        }

        public void Remove(int slot)
        {
            Items[slot] = null;
            _holes++;
        }

        public void CompactIfNeeded(ComponentKind kind)
        {
            // Compacting moves components to lower slots, so doing it during a pass would make the
            // loop miss some of them.
            if (_holes == 0 || Iterating)
            {
                return;
            }
            var w = 0;
            for (var r = 0; r < Count; r++)
            {
                var c = Items[r];
                if (c is null)
                {
                    continue;
                }
                // Packs the list in order. With A, hole, B, hole, C and a Count of 5, the result
                // is A, B, C in slots 0 to 2 and a Count of 3. Each moved component must be told
                // its new slot, or a later Remove would clear another one's entry.
                Items[w] = c;
                switch (kind)
                {
                    case ComponentKind.Update: c.UpdateSlot = w; break;
                    case ComponentKind.LateUpdate: c.LateUpdateSlot = w; break;
                    default: c.FixedUpdateSlot = w; break;
                }
                w++;
            }
            // Clears the leftover tail, which would otherwise still hold references to components
            // that have moved or gone.
            Array.Clear(Items, w, Count - w);
            Count = w;
            _holes = 0;
        }
    }
}
