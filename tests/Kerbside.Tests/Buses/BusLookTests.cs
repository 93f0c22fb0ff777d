/*
 * Checks that the drawn bus agrees with the simulated one: wheels, lamps, door leaf, body openings
 * and destination sign. BusRig puts a catalog bus on flat ground and drives it with set inputs,
 * while the door test uses a level fixture, because there the stop and the passengers work the
 * door. Questions of shape are answered on the meshes themselves: Leaf measures where the door
 * stands in the bus's own space, and FirstHit casts rays to find out what blocks a wheel or the
 * way in.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelContent;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.Buses;

/// <summary>A bus of the shipped catalog, built by the bus factory, on an open pad with nobody but the test driving it.</summary>
internal sealed class BusRig : IDisposable
{
    private readonly HeadlessHost _host;

    public BusRig(int bus)
    {
        // A frame lasts exactly one fixed physics step, so stepping the host and stepping the
        // physics keep pace.
        _host = new HeadlessHost(new EngineOptions { Settings = SettingsStore.InMemory(), Scenes = new SceneTable() }, frameSeconds: TimeState.FixedStep);
        new GameObject("Ground").AddComponent<StaticColliderSet>().AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(500f, 0.5f, 500f), "Ground");
        Parts = BusFactory.Create(0, Catalog.Buses[bus], 1, 1000);
        Parts.Bus.SetActive(true);
        Vehicle = Parts.Bus.GetComponent<VehicleController>()!;
        Vehicle.ExternalInput = default;
        // Gives the bus a second to come to rest before a test starts to drive it.
        _host.StepSeconds(1f);
    }

    /// <summary>
    /// Loaded once and shared by the tests that use it.
    /// </summary>
    public static BusCatalog Catalog { get; } = BusCatalog.Load(ShippedLevels.ContentDir);

    public BusParts Parts { get; }

    public VehicleController Vehicle { get; }

    public MeshRenderer Lamps => Parts.Lights.Lamps!;

    /// <summary>
    /// The input stays set after the call returns, so the pedals remain as they were until the next
    /// Drive replaces them.
    /// </summary>
    public void Drive(VehicleInput input, float seconds)
    {
        Vehicle.ExternalInput = input;
        _host.StepSeconds(seconds);
    }

    public void Dispose() => _host.Dispose();
}

public sealed class BusLookTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Drawn_wheels_roll_and_steer_as_the_vehicle_model_turns_them(int bus)
    {
        using var rig = new BusRig(bus);
        // The three inputs are accelerator, brake and steering; here the bus pulls away with full
        // left lock.
        rig.Drive(new VehicleInput(0.7f, 0f, 1f), 2.5f);

        var states = rig.Vehicle.Wheels;
        var wheels = rig.Parts.Bus.Transform.Find("Wheels")!;
        Assert.Equal(states.Length, wheels.ChildCount);
        var rolled = 0;
        for (var i = 0; i < states.Length; i++)
        {
            var wheel = wheels.GetChild(i);
            Assert.Equal(rig.Vehicle.WheelLocalPosition(i), wheel.LocalPosition);
            // The axle stays level and points across the wheel's heading; the rim's top has rolled forward by the spin.
            var axle = Vector3.Transform(Vector3.UnitX, wheel.LocalRotation);
            Assert.Equal(0f, axle.Y, 1e-4f);
            // A wheel steered by h degrees has its axle along (cos h, 0, -sin h), so this gives h
            // back whatever the roll. At 30 degrees the axle is (0.87, 0, -0.5).
            var heading = MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
            Assert.Equal(states[i].SteerAngle, heading, 0.01f);
            var up = Vector3.Transform(Vector3.UnitY, wheel.LocalRotation);
            var ahead = new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f));
            // The angle by which the rim's top has tipped from straight up towards the heading.
            var spin = MathF.Atan2(Vector3.Dot(up, ahead), up.Y);
            // The angle read from the drawing lies within half a turn either way, while SpinAngle
            // may hold many turns. Taking the remainder by a full turn drops the whole turns: 7
            // radians matches a drawn 0.717.
            Assert.Equal(0f, MathF.IEEERemainder(spin - states[i].SpinAngle, MathF.Tau), 1e-3f);
            rolled += MathF.Abs(states[i].SpinAngle) > 0.01f ? 1 : 0;
        }
        // Without this, wheels that never turned would pass the comparisons above.
        Assert.Equal(states.Length, rolled);
        // Steering left turns the front axle left; a long bus's rearmost axle turns against it, the drive axle not at all.
        Assert.True(states[0].SteerAngle > 5f && states[1].SteerAngle > 5f);
        Assert.Equal(0f, states[2].SteerAngle);
        // Wheels come two to an axle, so index 4 is the first wheel of a third axle.
        if (states.Length > 4)
        {
            Assert.True(states[4].SteerAngle < -1f);
        }
    }

    [Fact]
    public void Brake_lamps_light_with_the_braking_pedal_and_reversing_lamps_in_reverse()
    {
        using var rig = new BusRig(1);
        // Reads the lamps from the vertex colours of their mesh and joins the names of those lit,
        // so both together read "brakereverse".
        string Lit() => (Has(BusModel.BrakeOn) ? "brake" : "") + (Has(BusModel.ReverseOn) ? "reverse" : "");
        bool Has(Rgba c) => rig.Lamps.Mesh!.Colors.IndexOf(c) >= 0;

        Assert.Equal("", Lit());
        rig.Drive(new VehicleInput(1f, 0f, 0f), 3f);
        Assert.Equal("", Lit());
        rig.Drive(new VehicleInput(0f, 0.6f, 0f), 0.3f);
        Assert.Equal("brake", Lit());
        rig.Drive(new VehicleInput(0f, 0f, 0f), 0.3f);
        Assert.Equal("", Lit());

        // Held on at a standstill, the brake pedal drives the bus backwards; in reverse the accelerator brakes.
        rig.Drive(new VehicleInput(0f, 1f, 0f), 8f);
        // Confirms that the bus really is rolling backwards, which the lamp checks around it
        // depend on.
        Assert.True(rig.Vehicle.ForwardSpeed < -0.5f);
        Assert.Equal("reverse", Lit());
        // Kept to 0.1 s so that the bus is still moving backwards while the accelerator slows it.
        rig.Drive(new VehicleInput(0.8f, 0f, 0f), 0.1f);
        Assert.Equal("brakereverse", Lit());
    }

    [Fact]
    public void The_door_leaf_is_clear_of_the_doorway_when_its_opening_ends_and_back_across_it_after_DoorClose()
    {
        using var f = new LevelFixture(new LevelShape { WireWalks = true });
        f.Load();
        f.Confirm();
        var shape = BusShape.Of(f.Vehicle.Specs, BusStyle.Coach);
        Assert.Equal(Doorway.Shut, Leaf(f, shape));

        f.Place(f.Row.pickuppoint[0]);
        // The opening's end event sets the group walking; that frame the way in must be open.
        var walker = f.Groups[0][0].GetComponent<PathMover>()!;
        // The walker has to be off beforehand, because its switching on is the signal for the end
        // of the opening.
        Assert.False(walker.Enabled);
        Assert.True(f.Host.StepUntil(() => walker.Enabled, 5));
        Assert.Equal("BusDoorAnim", f.Door.CurrentStateName);
        Assert.Equal(Doorway.Open, Leaf(f, shape));

        Assert.True(f.Host.StepUntil(() => f.Door.CurrentStateName == "Close", 30));
        // The Close state begins while the leaf is still on its way, so the test waits until the
        // animation has switched itself off before measuring.
        Assert.True(f.Host.StepUntil(() => !f.Door.Enabled, 5));
        Assert.Equal(Doorway.Shut, Leaf(f, shape));
    }

    /// <summary>
    /// Between stands for whatever is neither fully shut nor fully clear, such as a leaf in
    /// mid-travel.
    /// </summary>
    private enum Doorway { Shut, Open, Between }

    /// <summary>Where the drawn leaf stands against the doorway, in the bus's own space.</summary>
    private static Doorway Leaf(LevelFixture f, BusShape s)
    {
        var leaf = f.Bus.Leaf;
        var bounds = leaf.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
        var bus = f.Bus.Bus.Transform;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The three bits of c choose the lower or upper bound for X, Y and Z: c = 5 takes the
        // upper X, lower Y and upper Z.
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            // Goes from the leaf's space through the world into the bus's space, so the bus's
            // place and heading on the map drop out.
            var p = bus.InverseTransformPoint(leaf.TransformPoint(corner));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The doorway is in the side at X = -Half; the leaf's outer face has to lie within 2 cm of
        // it.
        var flush = MathF.Abs(min.X + s.Half) < 0.02f;
        if (flush && MathF.Abs(min.Z - s.DoorRear) < 0.01f && MathF.Abs(max.Z - s.DoorFront) < 0.01f)
        {
            return Doorway.Shut;
        }
        // Open means that the whole leaf is outside the wall and no part of it reaches forward
        // past the doorway's rear edge.
        return max.X < -s.Half && max.Z <= s.DoorRear ? Doorway.Open : Doorway.Between;
    }

    [Fact]
    public void Every_bus_shows_its_tyres_below_the_arches_and_a_way_in_through_the_doorway_that_the_shut_door_closes()
    {
        using var host = new HeadlessHost(new EngineOptions { Settings = SettingsStore.InMemory(), Scenes = new SceneTable() });
        var catalog = BusRig.Catalog.Buses;
        // Both styles must be in the catalog, or the loop would leave one body shape untested.
        Assert.Contains(catalog, b => b.Style == BusStyle.Coach);
        Assert.Contains(catalog, b => b.Style == BusStyle.City);
        foreach (var entry in catalog)
        {
            var model = BusModel.For(entry);
            var s = model.Shape;
            var name = entry.Shop.ItemName;
            Assert.Equal(entry.Specs.AxleCount, s.Axles.Length);
            foreach (var axle in s.Axles)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    foreach (var height in new[] { 0f, 0.5f, 0.9f })
                    {
                        // From outside straight at the wheel: nothing of the body before the tyre's face.
                        var from = new Vector3(side * (s.Half + 2f), s.AxleHeight + height * s.WheelRadius, axle);
                        var tyreFace = s.Track * 0.5f + 0.15f;
                        // The reach ends at the tyre's face, so a hit means that body panels stand
                        // in front of it. With Half at 1.25 and Track at 2.1 the face is at 1.2
                        // and the reach is 2.05 m.
                        var hit = FirstHit(model.Body, from, new Vector3(-side, 0f, 0f), s.Half + 2f - tyreFace);
                        Assert.True(hit is null, $"{name}: the body covers the tyre at axle {axle:0.0}, side {side}, {height} up (hit at {hit:0.00} m)");
                    }
                }
            }

            var parts = BusFactory.Create(0, entry, 0, 1);
            var step = parts.DoorStep.LocalPosition;
            var inside = parts.DoorInside.LocalPosition;
            // A figure's head and middle as well as its feet, on the way from the step to where it vanishes.
            foreach (var lift in new[] { 0.1f, 0.9f, 1.6f })
            {
                var a = step + new Vector3(0f, lift, 0f);
                var b = inside + new Vector3(0f, lift, 0f);
                var length = Vector3.Distance(a, b);
                Assert.True(FirstHit(model.Body, a, (b - a) / length, length) is null, $"{name}: the walk in passes through the body {lift} m up");
                var door = parts.Door.Transform.LocalPosition;
                // The leaf's mesh is in its own space, so the ray is shifted back by the door's
                // place and its open offset instead of moving the mesh.
                Assert.True(FirstHit(model.Leaf, a - door - BusFactory.DoorOpen, (b - a) / length, length) is null, $"{name}: the open door stands in the way {lift} m up");
                // The same walk must strike the shut leaf, which also shows that the ray does pass
                // through the doorway.
                Assert.NotNull(FirstHit(model.Leaf, a - door, (b - a) / length, length));
            }
        }
    }

    /// <summary>
    /// The cases cover runs of spaces, a letter that is left out of the result, a cut at a word's
    /// end, and a single word too long for the sign, which is cut after 20 letters because there is
    /// no shorter whole word to fall back on.
    /// </summary>
    [Theory]
    [InlineData("12 Central Station", "12 CENTRAL STATION")]
    [InlineData("  7   Queen's  Park ", "7 QUEEN'S PARK")]
    [InlineData("3 Café Royal", "3 CAF ROYAL")]
    [InlineData("9 Harbour Gate Interchange via the Old Town Centre", "9 HARBOUR GATE")]
    [InlineData("Supercalifragilisticexpialidocious", "SUPERCALIFRAGILISTIC")]
    [InlineData("", "")]
    public void The_sign_shows_what_fits_in_capitals_cut_back_to_whole_words(string text, string shown)
    {
        Assert.Equal(shown, DestinationSign.Fit(text));
        Assert.True(DotFont.Width(shown) <= DestinationSign.Columns);
        var dots = DestinationSign.Dots(shown);
        // Collects the columns with at least one lit dot; the dots are stored row by row.
        var columns = Enumerable.Range(0, DestinationSign.Columns).Where(x => Enumerable.Range(0, DestinationSign.Rows).Any(y => dots[y * DestinationSign.Columns + x])).ToArray();
        if (shown.Length == 0)
        {
            // A blank sign has no first or last lit column, so the checks below cannot be made for
            // it.
            Assert.Empty(columns);
            return;
        }
        // Centred to a dot, the top and bottom rows dark round the glyphs.
        Assert.InRange(columns[0] - (DestinationSign.Columns - 1 - columns[^1]), -1, 1);
        Assert.DoesNotContain(true, dots.AsSpan(0, DestinationSign.Columns).ToArray());
        Assert.DoesNotContain(true, dots.AsSpan((DestinationSign.Rows - 1) * DestinationSign.Columns).ToArray());
    }

    [Fact]
    public void A_route_sign_names_the_levels_drop_off_or_its_last_stop()
    {
        var levels = ShippedLevels.Levels;
        Assert.Equal("1 Market Square", BusBuilder.RouteSign(levels[0]));
        Assert.Equal("2 Central Station", BusBuilder.RouteSign(levels[1]));
    }

    /// <summary>Distance along the ray to the first triangle of <paramref name="mesh"/> it meets within <paramref name="reach"/>, or null.</summary>
    private static float? FirstHit(MeshData mesh, Vector3 from, Vector3 direction, float reach)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        float? best = null;
        // Each three indices make one triangle, tested with the Möller-Trumbore method.
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var e1 = p[idx[i + 1]] - a;
            var e2 = p[idx[i + 2]] - a;
            var h = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, h);
            // A determinant near zero means that the ray runs parallel to the triangle or that the
            // triangle has no area. The sign is not looked at, so a triangle counts from either
            // side.
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }
            var inv = 1f / det;
            var o = from - a;
            // u and v place the hit within the triangle; it lies inside when neither is negative
            // and their sum is at most 1.
            var u = Vector3.Dot(o, h) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }
            var q = Vector3.Cross(o, e1);
            var v = Vector3.Dot(direction, q) * inv;
            if (v < 0f || u + v > 1f)
            {
                continue;
            }
            // This is a distance in metres only because callers pass a direction of length 1.
            var t = Vector3.Dot(e2, q) * inv;
            if (t >= 0f && t <= reach && (best is null || t < best))
            {
                best = t;
            }
        }
        return best;
    }
}
