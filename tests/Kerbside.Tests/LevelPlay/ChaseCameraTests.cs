using System.Numerics;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.LevelPlay;

/// <summary>The chase camera behind a bus at the origin heading +z, among a wall, a tree's crown and open road.</summary>
public sealed class ChaseCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.02);
    private readonly GameObject _bus;
    private readonly Transform _camera;
    private readonly StaticColliderSet _statics;
    private readonly VehicleSpecs _specs = VehiclePresets.StandardCoach;

    public ChaseCameraTests()
    {
        var world = new GameObject("World");
        _statics = world.AddComponent<StaticColliderSet>();
        _statics.AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(300f, 0.5f, 300f), "Ground");
        PhysicsSystem.Of(_host.Engine).World.SetLayerCollision(ColliderBuilder.ViewLayer, 0, false);
        // Built switched off, as the scene builds its buses, so the controller makes the body.
        _bus = new GameObject("Bus") { Tag = "Player" };
        _bus.SetActive(false);
        _bus.AddComponent<Rigidbody>(r => r.Mass = _specs.Mass);
        _bus.AddComponent<VehicleController>(v => v.Specs = _specs);
        _bus.SetActive(true);
        _camera = new GameObject("DrivingCamera").Transform;
        _camera.GameObject.AddComponent<ChaseCamera>(c => c.Targets = [_bus]);
    }

    public void Dispose() => _host.Dispose();

    private Vector3 Focus => _bus.Transform.Position + new Vector3(0f, 2.2f, 0f);

    /// <summary>Within two metres of the bus's body: a view of its roof or its insides, not of the street.</summary>
    private bool AtTheBus(Vector3 p)
    {
        var local = _bus.Transform.InverseTransformPoint(p);
        return MathF.Abs(local.X) < _specs.Width * 0.5f + 2f && MathF.Abs(local.Z) < _specs.Length * 0.5f + 2f && local.Y < _specs.Height + 2f;
    }

    [Fact]
    public void On_open_road_it_sits_behind_and_above_the_bus()
    {
        _host.StepSeconds(2);
        var p = _camera.Position;
        Assert.InRange(p.Z, -16.5f, -15.5f);
        Assert.InRange(p.Y, 6f, 7f);
    }

    [Fact]
    public void A_tree_crown_between_the_bus_and_the_camera_pulls_it_in_while_the_bus_drives_under_crowns()
    {
        // A crown in the way 11 m behind, and one over the road ahead, lower than the bus's roof.
        _statics.AddBox(new Vector3(0f, 4.3f, -11f), Quaternion.Identity, new Vector3(1.6f, 1.6f, 1.6f), "ViewOnly", layer: ColliderBuilder.ViewLayer);
        _statics.AddBox(new Vector3(0f, 4f, 30f), Quaternion.Identity, new Vector3(1.6f, 1.6f, 1.6f), "ViewOnly", layer: ColliderBuilder.ViewLayer);
        _host.StepSeconds(2);
        Assert.True(_camera.Position.Z > -11f + 1.6f, $"the camera stands at z = {_camera.Position.Z:F1}, behind the crown");
        Assert.False(AtTheBus(_camera.Position));

        _bus.GetComponent<VehicleController>()!.ExternalInput = new VehicleInput(1f, 0f, 0f);
        _host.StepSeconds(8);
        Assert.True(_bus.Transform.Position.Z > 35f, $"the bus stopped at z = {_bus.Transform.Position.Z:F1} under the crown");
    }

    [Fact]
    public void Reversing_against_a_wall_it_rises_over_the_roof_instead_of_into_the_bus()
    {
        // A wall a hand's breadth behind the rear bumper.
        _statics.AddBox(new Vector3(0f, 4f, -_specs.Length * 0.5f - 0.8f), Quaternion.Identity, new Vector3(20f, 4f, 0.5f), "Building");
        _host.StepSeconds(3);

        var p = _camera.Position;
        Assert.False(AtTheBus(p), $"the camera at {p} is up against the bus");
        Assert.True(p.Y > 8.5f || p.Z > -_specs.Length * 0.5f - 0.3f, $"the camera at {p} is in or behind the wall");
        var world = PhysicsSystem.Of(_host.Engine).World;
        var look = Focus - p;
        Assert.False(world.Raycast(p, look, look.Length() - 0.5f, out var hit, _bus.GetComponent<Rigidbody>()!.Body), $"the view to the bus is blocked at {hit.Point}");
    }
}
