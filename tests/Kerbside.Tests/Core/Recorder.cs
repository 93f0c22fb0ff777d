/*
 * Supplies the component that the engine tests observe: its callbacks append a line to a journal,
 * and optional hooks let a test act from inside Start or Update. Tests set the fields while adding
 * the component, before Awake writes its first line.
 */
using System.Collections;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Core;

/// <summary>Writes every callback it gets into a shared journal as "name:Callback".</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = [];
    public string Label = "r";
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnStart;

    protected internal override void Awake() => Journal.Add(Label + ":Awake");
    protected internal override void OnEnable() => Journal.Add(Label + ":OnEnable");
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook causes, even an exception,
    /// comes after it in the journal.
    /// </summary>
    protected internal override void Start() { Journal.Add(Label + ":Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Journal.Add(Label + ":Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add(Label + ":LateUpdate");
    protected internal override void OnDisable() => Journal.Add(Label + ":OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Label + ":OnDestroy");

    /// <summary>
    /// Tests reach Ping and Poke by name through strings, so a rename here would not be caught by
    /// the compiler.
    /// </summary>
    public void Ping(string text) => Journal.Add(Label + ":Ping " + text);

    public void Poke() => Journal.Add(Label + ":Poke");

    /// <summary>
    /// Never finishes by itself; it ends when the engine stops it. The same wait object is yielded
    /// on each pass, and a time is added only after a wait has elapsed, so the list's length counts
    /// completed waits.
    /// </summary>
    public IEnumerator Ticker(Wait wait, List<float> stamps, bool real)
    {
        while (true)
        {
            yield return wait;
            stamps.Add(real ? Engine.Time.RealTime : Engine.Time.ScaledTime);
        }
    }
}
