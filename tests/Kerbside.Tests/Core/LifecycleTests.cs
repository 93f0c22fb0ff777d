/*
 * Pins down when the engine calls a component and in what order. Tests build objects carrying
 * Recorder components that write to one journal, move time on with the headless host's Step, and
 * compare the journal with an exact list. Creation, activation and immediate destruction write
 * entries without a step, while Start and the update callbacks need one. Because whole sequences
 * are compared, a change in callback order anywhere in a frame shows up here.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so host and journal start fresh and
    /// Dispose closes the host afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The setup callback runs before Awake, which is why "a:Awake" already carries the label and
    /// lands in the shared journal. OnUpdate can be set on the returned component, as no Update
    /// runs before the next Step.
    /// </summary>
    private Recorder Make(GameObject go, string label) =>
        go.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = label; });

    [Fact]
    public void Callbacks_run_in_order_across_frames_and_destroy()
    {
        var go = new GameObject("a");
        Make(go, "a");
        Assert.Equal(["a:Awake", "a:OnEnable"], _journal);
        _host.Step();
        _host.Step();
        // Destroy only marks the object. It stays alive through one more full Update and
        // LateUpdate, then gets OnDisable and OnDestroy as that frame ends.
        GameObject.Destroy(go);
        Assert.True(go.IsAlive);
        _host.Step();
        Assert.False(go.IsAlive);
        Assert.Equal(
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate",
             "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], _journal);
    }

    [Fact]
    public void Deactivating_disables_and_reactivating_enables_without_a_second_awake_or_start()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        Make(child, "c");
        _host.Step();
        // Switching off the parent disables the child through the hierarchy but leaves the child's
        // own flag set, so reactivating the parent is enough to bring it back. The step in between
        // adds nothing to the journal.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _host.Step();
        parent.SetActive(true);
        _host.Step();
        Assert.Equal(
            ["c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate", "c:OnDisable", "c:OnEnable", "c:Update", "c:LateUpdate"],
            _journal);
    }

    [Fact]
    public void Inactive_object_gets_awake_only_when_first_activated()
    {
        var go = new GameObject("a");
        // Deactivation has to come before the component is added, because on an active object
        // Awake would run at once.
        go.SetActive(false);
        Make(go, "a");
        _host.Step();
        Assert.Empty(_journal);
        go.SetActive(true);
        _host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], _journal);
    }

    [Fact]
    public void Destroy_inside_a_callback_takes_effect_at_the_end_of_the_frame()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        // The update of a runs before that of b, so b is marked for destruction before its own
        // turn. It still gets Update and LateUpdate in this frame.
        Make(a, "a").OnUpdate = _ => GameObject.Destroy(b);
        Make(b, "b");
        _host.Step();
        Assert.False(b.IsAlive);
        Assert.Equal(
            ["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Start", "b:Start",
             "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "b:OnDisable", "b:OnDestroy"], _journal);
        // Emptying the journal leaves just the next frame to inspect for calls to the dead object.
        _journal.Clear();
        _host.Step();
        Assert.DoesNotContain(_journal, l => l.StartsWith("b:", StringComparison.Ordinal));
    }

    [Fact]
    public void Immediate_destroy_runs_at_once_and_children_go_too()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        Make(parent, "p");
        Make(child, "c");
        GameObject.DestroyImmediate(parent);
        Assert.False(child.IsAlive);
        // Teardown goes in two passes, parent first in both: OnDisable for parent and child, then
        // OnDestroy for parent and child. No step is needed.
        Assert.Equal(["p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], _journal);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void Component_added_mid_frame_wakes_at_once_and_starts_before_its_first_frame()
    {
        var go = new GameObject("a");
        // OnUpdate runs again in the second frame; the flag keeps it from adding another component
        // there.
        var added = false;
        Make(go, "a").OnUpdate = r =>
        {
            if (!added)
            {
                added = true;
                Make(r.GameObject, "n");
            }
        };
        _host.Step();
        _host.Step();
        // The new component wakes inside the running Update, sits out that frame's LateUpdate, and
        // gets its Start in the next frame ahead of a's Update.
        Assert.Equal(
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "n:Awake", "n:OnEnable", "a:LateUpdate",
             "n:Start", "a:Update", "n:Update", "a:LateUpdate", "n:LateUpdate"], _journal);
    }

    [Fact]
    public void Disabling_a_component_stops_only_its_callbacks()
    {
        var go = new GameObject("a");
        var a = Make(go, "a");
        Make(go, "b");
        _host.Step();
        // Drops the entries from creation and the first frame, so the expected list begins with
        // the disabling.
        _journal.Clear();
        a.Enabled = false;
        _host.Step();
        a.Enabled = true;
        _host.Step();
        // A re-enabled component rejoins the frame after the others.
        Assert.Equal(["a:OnDisable", "b:Update", "b:LateUpdate", "a:OnEnable", "b:Update", "a:Update", "b:LateUpdate", "a:LateUpdate"], _journal);
    }

    [Fact]
    public void Scene_objects_are_created_before_any_awake_so_builders_can_wire_freely()
    {
        var table = new SceneTable().Add(0, "first", (_, _) =>
        {
            var a = new GameObject("a");
            Make(a, "a");
            var b = new GameObject("b");
            Make(b, "b");
            // Runs inside the scene builder, where a component added to an active object has not
            // woken yet, unlike in the tests above. A builder can therefore link objects in either
            // order before their Awake runs.
            Assert.Empty(_journal);
        });
        using var host = new HeadlessHost(new EngineOptions { Scenes = table });
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        // The step that builds the scene ends with Awake and OnEnable, object by object; Start
        // waits for the following step.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], _journal);
        host.Step();
        Assert.Equal("first", SceneManager.GetActiveScene().Name);
        Assert.Contains("b:Start", _journal);
    }

    [Fact]
    public void Messages_reach_every_component_with_the_operation_and_skip_inactive_objects()
    {
        var go = new GameObject("a");
        Make(go, "x");
        Make(go, "y");
        go.SendMessage("Ping", "hi");
        go.SendMessage("Poke");
        // An operation that no component has is ignored without an exception and leaves no journal
        // entry.
        go.SendMessage("NoSuchOperation", 3);
        // Deactivation writes the two OnDisable entries at once, and the Poke after it reaches
        // neither component.
        go.SetActive(false);
        go.SendMessage("Poke");
        Assert.Equal(["x:Awake", "x:OnEnable", "y:Awake", "y:OnEnable", "x:Ping hi", "y:Ping hi", "x:Poke", "y:Poke", "x:OnDisable", "y:OnDisable"], _journal);
    }

    [Fact]
    public void Find_sees_only_active_objects_and_liveness_is_explicit()
    {
        var a = new GameObject("bus") { Tag = "Player" };
        var comp = Make(a, "a");
        Assert.Same(a, GameObject.Find("bus"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        // An inactive object is hidden from both searches although it is still alive, so a null
        // from Find does not prove destruction.
        a.SetActive(false);
        Assert.Null(GameObject.Find("bus"));
        Assert.Null(GameObject.FindWithTag("Player"));
        GameObject.DestroyImmediate(a);
        Assert.False(a.IsAlive);
        // The variable still holds a reference after the destroy, so a null check would not
        // notice; IsAlive does, for the component as well as its object.
        Assert.False(comp.IsAlive);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        var capture = new CaptureLogSink();
        // Sinks are registered on the static Log, so the finally block must remove this one or it
        // would go on collecting lines from later tests.
        Log.AddSink(capture);
        try
        {
            var go = new GameObject("a");
            Make(go, "a").OnUpdate = _ => throw new InvalidOperationException("boom");
            Make(go, "b");
            _host.Step();
            Assert.Contains("b:Update", _journal);
            Assert.Contains(capture.ErrorLines, l => l.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(capture);
        }
    }

    [Fact]
    public void A_profiled_frame_runs_the_same_callbacks_and_names_its_parts()
    {
        // Plays three frames: both objects in the first, a destroyed at the end of the second and
        // b at the end of the third. Nothing is left over to disturb the next run.
        List<string> Run(bool profiled)
        {
            _journal.Clear();
            var a = new GameObject("a");
            var b = new GameObject("b");
            Make(a, "a");
            // A throwing callback is reported and the frame goes on with the next component, profiled or not.
            Make(b, "b").OnUpdate = _ => throw new InvalidOperationException("boom");
            _host.Engine.Profile = profiled ? new FrameProfile() : null;
            _host.Step();
            GameObject.Destroy(a);
            _host.Step();
            GameObject.Destroy(b);
            _host.Step();
            // Returns a copy because the next run clears the shared journal; handing out the list
            // itself would make the later comparison compare it with itself.
            return [.. _journal];
        }

        var plain = Run(profiled: false);
        var profiled = Run(profiled: true);
        Assert.Equal(plain, profiled);
        var parts = _host.Engine.Profile!.PerFrame().Select(p => p.Part).ToList();
        // The profile was created inside the second run, so it has counted just that run's three
        // steps.
        Assert.Equal(3, _host.Engine.Profile.Frames);
        Assert.Contains("update: Recorder", parts);
        Assert.Contains("late: Recorder", parts);
        Assert.Contains("end", parts);
    }
}
