/*
 * Exercises the Tween factory methods and the handle they return, using a headless engine that
 * advances only when a test steps it. A test starts a tween whose callback writes to a local
 * variable, chains its settings before the first step, then compares the local with the value due
 * after a known number of frames. With 0.25 s frames a one second tween takes four steps. Log and
 * Tween.DefaultEase are static, so whatever a test changes there has to be undone.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Tweening;

namespace Kerbside.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // Quarter-second frames keep the arithmetic exact.
    private readonly HeadlessHost _host = new(frameSeconds: 0.25);
    private readonly CaptureLogSink _log = new();

    public TweenTests()
    {
        // Keeps the delta limit above the frame length, so that a step counts as its full 0.25 s.
        _host.Engine.Time.MaxDelta = 1f;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Detaches the sink from the static Log, which would otherwise hold on to it after the
        // test.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// A count of -1 repeats without end, except under None, which plays once and completes. Loop
    /// shows 0 on the frame where a pass ends and another follows, so 1 appears only after the last
    /// pass. PingPong counts one-way passes: a count of 2 goes up and back, and finishes at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.None, -1, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 1)]
    [InlineData(LoopType.Loop, -1, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f }, 0)]
    [InlineData(LoopType.PingPong, -1, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f }, 0)]
    [InlineData(LoopType.PingPong, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f, 0f }, 1)]
    [InlineData(LoopType.Loop, 2, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f }, 1)]
    public void Loop_modes_give_these_values_frame_by_frame(LoopType loop, int count, float[] expected, int completions)
    {
        var owner = new GameObject("bar");
        // Starts outside the 0 to 1 range, so a frame with no callback cannot pass for a real
        // value.
        var value = -1f;
        var completed = 0;
        Tween.Float(owner, 0f, 1f, 1f, v => value = v).SetEase(EaseType.Linear).SetLoops(loop, count).OnComplete(() => completed++);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            _host.Step();
            seen.Add(value);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(completions, completed);
    }

    /// <summary>
    /// Both tweens start together. After four frames at scale 0 the unscaled one has finished while
    /// the other has not moved; two frames at scale 1 then bring it to 5, which shows that the
    /// paused time was not saved up.
    /// </summary>
    [Fact]
    public void Unscaled_tweens_run_at_time_scale_0_and_scaled_ones_wait()
    {
        var owner = new GameObject("panel");
        float scaled = 0f, unscaled = 0f;
        var unscaledDone = false;
        Tween.Float(owner, 0f, 10f, 1f, v => scaled = v).SetEase(EaseType.Linear);
        Tween.Float(owner, 0f, 10f, 1f, v => unscaled = v).SetEase(EaseType.Linear).SetUnscaled().OnComplete(() => unscaledDone = true);
        _host.Engine.Time.Scale = 0f;
        _host.StepFrames(2);
        Assert.Equal(5f, unscaled);
        Assert.Equal(0f, scaled);
        _host.StepFrames(2);
        Assert.True(unscaledDone);
        Assert.Equal(0f, scaled);
        _host.Engine.Time.Scale = 1f;
        _host.StepFrames(2);
        Assert.Equal(5f, scaled);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_quietly()
    {
        var owner = new GameObject("shop");
        var calls = 0;
        var completed = false;
        Tween.Float(owner, 0f, 1f, 1f, _ => calls++).OnComplete(() => completed = true);
        _host.Step();
        GameObject.Destroy(owner);
        _host.Step();
        // Counted one frame after Destroy, so the test does not fix whether that frame still calls
        // back. The eight frames that follow are twice the tween's length.
        var callsAtDeath = calls;
        _host.StepFrames(8);
        Assert.Equal(callsAtDeath, calls);
        Assert.False(completed);
        Assert.Equal(0, _host.Engine.GetSystem<TweenSystem>()!.RunningCount);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The delay lasts two frames. The scale is set to 2 during it, and the tween runs from that 2
    /// rather than from the scale at creation: halfway to 3 is 2.5.
    /// </summary>
    [Fact]
    public void Delay_holds_the_start_and_scale_reads_its_start_value_when_the_delay_ends()
    {
        var go = new GameObject("pop");
        Tween.Scale(go.Transform, 3f, 1f).SetEase(EaseType.Linear).SetDelay(0.5f);
        _host.Step();
        go.Transform.LocalScale = new System.Numerics.Vector3(2f);
        _host.Step();
        Assert.Equal(2f, go.Transform.LocalScale.X);
        _host.StepFrames(2);
        Assert.Equal(new System.Numerics.Vector3(2.5f), go.Transform.LocalScale);
        _host.StepFrames(2);
        Assert.Equal(new System.Numerics.Vector3(3f), go.Transform.LocalScale);
    }

    [Fact]
    public void Kill_stops_without_completion_and_a_stale_handle_cannot_touch_a_recycled_tween()
    {
        var owner = new GameObject("a");
        var first = 0f;
        var firstDone = false;
        var old = Tween.Float(owner, 0f, 1f, 1f, v => first = v).SetEase(EaseType.Linear).OnComplete(() => firstDone = true);
        _host.Step();
        old.Kill();
        _host.StepFrames(4);
        // Still the value from the one frame before Kill: stopping neither jumps to the end nor
        // returns to the start.
        Assert.Equal(0.25f, first);
        Assert.False(firstDone);
        Assert.False(old.IsActive);

        // The pool hands the same object out again; the old handle must not reach it.
        var second = 0f;
        var fresh = Tween.Float(owner, 0f, 1f, 1f, v => second = v).SetEase(EaseType.Linear);
        // Had these calls reached the new tween, Kill would have made it inactive, and EaseInQuad
        // would give 0.25 instead of 0.5 after two frames.
        old.SetEase(EaseType.EaseInQuad).SetLoops(LoopType.Loop).Kill();
        Assert.True(fresh.IsActive);
        _host.StepFrames(2);
        Assert.Equal(0.5f, second);
    }

    /// <summary>
    /// The first tween picks up EaseInQuad, so half of its 0.5 s gives 0.25. It completes on the
    /// second frame and its callback starts the next tween, which first advances on the third
    /// frame, from 1 to 0.75.
    /// </summary>
    [Fact]
    public void Completion_can_start_the_next_tween_and_default_ease_applies_to_new_tweens()
    {
        var owner = new GameObject("chain");
        var value = 0f;
        var saved = Tween.DefaultEase;
        try
        {
            Tween.DefaultEase = EaseType.EaseInQuad;
            Tween.Float(owner, 0f, 1f, 0.5f, v => value = v)
                .OnComplete(() => Tween.Float(owner, 1f, 0f, 1f, v => value = v).SetEase(EaseType.Linear));
            _host.Step();
            Assert.Equal(0.25f, value);
            _host.StepFrames(2);
            Assert.Equal(0.75f, value);
        }
        finally
        {
            // The default is static, so leaving it changed would alter tweens in later tests even
            // when an assertion here fails.
            Tween.DefaultEase = saved;
        }
    }

    [Fact]
    public void Text_types_over_the_old_text_left_to_right()
    {
        var owner = new GameObject("label");
        var shown = new List<string>();
        Tween.Text(owner, "xxxxxxx", "Hello", 1f, s => shown.Add(s)).SetEase(EaseType.Linear);
        // The fifth step comes after the end and must add no string, hence four entries.
        _host.StepFrames(5);
        // 5 letters in 4 frames: 1.25, 2.5, 3.75, 5 letters due, whole ones shown; the spare old letters go at the end.
        Assert.Equal(["Hxxxxxx", "Hexxxxx", "Helxxxx", "Hello"], shown);
    }

    [Fact]
    public void Scramble_hides_the_unrevealed_part_behind_scramble_characters_and_repeats_with_the_seed()
    {
        // Reseeding before the tween is created makes both runs draw the same scramble characters,
        // which the last assertion relies on.
        List<string> Run()
        {
            GameRandom.Reseed(7);
            var owner = new GameObject("title");
            var shown = new List<string>();
            Tween.Text(owner, "", "GO BUS", 1f, s => shown.Add(s), scramble: true, scrambleChars: "#@").SetEase(EaseType.Linear);
            _host.StepFrames(5);
            return shown;
        }

        var first = Run();
        Assert.Equal("GO BUS", first[^1]);
        Assert.Equal(4, first.Count);
        // Halfway, 3 of the 6 letters are due, so "GO " is revealed and the remaining three come
        // from the scramble set.
        var half = first[1];
        Assert.Equal(6, half.Length);
        Assert.StartsWith("GO ", half);
        Assert.All(half[3..], c => Assert.Contains(c, "#@"));
        // After one frame 1.5 letters are due and one is shown, yet the space at index 2 is
        // already in place: spaces are not scrambled.
        Assert.Equal(' ', first[0][2]);
        Assert.Equal(first, Run());
    }
}
