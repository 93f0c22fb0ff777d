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

/// <summary>What the scene keeps of one bus: the bus, its passenger camera, its door and the door's waypoints.</summary>
public sealed record BusParts(GameObject Bus, GameObject PassengerCamera, GameObject Door, GetBusPassenger Seated, Transform DoorInside, Transform DoorStep, Transform DoorOutside);

/// <summary>
/// Builds a bus: the chassis object (tag "Player", vehicle controller), its body, windows and wheels, the door
/// on its right-hand side with the door animator, the two boarding paths, the passenger camera, the seated
/// passengers and the minimap marker.
/// </summary>
public static class BusFactory
{
    private static readonly MeshData Box = MeshBuilder.Box(1f, 1f, 1f);
    private static readonly MeshData Wheel = MeshBuilder.Cylinder(1f, 1f, 14);
    private static readonly Rgba Glass = new(38, 52, 66);

    /// <summary>Local x of the right-hand side: the engine's right is -x.</summary>
    private const float RightSign = -1f;

    /// <summary>How far the door's middle lies behind the front of every bus, whatever its length.</summary>
    public const float DoorBehindFront = 1.5f;

    public static BusParts Create(int index, BusCatalogEntry entry, int seatedPassengers, int seed)
    {
        var specs = entry.Specs;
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
        Body(bus.Transform, entry);
        Wheels(bus, specs);

        // The door: on the right-hand side, just behind the front axle overhang.
        var doorZ = specs.Length * 0.5f - DoorBehindFront;
        var doorX = RightSign * (specs.Width * 0.5f + 0.02f);
        var door = Door(bus.Transform, new Vector3(doorX, 0f, doorZ), BodyBottom(specs));
        var doorInside = Waypoint(bus.Transform, "DoorInside", new Vector3(doorX - RightSign * 1.0f, 0.35f, doorZ));
        var doorStep = Waypoint(bus.Transform, "DoorStep", new Vector3(doorX + RightSign * 0.7f, 0f, doorZ));
        // On the pavement between the kerb and a shelter's open front.
        var doorOutside = Waypoint(bus.Transform, "DoorOutside", new Vector3(doorX + RightSign * 1.3f, 0f, doorZ));
        BoardingPaths(door, specs, doorInside, doorStep, doorOutside);
        BusSound.Attach(bus, door);

        var camera = PassengerCamera(bus.Transform, specs, doorZ, doorOutside);
        seated.passengerlist = SeatedPassengers(bus.Transform, seatedPassengers, doorZ, seed);
        MinimapMarker(bus.Transform);
        return new BusParts(bus, camera, door, seated, doorInside, doorStep, doorOutside);
    }

    private static float BodyBottom(VehicleSpecs specs) => specs.GroundClearance + 0.15f;

    /// <summary>The fixed parts of the body, merged into one mesh: one draw call per bus.</summary>
    private static void Body(Transform bus, BusCatalogEntry entry)
    {
        var specs = entry.Specs;
        var l = specs.Length;
        var w = specs.Width;
        var bottom = BodyBottom(specs);
        var height = specs.Height - bottom;
        var frontZ = l * 0.5f;
        var windowY = bottom + height * 0.62f;
        var mesh = new MeshData();
        void Part(Vector3 at, Vector3 size, Rgba color) =>
            mesh.Append(Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), color);
        Part(new Vector3(0f, bottom + height * 0.5f, 0f), new Vector3(w, height, l), entry.BodyColor);
        Part(new Vector3(0f, bottom + 0.55f, 0f), new Vector3(w + 0.02f, 0.28f, l + 0.02f), entry.StripeColor);
        Part(new Vector3(0f, specs.Height + 0.06f, -0.3f), new Vector3(w * 0.8f, 0.14f, l * 0.7f), entry.RoofColor);
        Part(new Vector3(w * 0.5f + 0.01f, windowY, -0.6f), new Vector3(0.04f, height * 0.38f, l - 3.4f), Glass);
        Part(new Vector3(-w * 0.5f - 0.01f, windowY, -0.9f), new Vector3(0.04f, height * 0.38f, l - 4.6f), Glass);
        Part(new Vector3(0f, bottom + height * 0.58f, frontZ + 0.01f), new Vector3(w - 0.3f, height * 0.5f, 0.04f), Glass);
        Part(new Vector3(0f, windowY + 0.2f, -frontZ - 0.01f), new Vector3(w - 0.5f, height * 0.25f, 0.04f), Glass);
        Part(new Vector3(0f, specs.Height - 0.28f, frontZ + 0.03f), new Vector3(w - 0.6f, 0.3f, 0.04f), new Rgba(255, 170, 40));
        Part(new Vector3(w * 0.5f - 0.3f, bottom + 0.35f, frontZ + 0.03f), new Vector3(0.35f, 0.18f, 0.04f), new Rgba(250, 248, 220));
        Part(new Vector3(-w * 0.5f + 0.3f, bottom + 0.35f, frontZ + 0.03f), new Vector3(0.35f, 0.18f, 0.04f), new Rgba(250, 248, 220));
        new GameObject("Body", bus).AddComponent<MeshRenderer>(r => r.Mesh = mesh);
    }

    private static void Wheels(GameObject bus, VehicleSpecs specs)
    {
        var wheels = new GameObject("Wheels", bus.Transform);
        for (var i = 0; i < specs.WheelCount; i++)
        {
            var wheel = new GameObject("Wheel" + i, wheels.Transform);
            var tyre = new GameObject("Tyre", wheel.Transform);
            tyre.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            tyre.Transform.LocalScale = new Vector3(specs.WheelRadius * 2f, 0.34f, specs.WheelRadius * 2f);
            tyre.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Wheel;
                r.Material.Color = new Rgba(28, 28, 30);
            });
            var hub = new GameObject("Hub", wheel.Transform);
            hub.Transform.LocalScale = new Vector3(0.5f, 0.36f, 0.24f);
            hub.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Box;
                r.Material.Color = new Rgba(180, 182, 186);
            });
        }
        bus.AddComponent<BusVisuals>(v => v.Wheels = wheels.Transform);
    }

    private static GameObject Door(Transform bus, Vector3 at, float bodyBottom)
    {
        var door = new GameObject("Door", bus);
        door.Transform.LocalPosition = at;
        var leaf = new GameObject("Leaf", door.Transform);
        var panel = new GameObject("Panel", leaf.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, bodyBottom + 1.2f, 0f);
        panel.Transform.LocalScale = new Vector3(0.06f, 2.2f, 1.1f);
        panel.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Box;
            r.Material.Color = new Rgba(60, 70, 80);
        });
        door.AddComponent<Animator>(a =>
        {
            a.Controller = DoorController();
            a.Enabled = false;
        });
        door.AddComponent<DisableAnimator1>();
        return door;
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

    /// <summary>
    /// Door states: "BusDoorAnim" (the default, played whenever the animator is enabled) swings the leaf open
    /// and at its end calls MovingPassengers; "DoorClose" closes it and at the end the animator rewinds itself.
    /// </summary>
    private static AnimatorController DoorController()
    {
        var open = new AnimationClip("BusDoorAnim", 1f);
        open.AddLocalPosition("Leaf", Interpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.35f, new Vector3(RightSign * 0.25f, 0f, 0f)), new Keyframe(1f, new Vector3(RightSign * 0.25f, 0f, -1.1f)));
        open.AddEvent(1f, "MovingPassengers", null);
        var close = new AnimationClip("Close", 1f);
        close.AddLocalPosition("Leaf", Interpolation.Smooth,
            new Keyframe(0f, new Vector3(RightSign * 0.25f, 0f, -1.1f)), new Keyframe(0.65f, new Vector3(RightSign * 0.25f, 0f, 0f)), new Keyframe(1f, Vector3.Zero));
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
