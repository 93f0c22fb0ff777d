using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Content;
using Kerbside.Game.Level;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Game.Scenes;

/// <summary>
/// What the scene keeps of one bus: the bus, its passenger camera, its door and the door's waypoints; and what draws
/// it moving: the door's leaf, the lamps and the destination sign.
/// </summary>
public sealed record BusParts(GameObject Bus, GameObject PassengerCamera, GameObject Door, GetBusPassenger Seated, Transform DoorInside, Transform DoorStep, Transform DoorOutside,
    Transform Leaf, BusLights Lights, DestinationSign Sign);

/// <summary>
/// Builds a bus: the chassis object (tag "Player", vehicle controller), its body (<see cref="BusModel"/>: one mesh for
/// everything that does not move), its wheels, rear lamps and destination sign, the door on its right-hand side with
/// the door animator, the two boarding paths, the passenger camera, the seated passengers and the minimap marker.
/// </summary>
public static class BusFactory
{
    private static readonly MeshData Box = MeshBuilder.Box(1f, 1f, 1f);

    private const float RightSign = BusShape.RightSign;

    /// <summary>How far the door's middle lies behind the front of every bus, whatever its length.</summary>
    public const float DoorBehindFront = BusShape.DoorBehindFront;

    /// <param name="sign">What the destination sign shows; the bus's own name when not given.</param>
    /// <param name="pavement">Height of the pavement the door opens onto at a stop: passengers step down onto it, not into it.</param>
    public static BusParts Create(int index, BusCatalogEntry entry, int seatedPassengers, int seed, string? sign = null, float pavement = 0f)
    {
        var specs = entry.Specs;
        var model = BusModel.For(entry);
        var shape = model.Shape;
        var bus = new GameObject("Bus" + index) { Tag = "Player" };
        bus.SetActive(false);
        bus.AddComponent<Rigidbody>(r => r.Mass = specs.Mass);
        bus.AddComponent<VehicleController>(v => v.Specs = specs);
        var seated = bus.AddComponent<GetBusPassenger>();
        bus.AddComponent<ShadowCaster>(s =>
        {
            s.Size = new Vector2(specs.Width + 0.6f, specs.Length + 0.6f);
            s.Opacity = 0.45f;
        });
        Drawn(bus.Transform, "Body", model.Body);
        Wheels(bus, shape);
        var lamps = Drawn(bus.Transform, "Lamps", model.Lamps[0]);
        var lights = bus.AddComponent<BusLights>(l =>
        {
            l.Lamps = lamps;
            l.States = model.Lamps;
        });
        var destination = Drawn(bus.Transform, "DestinationSign", model.Sign).GameObject.AddComponent<DestinationSign>();
        destination.Show(sign ?? entry.Shop.ItemName);

        // The door: on the right-hand side, its leaf flush with the body when shut, ahead of the front wheels.
        var doorZ = shape.DoorCentre;
        var doorX = shape.DoorX;
        var (door, leaf) = Door(bus.Transform, new Vector3(doorX, 0f, doorZ), model.Leaf);
        var doorInside = Waypoint(bus.Transform, "DoorInside", new Vector3(doorX - RightSign * BusShape.WalkIn, BusShape.EntranceFloor, doorZ));
        // The step down and a pace further, both over the pavement (the bus halts with its side at the kerb).
        var doorStep = Waypoint(bus.Transform, "DoorStep", new Vector3(doorX + RightSign * 0.7f, pavement, doorZ));
        // On the pavement between the kerb and a shelter's open front.
        var doorOutside = Waypoint(bus.Transform, "DoorOutside", new Vector3(doorX + RightSign * 1.3f, pavement, doorZ));
        BoardingPaths(door, specs, doorInside, doorStep, doorOutside);
        BusSound.Attach(bus, door);

        var camera = PassengerCamera(bus.Transform, specs, doorZ, doorOutside);
        seated.passengerlist = SeatedPassengers(bus.Transform, seatedPassengers, doorZ, seed);
        MinimapMarker(bus.Transform);
        return new BusParts(bus, camera, door, seated, doorInside, doorStep, doorOutside, leaf, lights, destination);
    }

    private static MeshRenderer Drawn(Transform parent, string name, MeshData mesh) =>
        new GameObject(name, parent).AddComponent<MeshRenderer>(r => r.Mesh = mesh);

    /// <summary>One object per wheel of the model, each drawing the shared wheel at this bus's wheel size.</summary>
    private static void Wheels(GameObject bus, BusShape shape)
    {
        var wheels = new GameObject("Wheels", bus.Transform);
        for (var i = 0; i < shape.Axles.Length * 2; i++)
        {
            var wheel = new GameObject("Wheel" + i, wheels.Transform);
            wheel.Transform.LocalScale = new Vector3(1f, shape.WheelRadius, shape.WheelRadius);
            wheel.AddComponent<MeshRenderer>(r => r.Mesh = BusModel.Wheel);
        }
        bus.AddComponent<BusVisuals>(v => v.Wheels = wheels.Transform);
    }

    private static (GameObject Door, Transform Leaf) Door(Transform bus, Vector3 at, MeshData leafMesh)
    {
        var door = new GameObject("Door", bus);
        door.Transform.LocalPosition = at;
        var leaf = new GameObject("Leaf", door.Transform);
        leaf.AddComponent<MeshRenderer>(r => r.Mesh = leafMesh);
        door.AddComponent<Animator>(a =>
        {
            a.Controller = DoorController();
            a.Enabled = false;
        });
        door.AddComponent<DisableAnimator1>();
        return (door, leaf.Transform);
    }

    /// <summary>
    /// The two ways aboard (see <see cref="WalkingPaths"/>): straight across from the kerb beside the door, and round
    /// the bus's front for a bus that stands with its door away from the shelter.
    /// </summary>
    private static void BoardingPaths(GameObject door, VehicleSpecs specs, Transform inside, Transform step, Transform outside)
    {
        var bus = door.Transform.Parent!;
        var clear = specs.Width * 0.5f + 1.2f;
        var ahead = specs.Length * 0.5f + 1.5f;
        var frontLeft = Waypoint(bus, "FrontLeft", new Vector3(-RightSign * clear, 0f, ahead));
        var frontRight = Waypoint(bus, "FrontRight", new Vector3(RightSign * clear, 0f, ahead));
        var across = new GameObject("BoardingPathAcross", bus).AddComponent<WaypointPath>();
        across.Waypoints.AddRange([outside, step, inside]);
        var round = new GameObject("BoardingPathRoundTheFront", bus).AddComponent<WaypointPath>();
        round.Waypoints.AddRange([frontLeft, frontRight, outside, step, inside]);
        door.AddComponent<PathManagerAssignment>(p => p.BusPathsforPassengers = [across, round]);
    }

    private static GameObject PassengerCamera(Transform bus, VehicleSpecs specs, float doorZ, Transform door)
    {
        // Ahead of the bus over the pavement's kerb half, looking back at the door past the shelter's end.
        var camera = new GameObject("PassengerCamera", bus);
        camera.Transform.LocalPosition = new Vector3(RightSign * (specs.Width * 0.5f + 2.2f), 2.4f, doorZ + 8.5f);
        camera.AddComponent<Camera>(c =>
        {
            c.Depth = 0;
            c.FieldOfView = 55f;
            c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap);
            c.BackgroundColor = CameraBuilder.Sky;
        });
        camera.SetActive(false);
        camera.AddComponent<LookAtTarget>(t => t.Target = door);
        return camera;
    }

    private static GameObject[] SeatedPassengers(Transform bus, int count, float doorZ, int seed)
    {
        var list = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            var seat = new Vector3(i % 2 == 0 ? 0.55f : -0.55f, 0.35f, doorZ - 1.5f - i / 2 * 1.1f);
            var figure = FigureFactory.Create("Seated" + i, bus, Vector3.Zero, 0f, seed + i * 31);
            figure.Transform.LocalPosition = seat;
            figure.Transform.LocalRotation = Quaternion.Identity;
            figure.SetActive(false);
            list[i] = figure;
        }
        return list;
    }

    /// <summary>The marker the minimap shows for the bus: a body and a nose, flat, well above the roof.</summary>
    private static void MinimapMarker(Transform bus)
    {
        var marker = new GameObject("MinimapMarker", bus) { Layer = RenderLayers.Minimap };
        marker.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        foreach (var (at, size) in new[] { (Vector3.Zero, new Vector3(6f, 0.5f, 10f)), (new Vector3(0f, 0f, 7f), new Vector3(3f, 0.5f, 4f)) })
        {
            var piece = new GameObject("Marker", marker.Transform) { Layer = RenderLayers.Minimap };
            piece.Transform.LocalPosition = at;
            piece.Transform.LocalScale = size;
            piece.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Box;
                r.Material.Color = new Rgba(255, 210, 40);
            });
        }
    }

    /// <summary>Where the leaf stands once it has swung out of its frame, and once it has slid back along the body, clear of the doorway.</summary>
    public static readonly Vector3 DoorOut = new(RightSign * 0.12f, 0f, 0f);

    public static readonly Vector3 DoorOpen = new(RightSign * 0.12f, 0f, -(BusShape.DoorWidth + 0.05f));

    /// <summary>
    /// Door states: "BusDoorAnim" (the default, played whenever the animator is enabled) slides the leaf out
    /// and back along the body and at its end calls MovingPassengers; "DoorClose" closes it and at the end the animator rewinds itself.
    /// </summary>
    private static AnimatorController DoorController()
    {
        var open = new AnimationClip("BusDoorAnim", 1f);
        open.AddLocalPosition("Leaf", Interpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.3f, DoorOut), new Keyframe(1f, DoorOpen));
        open.AddEvent(1f, "MovingPassengers", null);
        var close = new AnimationClip("Close", 1f);
        close.AddLocalPosition("Leaf", Interpolation.Smooth,
            new Keyframe(0f, DoorOpen), new Keyframe(0.7f, DoorOut), new Keyframe(1f, Vector3.Zero));
        close.AddEvent(1f, "AnimDisable", null);
        var controller = new AnimatorController();
        controller.AddState("BusDoorAnim", open);
        controller.AddState("Close", close);
        controller.SetDefaultState("BusDoorAnim");
        controller.AddTransition("BusDoorAnim", "DoorClose", "Close");
        return controller;
    }

    private static Transform Waypoint(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
