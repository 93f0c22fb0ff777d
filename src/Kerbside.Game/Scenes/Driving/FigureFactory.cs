using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Rendering;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Game.Scenes;

/// <summary>Low-poly people: a body, a head, two arms and two legs that swing on the walk cycle.</summary>
public static class FigureFactory
{
    private static readonly MeshData Box = MeshBuilder.Box(1f, 1f, 1f);
    private static readonly MeshData Head = MeshBuilder.Sphere(0.5f, 8, 6);

    private static readonly Rgba[] Coats =
    [
        new(196, 64, 52, 255), new(52, 96, 170, 255), new(232, 176, 48, 255), new(70, 140, 90, 255),
        new(150, 80, 160, 255), new(230, 120, 60, 255), new(80, 80, 90, 255), new(40, 150, 170, 255),
    ];

    private static readonly Rgba[] Trousers = [new(40, 44, 60, 255), new(90, 70, 50, 255), new(60, 60, 64, 255), new(30, 60, 110, 255)];

    private static readonly Rgba[] Skins = [new(240, 200, 170, 255), new(200, 150, 110, 255), new(150, 100, 70, 255), new(100, 66, 44, 255)];

    private static AnimatorController? _controller;

    /// <summary>The figure's animator: standing still until "StartWalking", then a looping walk.</summary>
    public static AnimatorController Controller => _controller ??= BuildController();

    /// <summary>A figure standing at <paramref name="position"/>, facing <paramref name="heading"/>, seeded for its looks.</summary>
    public static GameObject Create(string name, Transform? parent, Vector3 position, float heading, int seed)
    {
        var rng = new Random(seed);
        var height = 0.85f + (float)rng.NextDouble() * 0.3f;
        var girth = 0.85f + (float)rng.NextDouble() * 0.35f;
        var figure = new GameObject(name, parent) { Tag = "Passenger" };
        figure.Transform.Position = position;
        figure.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        var coat = Coats[rng.Next(Coats.Length)];
        var legs = Trousers[rng.Next(Trousers.Length)];
        var skin = Skins[rng.Next(Skins.Length)];

        var body = new GameObject("Body", figure.Transform);
        body.Transform.LocalScale = new Vector3(height, height, height);
        Part("Torso", body.Transform, Box, new Vector3(0f, 1.18f, 0f), new Vector3(0.42f * girth, 0.56f, 0.24f * girth), coat);
        Part("Head", body.Transform, Head, new Vector3(0f, 1.62f, 0f), new Vector3(0.26f, 0.28f, 0.26f), skin);
        Limb("LegL", body.Transform, new Vector3(0.11f * girth, 0.9f, 0f), new Vector3(0.15f, 0.86f, 0.16f), legs);
        Limb("LegR", body.Transform, new Vector3(-0.11f * girth, 0.9f, 0f), new Vector3(0.15f, 0.86f, 0.16f), legs);
        Limb("ArmL", body.Transform, new Vector3(0.27f * girth, 1.42f, 0f), new Vector3(0.1f, 0.58f, 0.12f), coat);
        Limb("ArmR", body.Transform, new Vector3(-0.27f * girth, 1.42f, 0f), new Vector3(0.1f, 0.58f, 0.12f), coat);

        figure.AddComponent<ShadowCaster>(s =>
        {
            s.Size = new Vector2(0.7f, 0.7f);
            s.Opacity = 0.35f;
        });
        figure.AddComponent<Animator>(a => a.Controller = Controller);
        figure.AddComponent<PathMover>(m =>
        {
            m.Enabled = false;
            m.Speed = 1.3f + (float)rng.NextDouble() * 0.3f;
        });
        return figure;
    }

    private static void Part(string name, Transform parent, MeshData mesh, Vector3 at, Vector3 size, Rgba color)
    {
        var part = new GameObject(name, parent);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material.Color = color;
        });
    }

    // A limb hangs from a pivot at the joint so the walk clip can swing it.
    private static void Limb(string name, Transform parent, Vector3 joint, Vector3 size, Rgba color)
    {
        var pivot = new GameObject(name, parent);
        pivot.Transform.LocalPosition = joint;
        Part("Mesh", pivot.Transform, Box, new Vector3(0f, -size.Y * 0.5f, 0f), size, color);
    }

    private static AnimatorController BuildController()
    {
        var walk = new AnimationClip("Walk", 0.8f, loop: true);
        Swing(walk, "Body/LegL", 28f);
        Swing(walk, "Body/LegR", -28f);
        Swing(walk, "Body/ArmL", -22f);
        Swing(walk, "Body/ArmR", 22f);
        // Standing straight, so a figure sent back to wait does not freeze mid-stride.
        var stand = new AnimationClip("Stand", 0.1f);
        foreach (var limb in (ReadOnlySpan<string>)["Body/LegL", "Body/LegR", "Body/ArmL", "Body/ArmR"])
        {
            stand.AddLocalEulerAngles(limb, Interpolation.Smooth, new Keyframe(0f, Vector3.Zero));
        }
        var controller = new AnimatorController();
        controller.AddState("Idle", stand);
        controller.AddState("Walk", walk);
        controller.AddTransition("Idle", "StartWalking", "Walk");
        return controller;
    }

    private static void Swing(AnimationClip clip, string path, float amplitude) =>
        clip.AddLocalEulerAngles(path, Interpolation.Smooth,
            new Keyframe(0f, new Vector3(amplitude, 0f, 0f)),
            new Keyframe(0.4f, new Vector3(-amplitude, 0f, 0f)),
            new Keyframe(0.8f, new Vector3(amplitude, 0f, 0f)));
}
