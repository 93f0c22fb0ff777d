/*
 * Checks when the player is fined for running a red light or knocking a person down, and what a
 * fine does to the coins, the note and the event relay. The constructor builds a 3 by 3 grid with
 * one light and one crossing, a simulation, and a TrafficOffences component in a headless host.
 * Tests place the bus by hand and repeat one cycle: set the bus, step the simulation, then let the
 * offences look at the result. Fines are counted from the relayed events, which a recorder
 * collects until Dispose takes it off again.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Level;
using Kerbside.Game.Progress;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Traffic;

/// <summary>The bus, moved by hand through the traffic of a small grid with a light at its middle junction.</summary>
public sealed class TrafficOffencesTests : IDisposable
{
    /// <summary>
    /// The y of the eastbound kerb lane: the street's centre line at 200 plus 5.25 m. The matching
    /// westbound lane is its mirror image, 400 - 205.25 = 194.75.
    /// </summary>
    private const float Kerb = 200f + 5.25f;
    private readonly HeadlessHost _host = new(new EngineOptions { Settings = SettingsStore.InMemory() }, frameSeconds: TimeState.FixedStep);
    private readonly List<(EventRelay.Gamestate State, Component Sender)> _raised = [];
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that was added; the relay is
    /// static and would otherwise go on calling into a finished test.
    /// </summary>
    private readonly EventRelay.EventAction _recorder;
    private readonly TrafficNetwork _net;
    private readonly TrafficSimulation _sim;
    private readonly TrafficOffences _offences;
    private readonly TrafficNotes _notes;
    private Vector2 _bus;

    public TrafficOffencesTests()
    {
        _recorder = (state, sender) => _raised.Add((state, sender));
        EventRelay.OnEventAction += _recorder;
        var g = StreetFixture.Grid(3, 3);
        var seg = StreetFixture.Segment(g, 1, 1, Compass.East);
        var blocks = new[]
        {
            new CityBlock(new CityBounds(207f, 7f, 393f, 193f), Vector4.Zero, 0),
            new CityBlock(new CityBounds(207f, 207f, 393f, 393f), Vector4.Zero, 0),
        };
        _net = TrafficNetwork.Build(g, new TrafficNetworkOptions
        {
            SignalNodes = [StreetFixture.Node(g, 1, 1)],
            Crossings = [new CrossingSite(seg, 100f)],
            Blocks = blocks,
        });
        _sim = new TrafficSimulation(_net, StreetFixture.Quiet());
        var go = new GameObject("Traffic");
        _notes = new GameObject("Notes").AddComponent<TrafficNotes>(n =>
        {
            n.Panel = new GameObject("Panel");
            n.Title = n.Panel.AddComponent<Kerbside.Platform.Ui.Text>();
            n.Detail = n.Panel.AddComponent<Kerbside.Platform.Ui.Text>();
        });
        // The callback fills in the rules, the red light watch and the notes, so the notes
        // component has to exist before this one is added.
        _offences = go.AddComponent<TrafficOffences>(o =>
        {
            o.Rules = TrafficRules.Default with { Fine = 50 };
            o.Watch = new RedLightWatch(_net);
            o.Notes = _notes;
        });
        _host.Step();
        // Set after the first step, so each test starts from a balance of 30 and one fine of 50
        // leaves -20.
        GameManager.instance.setCoin(30);
    }

    public void Dispose()
    {
        EventRelay.OnEventAction -= _recorder;
        _host.Dispose();
    }

    private int Fines => _raised.Count(r => r.State == EventRelay.Gamestate.Failedwithchallan);

    /// <summary>Moves the bus along the eastbound kerb lane at <paramref name="speed"/> (negative: backwards) until <paramref name="toX"/>.</summary>
    private void Drive(float toX, float speed)
    {
        var forward = Vector2.UnitX;
        // The sign of the speed picks which side of the target ends the loop, so speed must be
        // non-zero and lead towards toX. If the bus is already there, nothing is stepped at all.
        while (speed > 0f ? _bus.X < toX : _bus.X > toX)
        {
            _bus.X += speed * TimeState.FixedStep;
            // The bus keeps facing east even when it reverses; only its velocity changes sign.
            // AfterStep must come after Step, since it judges the state that step produced.
            _sim.SetBus(new TrafficBus(_bus, forward, 6f, 1.25f, forward * speed));
            _sim.Step(TimeState.FixedStep);
            _offences.AfterStep(_sim);
        }
    }

    // East-west sees red for the first 19 s of its light's cycle, then green 14 s, amber 3 s and red 2 s.
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(19f, 0)]
    [InlineData(27f, 0)]
    public void Crossing_the_stop_line_on_red_is_fined_once_on_green_or_amber_not_at_all(float lightOffset, int fines)
    {
        // With the line reached 6 s in, offset 0 puts the light at 6 s (red), 19 at 25 s (green)
        // and 27 at 33 s, where green gives way to amber.
        _sim.Signals.SetOffset(0, lightOffset);
        _bus = new Vector2(120f, Kerb);
        // The line is 26 m before the junction at x = 200; the front passes it 6 s in, at 8 m/s.
        Drive(190f, 8f);
        Assert.Equal(fines, Fines);
        // The balance may go below zero: one fine takes 30 to -20.
        Assert.Equal(30 - 50 * fines, GameManager.instance.getCoin());
        Assert.All(_raised, r => Assert.Same(_offences, r.Sender));
        if (fines > 0)
        {
            Assert.Equal("Fined 50", _notes.Title!.Value);
            Assert.Equal("Ran a red light. Coins: -20", _notes.Detail!.Value);
        }
    }

    [Fact]
    public void Each_crossing_of_the_line_on_red_is_one_fine()
    {
        _sim.Signals.SetOffset(0, 0f);
        _bus = new Vector2(120f, Kerb);
        Drive(180f, 8f);
        // The front is already past the line, at 186 against 174, so driving on under the same red
        // must add nothing.
        Drive(185f, 8f);
        Assert.Equal(1, Fines);
        // Backs over the line (no offence driving away from the light) and drives over it again.
        Drive(150f, -8f);
        Drive(180f, 8f);
        Assert.Equal(2, Fines);
        Assert.Equal(30 - 100, GameManager.instance.getCoin());
    }

    [Fact]
    public void Knocking_a_person_down_is_fined_once_and_they_stay_down_on_the_crossing()
    {
        var crossing = _net.Crossings[0];
        // The person starts on the B side of the crossing and is already stepping out after one
        // step, before the bus is placed.
        var walker = _sim.SpawnWalker(crossing.LoopB, crossing.LoopSB, 1);
        _sim.QueueCrossing(walker, 0);
        _sim.Step(TimeState.FixedStep);
        Assert.Equal(WalkerState.Crossing, _sim.Walkers[walker].State);
        // A bus that pays no heed, driving into them in the lane they are about to cross.
        _sim.Signals.SetOffset(0, 19f);
        _bus = new Vector2(crossing.Centre.X - 40f, 400f - Kerb);
        var forward = Vector2.UnitX;
        // In 8 s at 10 m/s the bus goes from 40 m before the crossing to 40 m past it. Its whole
        // length runs over the person's line, which takes many steps, and yet only one fine may
        // come of it.
        for (var t = 0f; t < 8f; t += TimeState.FixedStep)
        {
            var w = _sim.Walkers[walker].Position;
            // Keep the bus's front on the person's line.
            _bus.Y = w.Y;
            _bus.X += 10f * TimeState.FixedStep;
            _sim.SetBus(new TrafficBus(_bus, forward, 6f, 1.25f, forward * 10f));
            _sim.Step(TimeState.FixedStep);
            _offences.AfterStep(_sim);
        }
        Assert.Equal(WalkerState.Down, _sim.Walkers[walker].State);
        Assert.Equal(1, Fines);
        Assert.Equal(-20, GameManager.instance.getCoin());
        // A person lying down still counts as being on the crossing.
        Assert.Equal(1, _sim.PeopleOnCrossing(0));
    }

    [Fact]
    public void Nothing_is_fined_when_the_level_switches_fines_off_or_once_it_has_ended()
    {
        // With Fines off, the same drive that costs a fine at offset 0 must raise no event and
        // take no coins.
        _offences.Rules = TrafficRules.Default with { Fines = false };
        _sim.Signals.SetOffset(0, 0f);
        _bus = new Vector2(120f, Kerb);
        Drive(190f, 8f);
        Assert.Equal(0, Fines);

        _offences.Rules = TrafficRules.Default;
        // The recorder hears this event too, but Fines counts only Failedwithchallan, so the count
        // stays clean.
        EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, _offences);
        Drive(150f, -3f);
        Drive(190f, 8f);
        Assert.Equal(0, Fines);
        Assert.Equal(30, GameManager.instance.getCoin());
    }
}
