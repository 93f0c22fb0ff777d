/*
 * Checks the queue that delays callbacks until Pump: Post adds work with an optional due time, and
 * Pump(now) runs what is due on the calling thread. Each test logs what ran and compares it after
 * each pump.
 */
using Kerbside.Platform.Services;

namespace Kerbside.Tests.Services;

public class ServiceDispatcherTests
{
    [Fact]
    public void Runs_due_work_in_time_order_then_post_order_and_never_outside_a_pump()
    {
        var dispatcher = new ServiceDispatcher();
        var ran = new List<string>();
        // Posted out of time order on purpose; b and c share a due time, so their post order
        // decides.
        dispatcher.Post(() => ran.Add("b@1"), 1);
        dispatcher.Post(() => ran.Add("a@0"));
        dispatcher.Post(() => ran.Add("c@1"), 1);
        dispatcher.Post(() => ran.Add("d@2"), 2);

        Assert.Empty(ran);
        dispatcher.Pump(0.5);
        Assert.Equal(["a@0"], ran);
        dispatcher.Pump(1.5);
        Assert.Equal(["a@0", "b@1", "c@1"], ran);
        // Work due exactly at the pumped time runs, so the limit is inclusive.
        dispatcher.Pump(2);
        Assert.Equal(["a@0", "b@1", "c@1", "d@2"], ran);
    }

    [Fact]
    public void Work_posted_during_a_pump_waits_for_the_next_one_and_a_throwing_callback_spares_the_rest()
    {
        var dispatcher = new ServiceDispatcher();
        var ran = new List<string>();
        dispatcher.Post(() =>
        {
            ran.Add("first");
            dispatcher.Post(() => ran.Add("posted inside"));
        });
        // Placed between two good callbacks to show that the pump neither stops at a fault nor
        // passes it on to the caller.
        dispatcher.Post(() => throw new InvalidOperationException("handler fault"));
        dispatcher.Post(() => ran.Add("after fault"));

        dispatcher.Pump(0);
        Assert.Equal(["first", "after fault"], ran);
        dispatcher.Pump(0);
        Assert.Equal(["first", "after fault", "posted inside"], ran);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_pumping_thread()
    {
        var dispatcher = new ServiceDispatcher();
        int? ranOn = null;
        await Task.Run(() => dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));

        Assert.Null(ranOn);
        dispatcher.Pump(0);
        // Pump ran synchronously just above, so this is the pumping thread even if the await
        // resumed on a different one.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
