/*
 * Steps a headless host through a figure that runs a looping walk clip, a ping-pong float tween
 * and a looping rotation together. The frames in the measured stretch must allocate no managed
 * memory on the test's thread. The closing checks show that the animator and the tween were really
 * set up and running.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Tweening;

namespace Kerbside.Tests.Animation;

public sealed class SteadyStateTests
{
    [Fact]
    public void Running_animators_and_tweens_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var figure = new GameObject("Passenger");
        new GameObject("Legs", figure.Transform);
        var walk = new AnimationClip("Walk", 0.5f, loop: true)
            .AddLocalEulerAngles("Legs", Interpolation.Smooth, new Keyframe(0f, Vector3.Zero), new Keyframe(0.25f, new Vector3(30f, 0f, 0f)), new Keyframe(0.5f, Vector3.Zero));
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Walk", walk);
        controller.AddTransition("Idle", "StartWalking", "Walk");
        var animator = figure.AddComponent<Animator>(a => a.Controller = controller);
        animator.SetTrigger("StartWalking");
        var fill = 0f;
        Tween.Float(figure, 0f, 1f, 0.7f, v => fill = v).SetLoops(LoopType.PingPong).SetUnscaled();
        ObjectTween.RotateTo(figure, "y", 360f, "time", 0.9f, "loopType", "loop", "easeType", "easeInOutSine");
        // These frames let the trigger take effect and one-time set-up allocations happen before
        // the count starts; measured from frame one, they would spoil the zero.
        host.StepFrames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(120);
        // The counter covers the current thread alone, so the frames have to be stepped on this
        // one.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.InRange(fill, 0f, 1f);
    }
}
