/*
 * Tests the level's triggers and the minimap plane. The trigger tests put either the bus or an
 * untagged crate into a stop, drop-off or checkpoint and expect only the bus to have an effect;
 * Snapshot condenses the level's state into a string for that comparison. The last test checks the
 * minimap's first texture, how it follows the bus, and that it leaves a shared material alone.
 * Checkpoint.lastPoint and the chosen path are static, so they are not tied to one fixture.
 */
using System.Numerics;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.LevelPlay;

public sealed class CheckpointMinimapTests
{
    /// <summary>
    /// Passes are separated by spaces, followed by the checkpoint expected at the end. In "A b" a
    /// crate at the second checkpoint must not replace the first, and a crate alone leaves null.
    /// </summary>
    public static TheoryData<string, string?> Passes => new()
    {
        { "A B A", "A" },
        { "A A", "A" },
        { "A B", "B" },
        { "a", null },
        { "A b", "A" },
        { "B a A", "A" },
    };

    /// <summary>Capital letters are the bus driving through a checkpoint, small ones a crate that is not the player.</summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void The_last_checkpoint_the_bus_passed_is_remembered_and_other_objects_are_ignored(string passes, string? last)
    {
        using var f = new LevelFixture();
        f.Load();
        f.Confirm();
        var byName = new Dictionary<char, GameObject> { ['a'] = f.Checkpoints[0], ['b'] = f.Checkpoints[1] };
        foreach (var pass in passes.Split(' '))
        {
            var checkpoint = byName[char.ToLowerInvariant(pass[0])];
            if (char.IsUpper(pass[0]))
            {
                f.Place(checkpoint);
                // The bus leaves the checkpoint after each pass, so that "A A" is two entries
                // rather than one long stay.
                f.Place(new Vector3(40f, 0f, 40f));
            }
            else
            {
                GameObject.Destroy(f.Crate(checkpoint));
                f.Host.Step();
            }
        }

        // The null case holds only if the static lastPoint is cleared when a level is set up, not
        // carried over from the case before.
        Assert.Same(last is null ? null : byName[char.ToLowerInvariant(last[0])].Transform, Checkpoint.lastPoint);
    }

    public static TheoryData<string> Triggers => new() { "stop", "drop-off", "checkpoint" };

    /// <summary>
    /// Puts the state that triggers can change into one string, so a single comparison covers it
    /// and a failure shows which part differs. An effect not listed here goes unnoticed by the test
    /// below.
    /// </summary>
    private static string Snapshot(LevelFixture f) =>
        $"kinematic={f.Body.IsKinematic} engine={f.Vehicle.EngineOn} passengerView={f.Bus.PassengerCamera.ActiveSelf}/{f.PassengerCamera.Depth} " +
        $"door={f.Door.Enabled} path={PathManagerAssignment.valueforpath} checkpoint={Checkpoint.lastPoint?.GameObject.Name} " +
        $"seated={f.Bus.Seated.passengerlist.Count(s => s.ActiveSelf)} raised={f.Raised.Count} " +
        $"stage={f.Row.pickuplocations}/{f.Row.pickupbusstops}/{f.Row.Minimapstarts}/{LevelManager.pickuppoint}";

    [Theory]
    [MemberData(nameof(Triggers))]
    public void A_collider_not_tagged_player_changes_nothing_in_any_level_trigger_and_the_bus_then_does(string which)
    {
        using var f = new LevelFixture(new LevelShape { Stops = [1] });
        f.Load();
        f.Confirm();
        // Boarding picks path 0 or 1, so 7 makes any choice visible in the snapshot.
        PathManagerAssignment.valueforpath = 7;
        var trigger = which switch
        {
            "stop" => f.Row.pickuppoint[0],
            "checkpoint" => f.Checkpoints[0],
            _ => f.Dropoff,
        };
        // For the drop-off, the only stop is served first and the bus moved away, so the snapshot
        // starts with the passengers collected and the bus elsewhere.
        if (which == "drop-off")
        {
            f.Place(f.Row.pickuppoint[0]);
            f.EndGroup(f.EndFigure(0));
            f.Place(new Vector3(-40f, 0f, 0f));
        }
        var before = Snapshot(f);

        f.Crate(trigger);
        Assert.Equal(before, Snapshot(f));

        f.Place(trigger);
        // The control: the same trigger does react to the bus, so the crate was ignored rather
        // than the trigger being dead.
        Assert.NotEqual(before, Snapshot(f));
        Assert.Empty(f.ErrorLines);
    }

    [Fact]
    public void The_minimap_shows_the_start_stage_on_its_first_frame_without_moving_then_follows_the_bus_heading()
    {
        // Assigned by Tweak while the fixture sets itself up, before the assertion at the end
        // reads it.
        Kerbside.Platform.Rendering.MeshRenderer other = null!;
        using var f = new LevelFixture(new LevelShape
        {
            Minimapstarts = 3,
            Tweak = fx =>
            {
                // The plane starts on a material another renderer uses too; only the plane's copy may change.
                var shared = new Kerbside.Platform.Rendering.Material();
                fx.MinimapPlane.SharedMaterial = shared;
                other = new GameObject("OtherPlane").AddComponent<Kerbside.Platform.Rendering.MeshRenderer>(r => r.SharedMaterial = shared);
            },
        });
        // Minimapstarts is 3, so the fourth texture is expected straight after loading, with no
        // further step.
        f.Load();
        // Started and drawn in the frame the set-up switched it on.
        Assert.Same(f.Textures[3], f.MinimapTexture);
        Assert.Equal(new Vector3(0f, LevelFixture.MinimapHeight, 0f), f.MinimapObject.Transform.Position);

        // Kinematic, so that physics doesn't shift the bus from its new pose during the step.
        f.Body.IsKinematic = true;
        f.BusObject.Transform.Position = new Vector3(12f, 3f, -40f);
        f.BusObject.Transform.EulerAngles = new Vector3(0f, 135f, 0f);
        f.Host.Step();

        // The plane takes x and z from the bus but keeps its own height, ignoring the bus's y of
        // 3.
        Assert.True(Vector3.Distance(new Vector3(12f, LevelFixture.MinimapHeight, -40f), f.MinimapObject.Transform.Position) < 1e-4f);
        var expected = EulerMath.FromEuler(90f, 135f, 0f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared: 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, f.MinimapObject.Transform.Rotation)) > 0.99999f, $"rotation {f.MinimapObject.Transform.EulerAngles}");
        // Still without a texture, so the minimap's texture went to a copy and not to the shared
        // material.
        Assert.Null(other.SharedMaterial!.MainTexture);
    }
}
