/*
 * Plays levels through LevelFixture and checks what Hud.Respawn leaves behind when the bus is
 * pressed against a wall, when passengers are boarding and when they are alighting. Each test
 * loads and confirms the level, moves the bus with Place, steps simulated time up to the awkward
 * moment, respawns and steps on. The two passenger tests then halt the bus at the same place
 * again, so a respawn that only froze the walk would fail.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.LevelPlay;

/// <summary>
/// A respawn is the way out: a wedged bus comes back at the last checkpoint ready to drive, and a respawn while
/// passengers get on or off calls their walk off, the next halt at the same place starting it again.
/// </summary>
public sealed class RespawnMidStopTests
{
    [Fact]
    public void A_bus_wedged_against_a_wall_respawns_at_the_last_checkpoint_and_drives_off()
    {
        using var f = new LevelFixture();
        f.Load();
        f.Confirm();
        // Standing at this checkpoint before the crash makes it the last one reached, which gives
        // the respawn a known place to return to.
        f.Place(f.Checkpoints[0]);
        var wall = new GameObject("Wall");
        wall.AddComponent<StaticColliderSet>().AddBox(new Vector3(0f, 1.5f, -50f), new Vector3(6f, 1.5f, 0.5f), "Building");
        f.Place(new Vector3(0f, 0f, -60f), 0f);
        f.Vehicle.ExternalInput = new VehicleInput(1f, 0f, 0f);
        f.Host.StepSeconds(4);
        // Proves the bus is really held before the respawn is tried; 0.3 m/s is about 1.1 km/h.
        Assert.True(MathF.Abs(f.Vehicle.TravelSpeed) < 0.3f, $"the bus is not pressed against the wall: {f.Vehicle.TravelSpeed * 3.6f:F1} km/h");

        f.Hud.Respawn();
        var at = f.BusObject.Transform.Position;
        Assert.True(Vector3.Distance(f.Checkpoints[0].Transform.Position, at) < 0.5f);
        // The test leaves the full throttle set above in place, so the input that pinned the bus
        // must now carry it away.
        f.Host.StepSeconds(4);

        Assert.True(Vector3.Distance(at, f.BusObject.Transform.Position) > 5f, "the respawned bus did not drive off");
    }

    [Fact]
    public void A_respawn_mid_boarding_sends_the_group_back_to_the_shelter_and_the_next_halt_boards_it_into_the_bus()
    {
        using var f = new LevelFixture(new LevelShape { Stops = [3], WireWalks = true });
        f.Load();
        f.Confirm();
        var group = f.Groups[0];
        var spots = group.Select(g => g.Transform.Position).ToArray();
        var movers = group.Select(g => g.GetComponent<PathMover>()!).ToArray();
        f.Place(f.Row.pickuppoint[0]);
        Assert.True(f.Host.StepUntil(() => movers.All(m => m.IsWalking), 5), "the group never set off");
        // All movers are walking by now, and half a second more puts the respawn in the middle of
        // the walk.
        f.Host.StepSeconds(0.5);

        f.Hud.Respawn();
        // Long enough for a walk that was not called off to finish and show up in the checks
        // below.
        f.Host.StepSeconds(20);

        Assert.Empty(f.Raised);
        Assert.Equal(1, f.Row.pickuplocations);
        Assert.True(f.Row.pickuppoint[0].ActiveSelf);
        for (var i = 0; i < group.Length; i++)
        {
            Assert.True(group[i].ActiveSelf);
            Assert.False(movers[i].IsWalking);
            Assert.True(Vector3.Distance(spots[i], group[i].Transform.Position) < 0.01f, $"figure {i} at {group[i].Transform.Position}, waited at {spots[i]}");
        }
        Assert.True(Vector3.Distance(f.Row.PlayerPosition!.Position, f.BusObject.Transform.Position) < 0.5f);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Vehicle.EngineOn);
        Assert.Equal(0f, f.PassengerCamera.Depth);
        Assert.Equal(1f, f.DrivingCamera.Depth);
        Assert.False(f.Door.Enabled);

        f.Place(f.Row.pickuppoint[0]);
        // Read only after the bus has been placed at the stop, because the door moves with the
        // bus.
        var door = f.Bus.DoorInside.Position;
        Assert.True(f.Host.StepUntil(() => !f.Row.pickuppoint[0].ActiveSelf, 30), "the second boarding never ended");
        Assert.All(group, g => Assert.False(g.ActiveSelf));
        Assert.True(Vector3.Distance(door, group[^1].Transform.Position) < 0.1f, $"the last figure ended at {group[^1].Transform.Position}, the door is at {door}");
        Assert.True(f.Dropoff.ActiveSelf);
    }

    [Fact]
    public void A_respawn_mid_alighting_seats_the_passengers_again_until_the_bus_halts_at_the_drop_off()
    {
        using var f = new LevelFixture(new LevelShape { Stops = [1], WireWalks = true, Seated = 3 });
        f.Load();
        f.Confirm();
        f.Place(f.Row.pickuppoint[0]);
        Assert.True(f.Host.StepUntil(() => f.Dropoff.ActiveSelf, 30), "the boarding never ended");
        f.Host.StepSeconds(1.5);
        var seated = f.Bus.Seated.passengerlist;
        // Local positions stay comparable after the bus has been moved and respawned.
        var seats = seated.Select(s => s.Transform.LocalPosition).ToArray();
        f.Place(f.Dropoff);
        f.Host.StepSeconds(0.3);
        // Visible passengers show that the alighting has begun; back in their seats they are
        // inactive.
        Assert.All(seated, s => Assert.True(s.ActiveSelf));

        f.Hud.Respawn();
        f.Host.StepSeconds(20);

        Assert.Empty(f.Raised);
        Assert.True(f.Dropoff.ActiveSelf);
        Assert.All(seated, s => Assert.False(s.ActiveSelf));
        Assert.Equal(seats, seated.Select(s => s.Transform.LocalPosition));
        Assert.True(f.Vehicle.EngineOn);

        f.Place(f.Dropoff);
        Assert.True(f.Host.StepUntil(() => f.Raised.Count > 0, 30), "the second alighting never ended");
        // Sixty more frames give a wrongly repeated event time to appear before exactly one is
        // demanded.
        f.Host.StepFrames(60);
        Assert.Single(f.Raised);
        Assert.All(seated, s => Assert.False(s.ActiveSelf));
        Assert.Empty(f.ErrorLines);
    }
}
