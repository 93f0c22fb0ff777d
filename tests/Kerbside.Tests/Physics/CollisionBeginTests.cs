/*
 * Checks how the start of a touch is reported, first by the CollisionBegan event of PhysicsWorld
 * and then by ICollisionEnterHandler components. In the first class each test gets a world without
 * gravity that holds one wall, launches boxes at it or at each other, and reads the events
 * gathered in _begun while the world steps. The second class runs crates in a PhysicsScene and
 * compares what handlers on both objects recorded.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Tests.PhysicsComponents;

namespace Kerbside.Tests.Physics;

public sealed class CollisionBeginTests : IDisposable
{
    /// <summary>
    /// Without gravity the boxes fly straight and need no floor, whose contacts would mix with the
    /// ones under test.
    /// </summary>
    private readonly PhysicsWorld _world = new() { Gravity = Vector3.Zero };
    private readonly List<CollisionBegin> _begun = [];

    public CollisionBeginTests()
    {
        // The sizes are half extents, so the face the boxes meet lies at z = 9.5.
        _world.AddStaticBox(new Vector3(0, 1, 10), Quaternion.Identity, new Vector3(5, 1, 0.5f), "Building");
        _world.CollisionBegan += _begun.Add;
    }

    public void Dispose() => _world.Dispose();

    private PhysicsBody Box(Vector3 position, Vector3 velocity, string tag = "Car")
    {
        var body = _world.AddBody(position, Quaternion.Identity, 100f, tag: tag);
        body.AddBox(new Vector3(0.5f), tag: tag);
        body.UseGravity = false;
        body.Velocity = velocity;
        return body;
    }

    private void Run(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _world.Step();
        }
    }

    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(6f, 60f)]
    public void A_body_meeting_a_wall_reports_the_closing_speed_along_the_normal(float speed, float angleFromNormal)
    {
        var a = angleFromNormal * MathF.PI / 180f;
        var velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * speed;
        // Starts a tenth of a second of travel before z = 8.5. At 6 m/s head-on that is z = 7.9,
        // and the box touches when its centre reaches 9.0.
        var body = Box(new Vector3(0, 1, 8.5f) - velocity * 0.1f, velocity);
        Run(40);
        var hit = _begun[0];
        Assert.Same(body, hit.Body);
        Assert.Null(hit.OtherBody);
        Assert.Equal("Building", hit.OtherStatic!.Tag);
        // Only the part of the speed along the normal counts: 6 m/s at 60 degrees closes at 3 m/s,
        // so 2.7 to 3.3 is accepted.
        Assert.InRange(hit.ImpactSpeed, speed * MathF.Cos(a) * 0.9f, speed * MathF.Cos(a) * 1.1f);
        // Bouncing back onto the wall is a touch of its own, a soft one.
        Assert.All(_begun.Skip(1), later => Assert.True(later.ImpactSpeed < 0.5f, $"{later.ImpactSpeed}"));
    }

    [Fact]
    public void Two_bodies_each_hear_of_the_pair_once_with_mirrored_velocities()
    {
        var a = Box(new Vector3(0, 1, 0), new Vector3(4, 0, 0));
        var b = Box(new Vector3(3, 1, 0), Vector3.Zero, "Player");
        Run(30);
        // The pair may touch again later, so the first event of each body is compared here and the
        // totals are matched at the end.
        var ofA = _begun.First(c => c.Body == a);
        var ofB = _begun.First(c => c.Body == b);
        Assert.Same(b, ofA.OtherBody);
        Assert.Same(a, ofB.OtherBody);
        Assert.Equal(ofA.RelativeVelocity, -ofB.RelativeVelocity);
        Assert.Equal(ofA.ImpactSpeed, ofB.ImpactSpeed);
        Assert.InRange(ofA.ImpactSpeed, 3.6f, 4.4f);
        Assert.Equal(_begun.Count(c => c.Body == a), _begun.Count(c => c.Body == b));
    }

    [Fact]
    public void Pressing_on_is_one_touch_and_coming_near_without_touching_is_none()
    {
        // Pushed against the wall all along: one touch, not one a step.
        var pressed = Box(new Vector3(3f, 1, 8.6f), new Vector3(0, 0, 0.5f));
        for (var i = 0; i < 200; i++)
        {
            // Applied anew before every step, so the box is still being driven at the wall after
            // it has arrived.
            pressed.AddForce(new Vector3(0, 0, 200f));
            _world.Step();
        }
        Assert.Single(_begun);

        // Gliding along the wall 0.1 m clear of it, away from the pressed box.
        _begun.Clear();
        Box(new Vector3(-1.5f, 1, 8.9f), new Vector3(-4f, 0, 0));
        Run(100);
        // The pressed box is still in the world, so this also demands that its lasting contact is
        // not reported again.
        Assert.Empty(_begun);
    }
}

/// <summary>The component side: handlers on the body's object hear of what it touched, with the other's object and tag.</summary>
public sealed class CollisionEnterComponentTests
{
    private sealed class Hits : Component, ICollisionEnterHandler
    {
        public readonly List<Collision> Seen = [];

        public void OnCollisionEnter(Collision collision) => Seen.Add(collision);
    }

    [Fact]
    public void Handlers_on_both_bodies_hear_of_the_impact_and_a_disabled_one_does_not()
    {
        using var scene = new PhysicsScene();
        var moving = PhysicsScene.Crate(new Vector3(0, 0.5f, 0), tag: "Player");
        var standing = PhysicsScene.Crate(new Vector3(2.2f, 0.5f, 0), tag: "Car");
        var movingHits = moving.AddComponent<Hits>();
        var standingHits = standing.AddComponent<Hits>();
        // Sits on the same crate as a handler that does hear the impact, so its empty list can
        // only come from being disabled.
        var off = standing.AddComponent<Hits>();
        off.Enabled = false;
        scene.Frames(1);
        moving.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        scene.Frames(40);

        // Both crates also settled onto the ground, a static box of the ground's collider set.
        Assert.Contains(movingHits.Seen, c => c.Tag == "Ground" && c.OtherBody is null);
        var hit = movingHits.Seen.First(c => c.Tag != "Ground");
        Assert.Same(standing, hit.Other);
        Assert.Equal("Car", hit.Tag);
        Assert.Same(standing.GetComponent<Rigidbody>(), hit.OtherBody);
        // The range lies below the 6 m/s of the push because the crate slides over the ground
        // before it hits.
        Assert.InRange(hit.ImpactSpeed, 3f, 5.5f);
        Assert.Same(moving, standingHits.Seen.First(c => c.Tag != "Ground").Other);
        Assert.Empty(off.Seen);
    }
}
