namespace Kerbside.Platform.Core;

/// <summary>A loaded scene: its build index and name. Objects created while it is active belong to it.</summary>
public sealed class Scene(int buildIndex, string name)
{
    public int BuildIndex { get; } = buildIndex;

    public string Name { get; } = name;

    public override string ToString() => $"{BuildIndex} {Name}";
}

/// <summary>
/// One row of the build table. <see cref="Prepare"/> (optional) does the heavy part of a load off the main
/// thread and reports progress 0..1; <see cref="Build"/> lays out the objects on the main thread.
/// </summary>
public sealed class SceneDefinition(int buildIndex, string name, Action<Scene, object?> build, Func<Action<float>, object?>? prepare = null)
{
    public int BuildIndex { get; } = buildIndex;

    public string Name { get; } = name;

    public Action<Scene, object?> Build { get; } = build;

    public Func<Action<float>, object?>? Prepare { get; } = prepare;
}

/// <summary>The build table: scenes addressed by index and by name.</summary>
public sealed class SceneTable
{
    private readonly List<SceneDefinition> _scenes = [];

    public IReadOnlyList<SceneDefinition> All => _scenes;

    public SceneTable Add(SceneDefinition definition)
    {
        _scenes.RemoveAll(s => s.BuildIndex == definition.BuildIndex);
        _scenes.Add(definition);
        return this;
    }

    public SceneTable Add(int index, string name, Action<Scene, object?> build, Func<Action<float>, object?>? prepare = null) =>
        Add(new SceneDefinition(index, name, build, prepare));

    public SceneDefinition? Find(int index) => _scenes.Find(s => s.BuildIndex == index);

    public SceneDefinition? Find(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>Resolves "gallery", "5" and the like.</summary>
    public SceneDefinition? Resolve(string nameOrIndex) =>
        Find(nameOrIndex) ?? (int.TryParse(nameOrIndex, out var i) ? Find(i) : null);
}

/// <summary>A background scene load: progress climbs to 0.9 while preparing, then 1 when activated.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition) => Definition = definition;

    public SceneDefinition Definition { get; }

    /// <summary>0..0.9 while preparing, 0.9 when ready, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the prepared scene waits at 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal Task<object?>? Work;
    internal bool Cancelled;
}

/// <summary>Loads scenes at the end of the frame, directly or in the background.</summary>
public sealed class SceneDirector
{
    private readonly Engine _engine;
    private SceneDefinition? _pendingDirect;
    private SceneLoadOperation? _pendingAsync;

    internal SceneDirector(Engine engine, SceneTable table)
    {
        _engine = engine;
        Table = table;
    }

    public SceneTable Table { get; }

    public Scene ActiveScene { get; internal set; } = new(-1, "");

    public bool IsLoading => _pendingDirect is not null || _pendingAsync is not null;

    public void LoadScene(int buildIndex) => _pendingDirect = Require(Table.Find(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LoadScene(string name) => _pendingDirect = Require(Table.Find(name), name);

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => BeginAsync(Require(Table.Find(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public SceneLoadOperation LoadSceneAsync(string name) => BeginAsync(Require(Table.Find(name), name));

    private static SceneDefinition Require(SceneDefinition? def, string what) =>
        def ?? throw new ArgumentException($"No scene '{what}' in the build table.");

    private SceneLoadOperation BeginAsync(SceneDefinition def)
    {
        if (_pendingAsync is not null)
        {
            _pendingAsync.Cancelled = true;
        }
        var op = new SceneLoadOperation(def);
        if (def.Prepare is not null)
        {
            op.Work = Task.Run(() => def.Prepare(p => op.Progress = Math.Clamp(p, 0f, 1f) * 0.9f));
        }
        _pendingAsync = op;
        return op;
    }

    /// <summary>Frame step 8: carry out a pending load.</summary>
    internal void EndFrame()
    {
        if (_pendingDirect is not null)
        {
            var def = _pendingDirect;
            _pendingDirect = null;
            object? prepared = null;
            if (def.Prepare is not null)
            {
                prepared = def.Prepare(static _ => { });
            }
            if (_pendingAsync is not null)
            {
                _pendingAsync.Cancelled = true;
                _pendingAsync = null;
            }
            Activate(def, prepared);
            return;
        }
        var op = _pendingAsync;
        if (op is null)
        {
            return;
        }
        if (op.Work is { IsCompleted: false })
        {
            return;
        }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation)
        {
            return;
        }
        _pendingAsync = null;
        object? data = null;
        if (op.Work is not null)
        {
            if (op.Work.IsFaulted)
            {
                Log.Error($"Loading scene '{op.Definition.Name}' failed: {op.Work.Exception?.GetBaseException().Message}");
            }
            else
            {
                data = op.Work.Result;
            }
        }
        Activate(op.Definition, data);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void Activate(SceneDefinition def, object? prepared)
    {
        _engine.UnloadSceneObjects();
        var scene = new Scene(def.BuildIndex, def.Name);
        ActiveScene = scene;
        _engine.BuildScene(scene, () => def.Build(scene, prepared));
    }
}

/// <summary>The current engine's scene loading, for game code.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => Engine.Current.Scenes.ActiveScene;

    public static void LoadScene(int buildIndex) => Engine.Current.Scenes.LoadScene(buildIndex);

    public static void LoadScene(string name) => Engine.Current.Scenes.LoadScene(name);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Engine.Current.Scenes.LoadSceneAsync(buildIndex);

    public static SceneLoadOperation LoadSceneAsync(string name) => Engine.Current.Scenes.LoadSceneAsync(name);
}
