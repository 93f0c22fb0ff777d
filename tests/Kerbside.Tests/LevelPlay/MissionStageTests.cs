/*
 * Follows a level from stop to stop until it completes, checking the counters, triggers, minimap,
 * cameras and door after each step. Most tests end the walks by calling Disablepass through
 * EndGroup, which makes the moment of each change exact; the last one lets the door animation and
 * the walks do it over many frames. The last figure of a group moves the level on, and the event
 * collected in Raised marks its completion.
 */
using Kerbside.Game.Level;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.LevelPlay;

public sealed class MissionStageTests
{
    /// <summary>
    /// The info log holds other lines too, so this keeps the two messages that mark a finished
    /// boarding and the opening of the drop-off.
    /// </summary>
    private static string[] StageLines(LevelFixture f) => [.. f.InfoLines.Where(l => l is "is ma ha" or "is ma b ha")];

    /// <summary>
    /// What finishing a stop must undo: the driving camera is on top again, the body can move, the
    /// engine runs and the door has been told to close.
    /// </summary>
    private static void AssertReleased(LevelFixture f)
    {
        Assert.Equal(0f, f.PassengerCamera.Depth);
        Assert.Equal(1f, f.DrivingCamera.Depth);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Vehicle.EngineOn);
        Assert.True(f.Door.IsTriggerSet("DoorClose"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_drop_off_level_opens_each_stop_in_turn_then_the_drop_off_and_completes_when_alighting_ends(int n)
    {
        using var f = new LevelFixture(new LevelShape { Stops = [.. Enumerable.Repeat(2, n)], Minimapstarts = 2 });
        f.Load();
        f.Confirm();

        for (var k = 0; k < n; k++)
        {
            // Exactly one trigger is open at a time: with three stops and k = 1 the expected
            // states are false, true, false.
            Assert.Equal(Enumerable.Range(0, n).Select(j => j == k), f.Row.pickuppoint.Select(p => p.ActiveSelf));
            Assert.False(f.Dropoff.ActiveSelf);
            Assert.Same(f.Textures[2 + k], f.MinimapTexture);

            f.Place(f.Row.pickuppoint[k]);
            Assert.True(f.Body.IsKinematic);
            f.EndGroup(f.EndFigure(k));

            Assert.False(f.EndFigure(k).ActiveSelf);
            Assert.Equal(n - k - 1, f.Row.pickuplocations);
            // This index stays on the last stop instead of running past the array: with three
            // stops it reads 1, 2, 2, while the static pickuppoint goes on to 3.
            Assert.Equal(Math.Min(k + 1, n - 1), f.Row.pickupbusstops);
            Assert.Equal(k + 1, LevelManager.pickuppoint);
            Assert.Equal(2 + k + 1, f.Row.Minimapstarts);
            Assert.Same(f.Textures[2 + k + 1], f.MinimapTexture);
            Assert.False(f.Row.pickuppoint[k].ActiveSelf);
            AssertReleased(f);
            Assert.Empty(f.Raised);
            string[] expected = [.. Enumerable.Repeat("is ma ha", k + 1)];
            // The last stop logs the drop-off line in addition to its own, so two stops give three
            // lines in total.
            Assert.Equal(k == n - 1 ? [.. expected, "is ma b ha"] : expected, StageLines(f));
        }

        Assert.All(f.Row.pickuppoint, p => Assert.False(p.ActiveSelf));
        Assert.True(f.Dropoff.ActiveSelf);
        var seated = f.Bus.Seated.passengerlist;
        Assert.All(seated, s => Assert.False(s.ActiveSelf));

        // A single frame is enough for the drop-off to halt the bus, show the seated figures and
        // start them walking.
        f.Place(f.Dropoff.Transform.Position, frames: 1);
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Vehicle.EngineOn);
        Assert.All(seated, s => Assert.True(s.ActiveSelf));
        Assert.All(seated, s => Assert.Equal("Walk", s.GetComponent<Kerbside.Platform.Animation.Animator>()!.CurrentStateName));
        Assert.Equal(1f, f.PassengerCamera.Depth);
        Assert.True(f.Door.Enabled);

        f.EndGroup(f.SeatedEnd);
        var (state, sender) = Assert.Single(f.Raised);
        Assert.Equal(EventRelay.Gamestate.LevelCompleted, state);
        Assert.Same(f.SeatedEnd.GetComponent<DisablePassengerGameEnd>(), sender);
        Assert.Equal((0, n - 1, 2 + n, n), (f.Row.pickuplocations, f.Row.pickupbusstops, f.Row.Minimapstarts, LevelManager.pickuppoint));
        Assert.Same(f.Textures[2 + n], f.MinimapTexture);
        // Unlike after a stop, the bus is not released once the level is complete.
        Assert.True(f.Body.IsKinematic);
        Assert.Equal(n + 1, StageLines(f).Length);
        Assert.Empty(f.ErrorLines);
    }

    /// <summary>
    /// The first case has no drop-off although stops remain; the second has one but starts with no
    /// stops left. Either is enough to complete the level at the first boarding.
    /// </summary>
    public static TheoryData<bool, int> EndAtFirstBoarding => new()
    {
        { false, 2 },
        { true, 0 },
    };

    [Theory]
    [MemberData(nameof(EndAtFirstBoarding))]
    public void A_level_without_drop_off_or_with_no_stops_left_completes_at_its_first_boarding_and_leaves_the_bus_halted(bool pickupAndDrop, int locations)
    {
        using var f = new LevelFixture(new LevelShape { Stops = [2, 2], Pickupandndrop = pickupAndDrop, PickupLocations = locations });
        f.Load();
        f.Confirm();
        f.Place(f.Row.pickuppoint[0]);

        f.EndGroup(f.EndFigure(0));

        var (state, sender) = Assert.Single(f.Raised);
        Assert.Equal(EventRelay.Gamestate.LevelCompleted, state);
        Assert.Same(f.EndFigure(0).GetComponent<DisablePassengerGameEnd>(), sender);
        // Completion leaves the counters at their starting values, because the level ends instead
        // of moving on to a next stage.
        Assert.Equal((locations, 0, 2, 0), (f.Row.pickuplocations, f.Row.pickupbusstops, f.Row.Minimapstarts, LevelManager.pickuppoint));
        Assert.Equal([true, false], f.Row.pickuppoint.Select(p => p.ActiveSelf));
        Assert.False(f.Dropoff.ActiveSelf);
        Assert.Same(f.Textures[2], f.MinimapTexture);
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Vehicle.EngineOn);
        Assert.True(f.Door.Enabled);
        // The door stays open and the passenger camera stays in front, since the release that
        // follows an ordinary stop does not happen.
        Assert.False(f.Door.IsTriggerSet("DoorClose"));
        Assert.Equal(1f, f.PassengerCamera.Depth);
        Assert.Empty(StageLines(f));
    }

    [Fact]
    public void A_passenger_that_does_not_end_its_group_only_disappears()
    {
        using var f = new LevelFixture(new LevelShape { Stops = [3, 1] });
        f.Load();
        f.Confirm();
        f.Place(f.Row.pickuppoint[0]);
        // Called directly, so the test does not have to wait for the door animation.
        f.Boarding.MovingPassengers();

        f.Groups[0][0].GetComponent<DisablePassenger1>()!.Disablepass();

        Assert.Equal([false, true, true], f.Groups[0].Select(g => g.ActiveSelf));
        Assert.True(f.Row.pickuppoint[0].ActiveSelf);
        Assert.False(f.Row.pickuppoint[1].ActiveSelf);
        // One figure going in leaves the stop open and all counters untouched; that takes the last
        // of the group.
        Assert.Equal((2, 0, 0), (f.Row.pickuplocations, f.Row.pickupbusstops, LevelManager.pickuppoint));
        Assert.True(f.Body.IsKinematic);
        Assert.Empty(f.Raised);
    }

    [Fact]
    public void A_bus_already_standing_in_the_drop_off_when_it_opens_is_taken_in_at_once()
    {
        // The drop-off bay overlaps the last stop's bay.
        using var f = new LevelFixture(new LevelShape
        {
            Stops = [1],
            Tweak = fx => fx.Row.DestinationPoint[0].Transform.Position = fx.Row.pickuppoint[0].Transform.Position,
        });
        f.Load();
        f.Confirm();
        f.Place(f.Row.pickuppoint[0]);

        // Opens the drop-off around a bus that is already inside it, so no drive into the trigger
        // follows. One further frame must be enough for it to react.
        f.EndGroup(f.EndFigure(0));
        f.Host.Step();

        Assert.Empty(f.ErrorLines);
        Assert.True(f.Body.IsKinematic);
        Assert.All(f.Bus.Seated.passengerlist, s => Assert.True(s.ActiveSelf));
    }

    [Fact]
    public void Played_through_by_the_door_animation_and_the_walks_a_two_stop_level_completes_once()
    {
        // With WireWalks set, reaching the end of a path calls Disablepass, so no EndGroup is
        // needed here.
        using var f = new LevelFixture(new LevelShape { Stops = [3, 2], WireWalks = true, Seated = 3 });
        f.Load();
        f.Confirm();

        for (var k = 0; k < 2; k++)
        {
            f.Place(f.Row.pickuppoint[k]);
            // The trigger closing is the sign that the last figure of the group has boarded.
            Assert.True(f.Host.StepUntil(() => !f.Row.pickuppoint[k].ActiveSelf, 30), $"boarding at stop {k} never ended");
            Assert.All(f.Groups[k], g => Assert.False(g.ActiveSelf));
            // The door closes and rewinds itself, ready for the next stop.
            Assert.True(f.Host.StepUntil(() => !f.Door.Enabled, 5));
            Assert.Equal("BusDoorAnim", f.Door.CurrentStateName);
        }
        Assert.True(f.Dropoff.ActiveSelf);
        f.Place(f.Dropoff);
        Assert.True(f.Host.StepUntil(() => f.Raised.Count > 0, 30), "alighting never ended");
        // Keeps running after the completion, so that a second one raised late would be caught by
        // the check below.
        f.Host.StepFrames(120);

        Assert.Single(f.Raised);
        // One line per stop, in order, and none for the drop-off, so no boarding was started
        // twice.
        Assert.Equal(["busstopindex0", "busstopindex1"], f.InfoLines.Where(l => l.StartsWith("busstopindex", StringComparison.Ordinal)));
        Assert.All(f.Bus.Seated.passengerlist, s => Assert.False(s.ActiveSelf));
        Assert.Empty(f.ErrorLines);
    }
}
