/*
 * Tests what happens when the bus enters a stop: it halts, the passenger view and door come on,
 * and a walking path is picked from its heading relative to the stop. Each test builds its own
 * LevelFixture, loads and confirms the level, then places or drives the bus. Later stops need the
 * earlier groups to be finished first. ActivationProbe records the state at the instant a figure
 * is switched on, which shows the order of steps inside a single call.
 */
using System.Numerics;
using Kerbside.Game.Level;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.LevelPlay;

/// <summary>Runs a callback whenever its figure is switched on.</summary>
internal sealed class ActivationProbe : Component
{
    public Action? Activated { get; set; }

    protected internal override void OnEnable() => Activated?.Invoke();
}

public sealed class BoardingTests
{
    [Theory]
    // Along the bay (either side of straight): across from the kerb. Turned round: round the front.
    // Outside 0..360 the previous choice (7 here) stays.
    [InlineData(0f, 0)]
    [InlineData(89.99f, 0)]
    [InlineData(90f, 1)]
    [InlineData(180f, 1)]
    [InlineData(269.99f, 1)]
    [InlineData(270f, 0)]
    [InlineData(359.99f, 0)]
    [InlineData(360f, 7)]
    [InlineData(-0.01f, 7)]
    [InlineData(float.NaN, 7)]
    public void The_walking_path_bands_meet_at_a_quarter_turn_either_way(float headingFromStop, int path) =>
        Assert.Equal(path, WalkingPaths.Choose(headingFromStop, previous: 7));

    /// <summary>
    /// The path depends on the heading minus the stop's own. With the stop at 90, a bus at 0 is at
    /// -90, which is 270 once wrapped and gives path 0; a bus at 200 is at 110 and gives path 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0)]
    [InlineData(0f, 200f, 1)]
    [InlineData(90f, 100f, 0)]
    [InlineData(90f, 0f, 0)]
    [InlineData(90f, 200f, 1)]
    public void Entering_a_stop_halts_the_bus_shows_the_passenger_view_opens_the_door_and_picks_the_path_by_heading(float stopHeading, float heading, int path)
    {
        using var f = new LevelFixture();
        f.Load();
        f.Confirm();
        // Starts from the opposite path, so a value left untouched can't pass for the right
        // choice.
        PathManagerAssignment.valueforpath = 1 - path;
        Assert.False(f.Bus.PassengerCamera.ActiveSelf);
        Assert.False(f.Door.Enabled);
        f.Row.pickuppoint[0].Transform.EulerAngles = new Vector3(0f, stopHeading, 0f);

        f.Place(f.Row.pickuppoint[0], heading);

        Assert.Equal(path, PathManagerAssignment.valueforpath);
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Vehicle.EngineOn);
        Assert.True(f.Bus.PassengerCamera.ActiveSelf);
        Assert.Equal(1f, f.PassengerCamera.Depth);
        Assert.True(f.Door.Enabled);
        Assert.Equal("BusDoorAnim", f.Door.CurrentStateName);
        Assert.Empty(f.ErrorLines);
    }

    [Fact]
    public void Driving_into_the_first_stop_stops_the_bus_there()
    {
        // Starting at z = 5 with heading 0, the bus has the stop straight ahead at z = 40.
        using var f = new LevelFixture(new LevelShape { Start = new Vector3(0f, 0f, 5f), StartHeading = 0f });
        f.Load();
        f.Confirm();
        f.Vehicle.ExternalInput = new VehicleInput(Throttle: 0.6f, Brake: 0f, Steer: 0f);

        Assert.True(f.Host.StepUntil(() => f.Body.IsKinematic, 30), $"the bus never reached the stop; it is at {f.BusObject.Transform.Position}");
        var halted = f.BusObject.Transform.Position;
        // The throttle is still applied during these frames, so standing still shows that the halt
        // overrides the input.
        f.Host.StepFrames(30);

        Assert.True(Vector3.Distance(halted, f.BusObject.Transform.Position) < 0.01f);
        // Accepts z from 27 to 47.
        Assert.InRange(halted.Z, 40f - 7f - 6f, 40f + 7f);
    }

    [Fact]
    public void The_group_at_the_third_stop_is_all_on_the_chosen_path_and_active_before_any_sets_off()
    {
        // Three stops with groups of one, one and three passengers.
        using var f = new LevelFixture(new LevelShape { Stops = [1, 1, 3] });
        f.Load();
        f.Confirm();
        // The first two groups are seen through to the end so that the third stop becomes the
        // current one.
        for (var k = 0; k < 2; k++)
        {
            f.Place(f.Row.pickuppoint[k]);
            f.EndGroup(f.EndFigure(k));
        }
        var group = f.Groups[2];
        var movers = group.Select(g => g.GetComponent<PathMover>()!).ToArray();
        var animators = group.Select(g => g.GetComponent<Animator>()!).ToArray();
        var seen = new List<string>();
        foreach (var (figure, i) in group.Select((g, i) => (g, i)))
        {
            // Waiting figures hidden until their group is started, so the order of switching on shows.
            figure.SetActive(false);
            // The probe is added while the figure is off, so it first fires when boarding switches
            // the figure on. It then notes that figure's path and how many of the group already
            // walk or have been triggered.
            figure.AddComponent<ActivationProbe>(p => p.Activated = () =>
                seen.Add($"{i} path={Array.IndexOf(f.Boarding.BusPathsforPassengers, movers[i].Path)} walking={movers.Count(m => m.Enabled)} triggered={animators.Count(a => a.IsTriggerSet("StartWalking"))}"));
        }
        f.Place(f.Row.pickuppoint[2], 0f);
        // Drops what entering the stop logged, leaving only the lines written by the call below.
        f.ClearLog();

        f.Boarding.MovingPassengers();

        // Each figure has its path when it comes on, and even the last one finds nobody walking:
        // paths come first, then activation, then the start for the whole group.
        Assert.Equal(["0 path=0 walking=0 triggered=0", "1 path=0 walking=0 triggered=0", "2 path=0 walking=0 triggered=0"], seen);
        Assert.All(group, g => Assert.True(g.ActiveSelf));
        Assert.All(movers, m => Assert.Same(f.Boarding.BusPathsforPassengers[0], m.Path));
        Assert.All(movers, m => Assert.True(m.Enabled));
        Assert.All(animators, a => Assert.True(a.IsTriggerSet("StartWalking")));
        Assert.Equal(["busstopindex2"], f.InfoLines);
        Assert.All(f.Groups[0].Concat(f.Groups[1]), g => Assert.False(g.ActiveSelf));

        // One frame is enough to use up the trigger and enter the walking state.
        f.Host.Step();
        Assert.All(animators, a => Assert.Equal("Walk", a.CurrentStateName));
        Assert.All(animators, a => Assert.False(a.IsTriggerSet("StartWalking")));
    }

    [Fact]
    public void Rewinding_the_door_leaves_it_off_at_the_start_of_its_opening_so_the_next_stop_plays_it_from_the_top()
    {
        using var f = new LevelFixture();
        f.Load();
        f.Confirm();
        f.Place(f.Row.pickuppoint[0]);
        f.Host.StepFrames(20);
        // Makes sure the door has really moved on; otherwise the zero below would prove nothing.
        Assert.True(f.Door.NormalizedTime > 0.2f);
        var leaf = f.Bus.Door.Transform.Find("Leaf")!;

        f.Bus.Door.GetComponent<DisableAnimator1>()!.AnimDisable();
        // Taken after the animator is switched off, so the comparison shows that the leaf doesn't
        // move from then on.
        var frozen = leaf.LocalPosition;
        f.Host.StepFrames(10);

        Assert.False(f.Door.Enabled);
        Assert.Equal("BusDoorAnim", f.Door.CurrentStateName);
        // State and time are kept at the start of the opening, so switching the animator on again
        // plays the whole of it.
        Assert.Equal(0f, f.Door.NormalizedTime);
        Assert.Equal(frozen, leaf.LocalPosition);
    }
}
