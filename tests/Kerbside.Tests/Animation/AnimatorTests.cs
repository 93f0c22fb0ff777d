/*
 * Checks animators, controllers, clips and curves by stepping a headless host with a known frame
 * length, so each expected pose can be worked out by hand. xUnit creates a new instance of the
 * class for each test case, so the constructor and Dispose enclose every case and no host is
 * shared. Most tests build a small object tree, attach an Animator with a controller, step the
 * host and compare poses, state names or times. Where events matter, DoorEvents records them in a
 * journal whose order is asserted, and the captured log shows which errors were reported.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// At 0.25 s a frame, a clip of one second takes four frames; tests that need other steps set
    /// FrameSeconds themselves.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.25);
    private readonly CaptureLogSink _log = new();

    public AnimatorTests()
    {
        // The longest delta a frame may pass on is one second, so the quarter-second frames arrive
        // whole.
        _host.Engine.Time.MaxDelta = 1f;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The log is static and outlives the test, so the sink must be taken out or it would go on
        // collecting lines from later tests.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>Stands in for the door's boarding logic and its rewind-and-switch-off component.</summary>
    private sealed class DoorEvents : Component
    {
        /// <summary>
        /// Entries stand in the order the events fired, so comparing the whole list also catches
        /// repeats and missing events.
        /// </summary>
        public readonly List<string> Journal = [];
        /// <summary>
        /// Set by BuildBus; tests that only raise Step leave it null, since that method does not
        /// read it.
        /// </summary>
        public Transform? Leaf;

        /// <summary>
        /// Noting the leaf's angle shows that the pose is applied before the event fires: the entry
        /// reads 90, not the previous frame's 67.5.
        /// </summary>
        public void MovingPassengers() => Journal.Add($"MovingPassengers at {Leaf!.LocalEulerAngles.Y:0}");

        /// <summary>
        /// Runs from the animator's own end event, so it changes the state and switches the
        /// animator off in the middle of that animator's update. Rewinding to the opening clip
        /// causes no jump, because that clip starts at the angle 0 where closing ends.
        /// </summary>
        public void AnimDisable()
        {
            Journal.Add($"AnimDisable at {Leaf!.LocalEulerAngles.Y:0}");
            var animator = GetComponent<Animator>()!;
            animator.Play("BusDoorAnim", 0f);
            animator.Enabled = false;
        }

        public void Step(string foot) => Journal.Add(foot);
    }

    /// <summary>
    /// Builds two states joined by the DoorClose trigger. The event names must match method names
    /// on DoorEvents, which sits on the same object as the animator.
    /// </summary>
    private static AnimatorController DoorController()
    {
        // A linear turn of 90 degrees in one second, which is 22.5 degrees for each default frame.
        var open = new AnimationClip("DoorOpen", 1f)
            .AddLocalEulerAngles("Door/LeftLeaf", Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0f, 90f, 0f)))
            .AddEvent(1f, "MovingPassengers");
        var close = new AnimationClip("DoorClose", 1f)
            .AddLocalEulerAngles("Door/LeftLeaf", Interpolation.Linear, new Keyframe(0f, new Vector3(0f, 90f, 0f)), new Keyframe(1f, Vector3.Zero))
            .AddEvent(1f, "AnimDisable");
        var controller = new AnimatorController();
        // The door opens whenever its animator is switched on, so the opening is the default state.
        controller.AddState("BusDoorAnim", open);
        controller.AddState("Close", close);
        controller.AddTransition("BusDoorAnim", "DoorClose", "Close");
        return controller;
    }

    /// <summary>
    /// The names and nesting must match the clip path "Door/LeftLeaf", which is resolved from the
    /// animator's object. The animator is set up switched off, so nothing moves until a test
    /// enables it.
    /// </summary>
    private (GameObject Bus, Animator Animator, DoorEvents Events, Transform Leaf) BuildBus()
    {
        var bus = new GameObject("Bus");
        var door = new GameObject("Door", bus.Transform);
        var leaf = new GameObject("LeftLeaf", door.Transform);
        var events = bus.AddComponent<DoorEvents>(e => e.Leaf = leaf.Transform);
        var animator = bus.AddComponent<Animator>(a =>
        {
            a.Controller = DoorController();
            a.Enabled = false;
        });
        return (bus, animator, events, leaf.Transform);
    }

    /// <summary>
    /// Steps one frame at a time and notes the angle after each. Rounding to one decimal removes
    /// the small errors of the conversion to Euler angles, so lists can be compared exactly.
    /// </summary>
    private List<float> Headings(Transform t, int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            seen.Add(MathF.Round(t.LocalEulerAngles.Y, 1));
        }
        return seen;
    }

    [Fact]
    public void Bus_door_opens_on_enable_closes_on_its_trigger_and_rewinds_itself_off()
    {
        var (_, animator, events, leaf) = BuildBus();
        // With the animator off, three frames leave the door shut.
        _host.StepFrames(3);
        Assert.Equal(0f, leaf.LocalEulerAngles.Y);

        animator.Enabled = true;
        // The fourth frame reaches the end of the clip; the two after it hold 90 and do not fire
        // the end event again.
        Assert.Equal([22.5f, 45f, 67.5f, 90f, 90f, 90f], Headings(leaf, 6));
        Assert.Equal(["MovingPassengers at 90"], events.Journal);

        animator.SetTrigger("DoorClose");
        // The first frame after the trigger already shows 67.5, so the change of state and the
        // first advance of the closing clip happen in the same frame.
        Assert.Equal([67.5f, 45f, 22.5f, 0f, 0f, 0f], Headings(leaf, 6));
        Assert.Equal(["MovingPassengers at 90", "AnimDisable at 0"], events.Journal);
        Assert.False(animator.Enabled);
        Assert.Equal("BusDoorAnim", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        // Taking the transition used the trigger up; left set, it would close the door again at
        // the next opening.
        Assert.False(animator.IsTriggerSet("DoorClose"));

        // At the next stop the door opens from the start again.
        animator.Enabled = true;
        Assert.Equal([22.5f, 45f, 67.5f, 90f], Headings(leaf, 4));
        Assert.Equal(["MovingPassengers at 90", "AnimDisable at 0", "MovingPassengers at 90"], events.Journal);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void StartWalking_takes_a_figure_from_idle_into_a_looping_walk_with_steps_every_cycle()
    {
        var figure = new GameObject("Passenger");
        var legs = new GameObject("Legs", figure.Transform);
        // A height that no key of the clip uses, so the check below can tell that the Idle state,
        // which has no clip, writes nothing.
        legs.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        var events = figure.AddComponent<DoorEvents>();
        // The events are added out of time order on purpose, yet the journal must list them by
        // time.
        var walk = new AnimationClip("Walk", 1f, loop: true)
            .AddLocalPosition("Legs", Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(0.5f, Vector3.UnitY), new Keyframe(1f, Vector3.Zero))
            .AddEvent(0.5f, "Step", "right")
            .AddEvent(0f, "Step", "left");
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Walk", walk);
        controller.AddTransition("Idle", "StartWalking", "Walk");
        var animator = figure.AddComponent<Animator>(a => a.Controller = controller);

        _host.StepFrames(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(5f, legs.Transform.LocalPosition.Y);

        animator.SetTrigger("StartWalking");
        _host.Step();
        Assert.Equal("Walk", animator.CurrentStateName);
        // A quarter second is halfway to the key at 0.5 s, where the height is 1, hence 0.5.
        Assert.Equal(0.5f, legs.Transform.LocalPosition.Y, 4);
        _host.StepFrames(5);
        // Six frames make 1.5 s: left at 0, right at 0.5, left again as the loop restarts at 1 and
        // right at 1.5.
        Assert.Equal(["left", "right", "left", "right"], events.Journal);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        Assert.False(animator.IsTriggerSet("StartWalking"));
    }

    [Fact]
    public void Speed_scales_every_states_pace_and_zero_or_less_holds_the_pose()
    {
        var go = new GameObject("Slider");
        new GameObject("Leaf", go.Transform);
        var slide = new AnimationClip("Slide", 4f, loop: true)
            .AddLocalPosition("Leaf", Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(4f, new Vector3(4f, 0f, 0f)));
        var controller = new AnimatorController();
        // The state's speed multiplies the animator's: 0.5 times 2 is normal pace, so two frames
        // advance 0.5 s.
        controller.AddState("Slow", slide, speed: 0.5f);
        var animator = go.AddComponent<Animator>(a => a.Controller = controller);

        animator.Speed = 2f;
        _host.StepFrames(2);
        Assert.Equal(0.5f, animator.StateTime, 4);
        animator.Speed = 0f;
        _host.StepFrames(2);
        Assert.Equal(0.5f, animator.StateTime, 4);
        // A negative speed is stored as 0, so the clip cannot run backwards.
        animator.Speed = -3f;
        Assert.Equal(0f, animator.Speed);
        _host.Step();
        // The leaf moves one unit a second, so its X equals the state time and shows that the pose
        // is held too.
        Assert.Equal(0.5f, go.Transform.Find("Leaf")!.LocalPosition.X, 4);
        animator.Speed = 1f;
        _host.Step();
        // One frame at speed 1 adds 0.25 x 0.5 = 0.125 s to the 0.5 s held so far.
        Assert.Equal(0.625f, animator.StateTime, 4);
    }

    [Fact]
    public void Events_crossed_in_one_frame_fire_in_time_order_once_including_the_end_and_time_0()
    {
        var go = new GameObject("Chooser");
        var events = go.AddComponent<DoorEvents>();
        // The times are shuffled, and b1 and b2 share 0.6 s: events at the same time must fire in
        // the order they were added.
        var clip = new AnimationClip("Slide", 1f)
            .AddEvent(1f, "Step", "end")
            .AddEvent(0.6f, "Step", "b1")
            .AddEvent(0f, "Step", "start")
            .AddEvent(0.6f, "Step", "b2")
            .AddEvent(0.2f, "Step", "a");
        var controller = new AnimatorController();
        controller.AddState("Slide", clip);
        var animator = go.AddComponent<Animator>(a => a.Controller = controller);

        _host.FrameSeconds = 0.1;
        _host.Step();
        Assert.Equal(["start"], events.Journal);
        // One long frame passes everything after 0.1 s, so the four remaining events fire
        // together; the two further frames at the clip's end must add nothing.
        _host.FrameSeconds = 2.0;
        _host.StepFrames(3);
        Assert.Equal(["start", "a", "b1", "b2", "end"], events.Journal);
        Assert.Equal(1f, animator.NormalizedTime);

        // Play starts the state over: its time-0 event comes again, and only once.
        animator.Play("Slide");
        _host.FrameSeconds = 0.125;
        _host.Step();
        Assert.Equal(["start", "a", "b1", "b2", "end", "start"], events.Journal);
        // The state time goes from 0.125 to 0.25 and so crosses the event at 0.2.
        _host.Step();
        Assert.Equal(["start", "a", "b1", "b2", "end", "start", "a"], events.Journal);
        Assert.Equal(0.25f, animator.NormalizedTime, 4);

        // An unknown state is logged as an error and leaves the current one playing, rather than
        // throwing.
        animator.Play("Nope");
        Assert.Single(_log.ErrorLines, l => l.Contains("no state 'Nope'"));
        Assert.Equal("Slide", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0f, 0.5f)]
    [InlineData(false, 1f, 0.5f)]
    public void Scaled_animators_freeze_at_time_scale_0_and_unscaled_ones_play(bool unscaled, float timeScale, float expected)
    {
        var go = new GameObject("Panel");
        var controller = new AnimatorController();
        // The empty path stands for the animator's own object.
        controller.AddState("Grow", new AnimationClip("Grow", 1f).AddLocalScale("", Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, Vector3.One)));
        go.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.UseUnscaledTime = unscaled;
        });
        _host.Engine.Time.Scale = timeScale;
        // Two frames make 0.5 s of a growth that lasts 1 s, hence 0.5 wherever time reaches the
        // animator, and 0 for the scaled one at time scale 0.
        _host.StepFrames(2);
        Assert.Equal(expected, go.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_ignores_triggers_set_before_it_is_enabled_again()
    {
        var go = new GameObject("Btn");
        var controller = new AnimatorController();
        controller.AddState("Open", new AnimationClip("Open", 1f).AddLocalPosition("", Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, Vector3.UnitX)));
        controller.AddState("Back", new AnimationClip("Back", 1f).AddLocalPosition("", Interpolation.Linear, new Keyframe(0f, Vector3.UnitX), new Keyframe(1f, Vector3.Zero)));
        controller.AddAnyStateTransition("Backanim", "Back");
        var animator = go.AddComponent<Animator>(a => a.Controller = controller);

        _host.Step();
        animator.Enabled = false;
        animator.SetTrigger("Backanim");
        // The first frame moved the object to 0.25, and four frames switched off must not add to
        // that.
        _host.StepFrames(4);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0, _host.Engine.GetSystem<AnimatorSystem>()!.EnabledCount);

        animator.Enabled = true;
        _host.Step();
        Assert.Equal("Open", animator.CurrentStateName);
        // Enabling starts the state over: one frame from 0 gives 0.25, where carrying on would
        // give 0.5. Had the old trigger survived, the Back clip would show 0.75.
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 4);

        animator.SetTrigger("Backanim");
        // A trigger withdrawn before the next step has no effect; the same trigger left set moves
        // to Back from whichever state is current.
        animator.ResetTrigger("Backanim");
        _host.Step();
        Assert.Equal("Open", animator.CurrentStateName);
        animator.SetTrigger("Backanim");
        _host.Step();
        Assert.Equal("Back", animator.CurrentStateName);
    }

    [Fact]
    public void A_clip_that_ends_moves_on_by_its_exit_transition_and_missing_paths_are_logged_once()
    {
        var go = new GameObject("Badge");
        var shine = new GameObject("Shine", go.Transform);
        var glow = 0f;
        // This one clip mixes a switch, a float curve and a path that matches no object, so a
        // missing path must not stop the other tracks.
        var pop = new AnimationClip("Pop", 0.5f)
            .AddActive("Shine", (0f, false), (0.25f, true))
            .AddFloatCurve("", (_, v) => glow = v, Interpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f))
            .AddLocalScale("Missing/Child", Interpolation.Linear, new Keyframe(0f, Vector3.One));
        var controller = new AnimatorController();
        controller.AddState("Pop", pop);
        controller.AddState("Hold");
        controller.AddExitTransition("Pop", "Hold");
        controller.SetDefaultState("Pop");
        var animator = go.AddComponent<Animator>(a => a.Controller = controller);

        _host.FrameSeconds = 0.125;
        _host.Step();
        Assert.False(shine.ActiveSelf);
        // A quarter of the way through, the smooth curve gives 3 x 0.25² - 2 x 0.25³ = 0.15625.
        Assert.Equal(0.15625f, glow, 4);
        _host.StepFrames(2);
        Assert.True(shine.ActiveSelf);
        // The fourth frame lands on the end at 0.5 s: the final value 1 is written first, and the
        // exit transition enters Hold in the same frame without a trigger.
        _host.Step();
        Assert.Equal(1f, glow);
        Assert.Equal("Hold", animator.CurrentStateName);
        // Playing the clip a second time meets the missing path again, but the log must still hold
        // a single error.
        animator.Play("Pop");
        _host.Step();
        Assert.Single(_log.ErrorLines);
        Assert.Contains("'Missing/Child'", _log.ErrorLines.First());
    }

    [Theory]
    [InlineData(Interpolation.Constant, 0.75f, 4f)]
    [InlineData(Interpolation.Linear, 0.75f, 3.5f)]
    [InlineData(Interpolation.Linear, 1f, 3f)]
    [InlineData(Interpolation.Linear, 1.5f, 2f)]
    [InlineData(Interpolation.Smooth, 0.5f, 4f)]
    [InlineData(Interpolation.Smooth, 1f, 3.5f)]
    [InlineData(Interpolation.Smooth, 0.25f, 2.9375f)]
    [InlineData(Interpolation.Smooth, 1.5f, 2f)]
    [InlineData(Interpolation.Linear, -1f, 2f)]
    [InlineData(Interpolation.Linear, 9f, 0f)]
    public void Curves_hold_their_ends_and_pass_through_every_key(Interpolation interpolation, float time, float expected)
    {
        // The keys are given out of order and must be sorted: 2 at 0 s, 4 at 0.5, 2 at 1.5 and 0
        // at 2. The smooth cases fit a cubic whose slope at an inner key is the mean of the slopes
        // on both sides, and 0 at the ends. At 1 s that gives 3 + (1 - (-3)) / 8 = 3.5, while
        // linear gives 3. Times before the first key or after the last return that key's value.
        var curve = new AnimationCurve(interpolation, new Keyframe(2f, 0f), new Keyframe(0.5f, 4f), new Keyframe(0f, 2f), new Keyframe(1.5f, 2f));
        Assert.Equal(expected, curve.EvaluateFloat(time), 4);
    }

    [Fact]
    public void Controllers_refuse_unknown_and_duplicate_states()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle");
        // State names are the keys that transitions and the default refer to, so a repeated name
        // is refused when added, and an unknown target when the transition or default is set, not
        // later during play.
        Assert.Throws<ArgumentException>(() => controller.AddState("Idle"));
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Idle", "Go", "Walk"));
        Assert.Throws<ArgumentException>(() => controller.SetDefaultState("Walk"));
    }
}
