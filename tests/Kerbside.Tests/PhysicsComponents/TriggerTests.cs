/*
 * Checks when trigger volumes report a body entering, and what the handler is told. A helper
 * builds a trigger with a log that records each entry as "name:tag" and keeps the collider, while
 * crates are dropped, moved or switched on and off around it. Entries are found during a physics
 * step, so activating or moving an object reports nothing until a frame has run. The last test
 * uses its own host and scene table to check that unloading a scene also removes its triggers.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Tests.PhysicsComponents;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_falling_body_enters_once_and_the_handler_sees_its_collider_object_and_tag()
    {
        // The volume spans y = 1.5 to 2.5. The crate falls right through and rests below it with
        // its top at 1, so it overlaps for a while yet must be logged once.
        var (_, log) = PhysicsScene.Trigger(new Vector3(0, 2, 0), new Vector3(4, 1, 4));
        var crate = PhysicsScene.Crate(new Vector3(0, 6, 0));
        _scene.Seconds(3);

        Assert.Equal(["crate:Player"], log.Entries);
        Assert.Same(crate, log.Others[0].GameObject);
        Assert.True(log.Others[0].CompareTag("Player"));
        // The handler receives the collider, and the body it belongs to is reached through
        // AttachedRigidbody.
        Assert.Same(crate.GetComponent<Rigidbody>(), log.Others[0].AttachedRigidbody);
    }

    [Fact]
    public void Leaving_and_coming_back_or_being_switched_off_and_on_inside_each_count_as_a_new_entry()
    {
        var (trigger, log) = PhysicsScene.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        // Kinematic, so the crate stays inside the volume and only the switches and moves below
        // can cause a new entry.
        var crate = PhysicsScene.Crate(new Vector3(0, 1, 0), kinematic: true);
        _scene.Frames(5);
        Assert.Single(log.Entries);

        // Switching the body off ends its overlap, so switching it on again inside the volume
        // counts as the second entry.
        crate.SetActive(false);
        _scene.Frames(3);
        crate.SetActive(true);
        _scene.Frames(3);
        Assert.Equal(2, log.Entries.Count);

        trigger.SetActive(false);
        _scene.Frames(3);
        trigger.SetActive(true);
        // Still 2 straight after activation: the third entry comes from the next step, not from
        // SetActive itself.
        Assert.Equal(2, log.Entries.Count);
        _scene.Frames(1);
        Assert.Equal(3, log.Entries.Count);

        // Frames must run while the crate is outside. Moving it out and back between two steps
        // would leave no step that sees it gone.
        crate.Transform.Position = new Vector3(20, 1, 0);
        _scene.Frames(3);
        crate.Transform.Position = new Vector3(0, 1, 0);
        _scene.Frames(3);
        Assert.Equal(4, log.Entries.Count);
    }

    [Fact]
    public void A_trigger_switched_on_around_a_body_already_there_reports_it_on_the_next_step()
    {
        var crate = PhysicsScene.Crate(new Vector3(0, 0.5f, 0));
        // Lets the crate settle first, so the entry must be found for a body that is no longer
        // moving.
        _scene.Frames(20);
        var (trigger, log) = PhysicsScene.Trigger(new Vector3(0, 1, 0), new Vector3(6, 2, 14), active: false);
        _scene.Frames(5);
        Assert.Empty(log.Entries);

        trigger.SetActive(true);
        Assert.Empty(log.Entries);
        _scene.Frames(1);
        Assert.Equal(["crate:Player"], log.Entries);
        Assert.Same(crate, log.Others[0].GameObject);
    }

    [Fact]
    public void Other_tags_reach_the_handler_and_static_colliders_never_enter()
    {
        var (_, log) = PhysicsScene.Trigger(new Vector3(0, 1, 0), new Vector3(10, 2, 10));
        // Both static colliders lie inside the volume and carry the "Player" tag, so neither place
        // nor tag can be the reason they are not reported; they have no rigidbody.
        var wall = new GameObject("wall") { Tag = "Player" };
        wall.Transform.Position = new Vector3(1, 1, 0);
        wall.AddComponent<BoxCollider>();
        var city = new GameObject("city");
        city.AddComponent<StaticColliderSet>().AddBox(new Vector3(-1, 1, 0), new Vector3(0.5f), "Player");
        // Dropped in from above with another tag. The trigger reports it all the same, which
        // leaves filtering by tag to the handler.
        PhysicsScene.Crate(new Vector3(2, 3, 2), tag: "Passenger");
        _scene.Seconds(2);

        Assert.Equal(["crate:Passenger"], log.Entries);
    }

    [Fact]
    public void A_trigger_follows_its_object_when_moved()
    {
        // Waits at x = 30, well outside the trigger, which first spans only x = -1 to 1. The body
        // never moves, so the entry can only come from the trigger's own move.
        PhysicsScene.Crate(new Vector3(30, 1, 0), kinematic: true);
        var (trigger, log) = PhysicsScene.Trigger(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        _scene.Frames(3);
        Assert.Empty(log.Entries);

        trigger.Transform.Position = new Vector3(30, 1, 0);
        _scene.Frames(1);
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_handler_on_the_entering_body_hears_of_the_trigger_and_handlers_run_after_poses_are_back()
    {
        var (trigger, log) = PhysicsScene.Trigger(new Vector3(0, 2, 0), new Vector3(4, 1, 4));
        var crate = PhysicsScene.Crate(new Vector3(0, 6, 0));
        // The same contact is reported on both sides: the trigger's log gets the crate, and this
        // one gets the trigger.
        var bodyLog = crate.AddComponent<EnterLog>();
        // NaN lies outside any range, so the last assertion also fails if the handler never ran.
        var yAtEnter = float.NaN;
        log.OnEnter = other => yAtEnter = other.Transform.Position.Y;
        _scene.Seconds(3);

        Assert.Equal(["trigger:Untagged"], bodyLog.Entries);
        Assert.Same(trigger, bodyLog.Others[0].GameObject);
        // The crate's bottom face crossed the trigger's top at y = 2.5, so its centre was below 3.0 when reported.
        Assert.InRange(yAtEnter, 2.5f, 3.05f);
    }

    [Fact]
    public void A_scene_unload_leaves_no_trigger_behind_even_one_preloaded_on_an_object_that_never_woke()
    {
        // Like a level's later stops: the volume is built ahead under a root that this play never switches on.
        static void Stops(Scene scene, object? prepared)
        {
            var later = new GameObject("later stops");
            later.SetActive(false);
            var bay = new GameObject("bay", later.Transform);
            // Preload places the trigger in the world although its parent is inactive, which is
            // why it counts towards the two expected below.
            bay.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4, 2, 8); }).Preload();
            PhysicsScene.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        }

        var table = new SceneTable().Add(0, "Stops", Stops).Add(1, "Empty", static (_, _) => { });
        using var host = new Kerbside.Platform.Hosting.HeadlessHost(new EngineOptions { Scenes = table });
        var physics = PhysicsSystem.Of(host.Engine);
        // Loading the scene twice shows that a reload drops the previous load's pair; otherwise
        // the second pass would find four.
        for (var load = 0; load < 2; load++)
        {
            SceneManager.LoadScene(0);
            host.StepFrames(2);
            Assert.Equal(2, physics.World.Triggers.Count);
            Assert.Equal(2, physics.RegisteredTriggerCount);
        }
        SceneManager.LoadScene(1);
        host.StepFrames(2);
        // The physics world and the system's own registry are checked separately, since a trigger
        // could be left in just one of them.
        Assert.Empty(physics.World.Triggers);
        Assert.Equal(0, physics.RegisteredTriggerCount);
    }
}
