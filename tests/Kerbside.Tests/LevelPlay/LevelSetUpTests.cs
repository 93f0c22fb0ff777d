/*
 * Checks the state a level is in once its scene has loaded: where the bus stands, which objects
 * are open, and what the counters and singletons hold. Each test shapes a LevelFixture, loads it
 * and inspects the result. Some go on to respawn, to reload in the middle of a level, or to take
 * data away through Tweak before the scene wakes. The clean error log asserted in several of them
 * is part of the contract, because a set-up step that fails might otherwise go unnoticed.
 */
using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.LevelPlay;

public sealed class LevelSetUpTests
{
    /// <summary>
    /// Compares rotations by the absolute dot product, because a quaternion and its negative
    /// describe the same rotation and Euler angles can wrap. A limit of 0.9999 allows about 1.6
    /// degrees of error.
    /// </summary>
    internal static void AssertPose(Vector3 position, float heading, GameObject bus)
    {
        Assert.True(Vector3.Distance(position, bus.Transform.Position) < 0.05f, $"bus at {bus.Transform.Position}, expected {position}");
        var expected = EulerMath.FromEuler(0f, heading, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, bus.Transform.Rotation)) > 0.9999f, $"bus heading {bus.Transform.EulerAngles.Y}, expected {heading}");
    }

    [Fact]
    public void First_load_places_the_bus_at_the_rows_start_and_opens_only_that_levels_first_stop()
    {
        using var f = new LevelFixture(new LevelShape { Stops = [2, 2, 2] });
        f.Load();

        AssertPose(f.Shape.Start, f.Shape.StartHeading, f.BusObject);
        Assert.True(f.BusObject.ActiveSelf);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Row.Level!.ActiveSelf);
        Assert.Equal([true, false, false], f.Row.pickuppoint.Select(p => p.ActiveSelf));
        Assert.False(f.Dropoff.ActiveSelf);
        Assert.True(f.MinimapObject.ActiveSelf);
        Assert.True(f.Manager.Environment!.ActiveSelf);
        // The decoy rows have to stay closed, which shows that the selected level number was used.
        Assert.All(new[] { f.Rows[0], f.Rows[2] }, r => Assert.False(r.Level!.ActiveSelf));
        Assert.Equal(0, LevelManager.pickuppoint);
        // Time stands still after loading because the briefing is still waiting for its OK button.
        Assert.Equal(0f, Time.timeScale);
        Assert.Empty(f.ErrorLines);
    }

    [Fact]
    public void Respawn_after_a_checkpoint_puts_the_bus_at_the_checkpoint_and_without_one_at_the_start()
    {
        using var f = new LevelFixture();
        f.Load();
        f.Confirm();

        // Away from the start and from both checkpoints, so no checkpoint has been reached and the
        // respawn has to fall back on the start.
        f.Place(new Vector3(30f, 0f, 10f), 10f);
        f.Hud.Respawn();
        AssertPose(f.Shape.Start, f.Shape.StartHeading, f.BusObject);

        var b = f.Checkpoints[1];
        f.Place(b);
        Assert.Same(b.Transform, Checkpoint.lastPoint);
        // Leaves the checkpoint with a different position and heading, so the pose check below
        // cannot pass unless the respawn really moved the bus.
        f.Place(new Vector3(-30f, 0f, 60f), 300f, frames: 10);
        f.Hud.Respawn();
        AssertPose(b.Transform.Position, 200f, f.BusObject);
        Assert.True(f.BusObject.ActiveSelf);
        Assert.False(f.Body.IsKinematic);

        // Physics keeps the respawned pose rather than snapping back to where the body was.
        f.Host.StepFrames(3);
        // Looser than the 0.05 in AssertPose, because physics has been running on the released
        // body for three frames.
        Assert.True(Vector3.Distance(b.Transform.Position, f.BusObject.Transform.Position) < 0.3f);
    }

    [Fact]
    public void Reloading_the_scene_mid_level_starts_over_at_the_start_with_fresh_counters_and_new_singletons()
    {
        using var f = new LevelFixture(new LevelShape { Stops = [1, 1, 1], Mission = "Go" });
        f.Load();
        f.Confirm();
        // Serving a stop and touching a checkpoint changes the counters, the open trigger, the
        // minimap texture and lastPoint, so anything that survives the reload shows up below.
        f.Place(f.Row.pickuppoint[0]);
        f.EndGroup(f.EndFigure(0));
        f.Place(f.Checkpoints[0]);
        Assert.NotNull(Checkpoint.lastPoint);
        var oldHud = f.Hud;
        var oldMinimap = MinimapScript.instance;

        f.Load();

        // The start and not checkpoint A, although a checkpoint had been reached before the
        // reload.
        AssertPose(f.Shape.Start, f.Shape.StartHeading, f.BusObject);
        Assert.Equal(0, LevelManager.pickuppoint);
        Assert.Equal((3, 0, 2), (f.Row.pickuplocations, f.Row.pickupbusstops, f.Row.Minimapstarts));
        Assert.Equal([true, false, false], f.Row.pickuppoint.Select(p => p.ActiveSelf));
        Assert.NotSame(oldHud, UIControllerGameplay.instance);
        Assert.Same(f.Hud, UIControllerGameplay.instance);
        Assert.NotSame(oldMinimap, MinimapScript.instance);
        Assert.Same(f.Textures[2], f.MinimapTexture);
        // A single letter of "Go" shows that the briefing began typing again from the beginning.
        Assert.Equal("G", f.Hud.MissionStatementtxt!.Value);

        // The new scene plays to its end; only the live HUD hears of it.
        f.Confirm();
        for (var k = 0; k < 3; k++)
        {
            f.Place(f.Row.pickuppoint[k]);
            f.EndGroup(f.EndFigure(k));
        }
        f.Place(f.Dropoff);
        f.EndGroup(f.SeatedEnd);
        // Raised also covers the time before the reload, so one entry rules out a second report
        // from the old scene.
        Assert.Single(f.Raised);
        Assert.Equal(1, f.Plays("complete"));
        Assert.Empty(f.ErrorLines);
    }

    public static TheoryData<string> MissingSceneData => new() { "no buses", "no level root" };

    [Theory]
    [MemberData(nameof(MissingSceneData))]
    public void Missing_scene_data_skips_its_own_step_and_the_rest_of_the_set_up_still_runs(string missing)
    {
        GameObject? extra = null;
        // The extra item acts as a probe: it starts inactive and is listed in EnableItems, so
        // finding it active proves that the set-up went on past the missing data.
        using var f = new LevelFixture(new LevelShape
        {
            Mission = "Drive",
            Tweak = fx =>
            {
                extra = new GameObject("Extra");
                extra.SetActive(false);
                fx.Row.EnableItems = [extra];
                if (missing == "no buses")
                {
                    fx.Manager.Player = null;
                }
                else
                {
                    fx.Row.Level = null;
                }
            },
        });
        f.Load();

        Assert.Empty(f.ErrorLines);
        Assert.True(f.MinimapObject.ActiveSelf);
        Assert.True(extra!.ActiveSelf);
        Assert.True(f.Hud.Missionstatementpnl!.ActiveSelf);
        Assert.Equal("D", f.Hud.MissionStatementtxt!.Value);
        Assert.Equal(0f, Time.timeScale);
        if (missing == "no buses")
        {
            // With no player list the manager has no bus to switch on, yet the level itself still
            // opens.
            Assert.False(f.BusObject.ActiveSelf);
            Assert.True(f.Row.Level!.ActiveSelf);
            Assert.True(f.Row.pickuppoint[0].ActiveSelf);
            // With no bus to follow, the minimap must neither move from where it was built nor
            // receive a texture.
            f.Host.StepFrames(3);
            Assert.Null(f.MinimapTexture);
            Assert.Equal(new Vector3(0f, LevelFixture.MinimapHeight, 0f), f.MinimapObject.Transform.Position);
        }
        else
        {
            Assert.True(f.BusObject.ActiveSelf);
            AssertPose(f.Shape.Start, f.Shape.StartHeading, f.BusObject);
            // Without a level root the first stop is not opened, while placing the bus still
            // works.
            Assert.False(f.Row.pickuppoint[0].ActiveSelf);
        }
    }

    /// <summary>
    /// An object named in both lists must end up disabled. The two objects that appear in one list
    /// each show that both lists were applied, since each of them starts in the opposite state.
    /// </summary>
    [Fact]
    public void An_object_both_enabled_and_disabled_by_the_row_ends_inactive()
    {
        GameObject both = null!, enableOnly = null!, disableOnly = null!;
        using var f = new LevelFixture(new LevelShape
        {
            Tweak = fx =>
            {
                both = new GameObject("Both");
                both.SetActive(false);
                enableOnly = new GameObject("EnableOnly");
                enableOnly.SetActive(false);
                disableOnly = new GameObject("DisableOnly");
                fx.Row.EnableItems = [enableOnly, both];
                fx.Row.DisableItems = [both, disableOnly];
            },
        });
        f.Load();

        Assert.False(both.ActiveSelf);
        Assert.True(enableOnly.ActiveSelf);
        Assert.False(disableOnly.ActiveSelf);
    }
}
