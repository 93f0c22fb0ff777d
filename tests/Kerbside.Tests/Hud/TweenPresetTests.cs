/*
 * Checks what an ItweeEffectGenerator does to a game object by running a headless host in 0.05 s
 * frames and reading the object's pose afterwards. The tests build their components through
 * Preset, step the host past the 0.5 s delay and the 1 s run, and compare the outcome using Pose
 * and Near. The constructor freezes game time, swaps in a recording audio backend and listens to
 * the log; Dispose detaches the log sink and closes the host. xUnit makes a new instance for each
 * test case, so no host or recording is shared between them.
 */
using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Tweening;

namespace Kerbside.Tests.Hud;

public sealed class TweenPresetTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.05);
    private readonly RecordingAudioBackend _audio = new();
    private readonly CaptureLogSink _log = new();

    public TweenPresetTests()
    {
        _host.Engine.GetOrAddSystem<AudioSystem>().Backend = _audio;
        // With game time at a standstill, a tween can only progress if it runs on unscaled time,
        // so the tests in this class also prove that the effects work on a paused game.
        _host.Engine.Time.Scale = 0f;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Log is static and outlives the test, so a sink left in place would go on collecting
        // lines from later tests.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    private static readonly Vector3 Destination = new(4f, 1f, -2f);
    private static readonly Vector3 Size = new(2f, 3f, 1f);

    /// <summary>A preset with the slots given, 1 s long after a 0.5 s delay, and optionally a sound on its object.</summary>
    private static ItweeEffectGenerator Preset(GameObject on, TweenEffect a, TweenEffect b = TweenEffect.None, TweenEffect c = TweenEffect.None, bool sound = false)
    {
        // The sound is added before the preset, so the AudioSource is already on the object when
        // the effect component arrives.
        if (sound)
        {
            on.AddComponent<AudioSource>(s => s.Clip = new AudioClip("chime", new float[4000], 4000));
        }
        return on.AddComponent<ItweeEffectGenerator>(e =>
        {
            e.effectType1 = a;
            e.effectType2 = b;
            e.effectType3 = c;
            e.movePosition = Destination;
            e.scaleVector = Size;
            e.angle = "y";
            e.angleRotaion = 90f;
            e.time = 1f;
            e.delay = 0.5f;
            e.easeType = EaseType.Linear;
            e.looptype = LoopType.None;
        });
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>Where the object is, how it is turned and how big it is.</summary>
    private static (Vector3 Position, float Heading, Vector3 Scale) Pose(GameObject go) =>
        (go.Transform.LocalPosition, go.Transform.LocalEulerAngles.Y, go.Transform.LocalScale);

    [Theory]
    [InlineData(TweenEffect.MoveTo)]
    [InlineData(TweenEffect.RotateTo)]
    [InlineData(TweenEffect.ScaleTo)]
    public void Each_effect_alone_waits_its_delay_then_reaches_its_value_in_its_time_while_the_game_is_frozen(TweenEffect effect)
    {
        var go = new GameObject("Panel");
        Preset(go, effect);
        // 0.45 s is one frame short of the 0.5 s delay, so the pose must still be exactly the
        // starting one.
        _host.StepSeconds(0.45);
        Assert.Equal((Vector3.Zero, 0f, Vector3.One), Pose(go));

        // Now at 1.0 s, which is 0.5 s into a linear 1 s run: X should be near 2 of 4 and the
        // heading near 45 of 90. The wide ranges leave room for a frame of difference in when the
        // tween starts.
        _host.StepSeconds(0.55);
        var (position, heading, scale) = Pose(go);
        Assert.True(effect == TweenEffect.MoveTo ? position.X is > 1f and < 3f : position == Vector3.Zero);
        Assert.True(effect == TweenEffect.RotateTo ? heading is > 20f and < 70f : MathF.Abs(heading) < 1e-3f);

        // 1.6 s in total is past the end at 1.5 s, so the chosen effect must rest on its value and
        // the other two parts of the pose must be untouched.
        _host.StepSeconds(0.6);
        (position, heading, scale) = Pose(go);
        Near(effect == TweenEffect.MoveTo ? Destination : Vector3.Zero, position);
        Assert.Equal(effect == TweenEffect.RotateTo ? 90f : 0f, heading, 2);
        Near(effect == TweenEffect.ScaleTo ? Size : Vector3.One, scale);
        Assert.Equal(0f, _host.Engine.Time.Scale);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Three_slots_run_side_by_side_and_a_repeated_kind_starts_twice()
    {
        var go = new GameObject("Panel");
        Preset(go, TweenEffect.ScaleTo, TweenEffect.MoveTo, TweenEffect.RotateTo);
        _host.Step();
        // One frame is enough to start the tweens, and they count as running while they still wait
        // out their delay.
        Assert.Equal(3, _host.Engine.GetOrAddSystem<TweenSystem>().RunningCount);
        _host.StepSeconds(1.6);
        var (position, heading, scale) = Pose(go);
        Near(Destination, position);
        Assert.Equal(90f, heading, 2);
        Near(Size, scale);

        var twice = new GameObject("Twice");
        Preset(twice, TweenEffect.MoveTo, TweenEffect.MoveTo);
        _host.Step();
        // Two, not one: a second MoveTo does not replace the first. It also shows that the three
        // finished tweens above have left the count.
        Assert.Equal(2, _host.Engine.GetOrAddSystem<TweenSystem>().RunningCount);
    }

    [Fact]
    public void Only_the_first_slot_plays_the_sound_after_the_delay()
    {
        var first = new GameObject("First");
        Preset(first, TweenEffect.MoveTo, sound: true);
        var second = new GameObject("Second");
        // The first slot is empty here, so the scale effect runs from the second slot but the
        // object's sound must stay silent.
        Preset(second, TweenEffect.None, TweenEffect.ScaleTo, sound: true);
        var none = new GameObject("None");
        Preset(none, TweenEffect.None, sound: true);
        _host.StepSeconds(1.6);

        // Three objects carry the chime and only the one with a filled first slot asks for it.
        // Play is the request, and Start is recorded once the backend's own clock, moved by
        // Advance, has passed the delay: nothing at 0.45 s, one start at 0.55 s.
        Assert.Equal(1, _audio.Events.Count(e => e.Action == AudioAction.Play && e.Clip == "chime"));
        Assert.DoesNotContain(_audio.Events, e => e.Action == AudioAction.Start);
        _audio.Advance(0.45);
        Assert.DoesNotContain(_audio.Events, e => e.Action == AudioAction.Start);
        _audio.Advance(0.1);
        Assert.Single(_audio.Events, e => e.Action == AudioAction.Start);

        Near(Size, second.Transform.LocalScale);
        Assert.Equal((Vector3.Zero, 0f, Vector3.One), Pose(none));
    }

    [Fact]
    public void The_target_is_the_object_set_or_else_its_own_and_the_effects_never_run_again()
    {
        var holder = new GameObject("Holder");
        var coin = new GameObject("Coin");
        var preset = Preset(holder, TweenEffect.MoveTo);
        // Set after the component is added but before the first frame, so the target has to be
        // read when the effects start and not on creation.
        preset.target = coin;
        var own = new GameObject("Own");
        var unset = Preset(own, TweenEffect.MoveTo);
        _host.StepSeconds(1.6);
        Near(Destination, coin.Transform.LocalPosition);
        Near(Vector3.Zero, holder.Transform.LocalPosition);
        Near(Destination, own.Transform.LocalPosition);
        // Left unset, the field is filled in with the component's own object.
        Assert.Same(own, unset.target);

        // Hidden and shown again (a panel reopened): nothing starts a second time.
        own.Transform.LocalPosition = Vector3.Zero;
        // The position was put back to zero first, so a second run would show up as a move to
        // Destination as well as in the running count.
        own.SetActive(false);
        _host.Step();
        own.SetActive(true);
        _host.StepSeconds(1.6);
        Assert.Equal(0, _host.Engine.GetOrAddSystem<TweenSystem>().RunningCount);
        Near(Vector3.Zero, own.Transform.LocalPosition);
    }
}
