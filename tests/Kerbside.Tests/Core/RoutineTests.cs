/*
 * Covers routines and delayed calls: which clock they follow, how far they run at once and what
 * ends them. Tests start them on a Recorder, step a host with a fixed frame length, and count
 * stamps or read a log. Whether game time is frozen is controlled through the engine's time scale.
 */
using System.Collections;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// A frame is 1/16 second, which binary floating point holds exactly, so adding up frames
    /// brings no rounding error and half a second is exactly 8 frames.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.0625);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Real_time_waits_advance_at_time_scale_zero_and_scaled_waits_do_not()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        var real = new List<float>();
        var scaled = new List<float>();
        r.StartRoutine(r.Ticker(new WaitForSecondsRealtime(0.5f), real, real: true));
        r.StartRoutine(r.Ticker(new WaitForSeconds(0.5f), scaled, real: false));
        _host.Engine.Time.Scale = 0f;
        _host.StepSeconds(2.0);
        // Two seconds are 32 frames, which makes four waits of 8 frames. The scaled routine sees
        // no time pass at scale zero.
        Assert.Equal(4, real.Count);
        Assert.Empty(scaled);
        _host.Engine.Time.Scale = 1f;
        // 1.05 seconds is between 16 and 17 frames: enough for two scaled waits, well short of the
        // 24 a third would need.
        _host.StepSeconds(1.05);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_disabled_or_destroyed()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var stamps = new List<float>();
        var routine = r.StartRoutine(r.Ticker(new WaitForSecondsRealtime(0.1f), stamps, true));
        // A wait of 0.1 seconds is over within two frames (0.125), so three frames leave at least
        // one stamp.
        _host.StepFrames(3);
        var before = stamps.Count;
        Assert.True(before > 0);
        r.Enabled = false;
        // The routine is done as soon as its owner is disabled, before another frame. The five
        // frames that follow would be long enough for more stamps if it were still running.
        Assert.True(routine.IsDone);
        _host.StepFrames(5);
        Assert.Equal(before, stamps.Count);

        r.Enabled = true;
        // The stopped routine stays done, so a new one is needed to test destruction.
        var again = r.StartRoutine(r.Ticker(new WaitForSecondsRealtime(0.1f), stamps, true));
        GameObject.Destroy(go);
        _host.StepFrames(3);
        Assert.True(again.IsDone);
        Assert.False(r.IsAlive);
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_and_nested_routines_complete_first()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("outer done");
        }
        var routine = r.StartRoutine(Outer());
        // No step has run yet: starting the outer routine carries it into the inner one, up to the
        // inner one's first yield.
        Assert.Equal(["outer", "inner"], log);
        _host.Step();
        // One frame finishes both, as the outer routine resumes in the same frame in which the
        // inner one ends.
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Delayed_call_fires_on_scaled_time_and_lapses_when_the_object_is_gone()
    {
        var journal = new List<string>();
        var a = new GameObject("a").AddComponent<Recorder>(x => { x.Journal = journal; x.Label = "a"; });
        var b = new GameObject("b").AddComponent<Recorder>(x => { x.Journal = journal; x.Label = "b"; });
        a.Invoke("Poke", 0.3f);
        b.Invoke("Poke", 0.3f);
        _host.Engine.Time.Scale = 0f;
        _host.StepSeconds(1);
        Assert.DoesNotContain("a:Poke", journal);
        _host.Engine.Time.Scale = 1f;
        // This object goes at the end of the next frame, 0.0625 seconds in, before its 0.3 second
        // call falls due. The half second stepped below is long enough for the other call.
        GameObject.Destroy(b.GameObject);
        _host.StepSeconds(0.5);
        Assert.Contains("a:Poke", journal);
        Assert.DoesNotContain("b:Poke", journal);
    }
}
