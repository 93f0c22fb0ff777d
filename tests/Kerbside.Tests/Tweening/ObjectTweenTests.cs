/*
 * Drives ObjectTween, which takes its options as a flat list of alternating keys and values,
 * through a headless engine stepped by hand. A test creates a GameObject, starts a move, rotate or
 * scale, steps quarter-second frames and reads the transform back. The capture sink records what
 * the engine logs, so tests can require either silence or particular errors. The sink must be
 * attached before a tween starts and removed afterwards, because Log is shared by the whole
 * process.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Tweening;

namespace Kerbside.Tests.Tweening;

public sealed class ObjectTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.25);
    private readonly CaptureLogSink _log = new();

    public ObjectTweenTests()
    {
        // Raises the delta limit well above the 0.25 s frame, so that the limit cannot shorten a
        // step and upset the frame counts below.
        _host.Engine.Time.MaxDelta = 1f;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Log is static and outlives this instance; a sink left behind would go on collecting
        // lines from later tests.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    private sealed class Listener : Component
    {
        public int Arrived;

        /// <summary>
        /// Looked up through the string "Landed", so renaming this method breaks the callback
        /// without a compile error.
        /// </summary>
        public void Landed() => Arrived++;
    }

    /// <summary>
    /// Allows a distance of 0.001 to absorb float rounding, and puts both vectors in the failure
    /// message.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Two frames use up the 0.5 s delay, two more reach the middle of the 4 unit move, and the
    /// last three run one frame past the end to show that the callback fires once. With the time
    /// scale at 0, progress depends on "ignoretimescale".
    /// </summary>
    [Fact]
    public void Preset_move_after_a_delay_at_time_scale_0_lands_and_calls_oncomplete_by_name()
    {
        var go = new GameObject("coin");
        var listener = go.AddComponent<Listener>();
        _host.Engine.Time.Scale = 0f;
        ObjectTween.MoveTo(go, "position", new Vector3(4f, 0f, 0f), "time", 1f, "easeType", EaseType.Linear,
            "loopType", LoopType.None, "delay", 0.5f, "isLocal", false, "ignoretimescale", true, "oncomplete", "Landed");
        _host.StepFrames(2);
        Near(Vector3.Zero, go.Transform.Position);
        _host.StepFrames(2);
        Near(new Vector3(2f, 0f, 0f), go.Transform.Position);
        _host.StepFrames(3);
        Near(new Vector3(4f, 0f, 0f), go.Transform.Position);
        Assert.Equal(1, listener.Arrived);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The parent sits at x = 10, so a world target of (0, 0, 4) becomes (-10, 0, 4) in local
    /// space, while a local target is stored unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 4f)]
    [InlineData(false, -10f, 0f, 4f)]
    public void IsLocal_takes_the_position_in_the_parents_space(bool isLocal, float x, float y, float z)
    {
        var parent = new GameObject("panel");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new GameObject("badge", parent.Transform);
        ObjectTween.MoveTo(child, "position", new Vector3(0f, 0f, 4f), "time", 0.5f, "isLocal", isLocal);
        _host.StepFrames(3);
        Near(new Vector3(x, y, z), child.Transform.LocalPosition);
    }

    /// <summary>
    /// Going from 0 to 360 in four frames adds 90 a frame, and the last heading reads back as 0.
    /// Interpolating between orientations would show no motion, since 0 and 360 are the same one. X
    /// must keep its 20 degrees.
    /// </summary>
    [Fact]
    public void Rotate_on_one_axis_interpolates_the_angle_so_360_is_a_full_turn()
    {
        var go = new GameObject("coin");
        go.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        ObjectTween.RotateTo(go, "y", 360f, "time", 1f, "easeType", "linear");
        var headings = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step();
            headings.Add(MathF.Round(go.Transform.EulerAngles.Y, 2));
        }
        Assert.Equal([90f, 180f, 270f, 0f], headings);
        Assert.Equal(20f, go.Transform.EulerAngles.X, 2);
    }

    /// <summary>
    /// 90 degrees at 45 per second takes 2 s. A time of 1 wins over the speed, a time of 0 counts
    /// as not given, and with neither the duration is 1 s.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "y", 90f, "speed", 45f }, 2f)]
    [InlineData(new object[] { "y", 90f, "time", 1f, "speed", 45f }, 1f)]
    [InlineData(new object[] { "y", 90f, "time", 0f, "speed", 45f }, 2f)]
    [InlineData(new object[] { "y", 90f }, 1f)]
    public void Speed_sets_the_duration_unless_a_positive_time_is_given(object[] table, float seconds)
    {
        var go = new GameObject("coin");
        ObjectTween.RotateTo(go, [.. table, "easeType", EaseType.Linear]);
        // Stops one frame short: 78.75 degrees for the 2 s rows and 67.5 for the 1 s rows, both
        // under 89.
        _host.StepSeconds(seconds - 0.25);
        Assert.True(go.Transform.EulerAngles.Y < 89f, $"arrived early at {go.Transform.EulerAngles.Y}");
        _host.Step();
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Move_speed_uses_the_distance()
    {
        var go = new GameObject("bus");
        ObjectTween.MoveTo(go, "position", new Vector3(0f, 0f, 6f), "speed", 3f, "easetype", "linear");
        // 6 units at 3 per second take 2 s, so after 1 s the object is halfway.
        _host.StepSeconds(1);
        Near(new Vector3(0f, 0f, 3f), go.Transform.Position);
    }

    [Fact]
    public void Wrong_types_and_unknown_keys_are_logged_once_each_and_ignored()
    {
        var go = new GameObject("panel");
        go.Transform.LocalScale = Vector3.One;
        // The six bad entries are "fast", "easeOutWobble", "colour", the 1 for isLocal, the key 42
        // and the trailing "delay". Keys ignore case, and a rejected value does not block a later
        // good one: "TIME" and "EaseType" still take effect.
        ObjectTween.ScaleTo(go, "scale", new Vector3(3f), "time", "fast", "TIME", 0.5, "easeType", "easeOutWobble",
            "loopType", "pingPong", "colour", 3, "isLocal", 1, 42, true, "EaseType", "linear", "delay");
        Assert.Equal(6, _log.ErrorLines.Count());
        Assert.All(_log.ErrorLines, l => Assert.StartsWith("ObjectTween.ScaleTo on 'panel': ", l));
        Assert.Contains(_log.ErrorLines, l => l.Contains("'time'") && l.Contains("fast"));
        Assert.Contains(_log.ErrorLines, l => l.Contains("unknown key 'colour'"));
        Assert.Contains(_log.ErrorLines, l => l.Contains("'delay' has no value"));
        // The good keys still count: 0.5 s, linear, ping-pong.
        _host.Step();
        Near(new Vector3(2f), go.Transform.LocalScale);
        _host.Step();
        Near(new Vector3(3f), go.Transform.LocalScale);
        _host.Step();
        Near(new Vector3(2f), go.Transform.LocalScale);
    }

    /// <summary>
    /// A rejected key does not cancel the rest of the call: z still turns 90 degrees in one frame.
    /// A destroyed target gives back an inactive handle and a logged error instead of an exception.
    /// </summary>
    [Fact]
    public void A_key_meant_for_another_operation_is_unknown_and_a_missing_target_does_nothing()
    {
        var go = new GameObject("coin");
        var handle = ObjectTween.RotateTo(go, "position", Vector3.One, "z", 90f, "time", 0.25f);
        Assert.Single(_log.ErrorLines, l => l.Contains("unknown key 'position'"));
        _host.Step();
        Assert.Equal(90f, go.Transform.EulerAngles.Z, 2);
        Assert.False(handle.IsActive);

        GameObject.DestroyImmediate(go);
        Assert.False(ObjectTween.MoveTo(go, "x", 1f).IsActive);
        Assert.Contains(_log.ErrorLines, l => l.Contains("no live target"));
    }
}
