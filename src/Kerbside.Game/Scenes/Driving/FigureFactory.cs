using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Rendering;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Game.Scenes;

/// <summary>
/// People: a jointed figure (torso, head with hair, arms with hands, legs with shoes, maybe a bag or a phone)
/// of six or seven shared meshes, with an animator that walks it while its path mover does and an idle while it waits,
/// and a single-mesh silhouette for when it is far from the cameras. Its looks come from its seed.
/// </summary>
public static class FigureFactory
{
    /// <summary>The figure's animator: an idle until "StartWalking", then a looping walk.</summary>
    public static AnimatorController Controller => FigureMoves.Controller;

    /// <summary>A figure standing at <paramref name="position"/>, facing <paramref name="heading"/>, its looks from <paramref name="seed"/>.</summary>
    public static GameObject Create(string name, Transform? parent, Vector3 position, float heading, int seed)
    {
        var look = FigureLook.FromSeed(seed);
        var figure = new GameObject(name, parent) { Tag = "Passenger" };
        figure.Transform.Position = position;
        figure.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        figure.Transform.LocalScale = new Vector3(look.Height);

        var body = new GameObject("Body", figure.Transform);
        var torso = Joint("Torso", body.Transform, new Vector3(0f, FigureMeshes.HipHeight, 0f));
        var coat = Part("Coat", torso, FigureMeshes.Torso, Vector3.Zero, look.Coat);
        coat.Transform.LocalScale = new Vector3(look.Girth, 1f, 0.5f + 0.5f * look.Girth);
        var head = Joint("Head", torso, new Vector3(0f, FigureMeshes.NeckHeight, 0f));
        Part("Face", head, FigureMeshes.Head(look), Vector3.Zero, Rgba.White);
        var shoulder = FigureMeshes.ShoulderWidth * (0.8f + 0.2f * look.Girth);
        var armL = Arm("ArmL", torso, new Vector3(shoulder, FigureMeshes.ShoulderHeight, 0f), FigureMeshes.Arm(look, phone: false));
        Arm("ArmR", torso, new Vector3(-shoulder, FigureMeshes.ShoulderHeight, 0f), FigureMeshes.Arm(look, look.LooksAtPhone));
        Leg("LegL", body.Transform, FigureMeshes.LegSpacing, look.Trousers);
        Leg("LegR", body.Transform, -FigureMeshes.LegSpacing, look.Trousers);
        switch (look.Bag)
        {
            case BagKind.Backpack:
                Part("Backpack", torso, FigureMeshes.Backpack, new Vector3(0f, 0.28f, -0.11f - 0.06f * look.Girth), look.BagColor);
                break;
            case BagKind.Handbag:
                Part("Handbag", armL, FigureMeshes.Handbag, new Vector3(0f, -FigureMeshes.HandDrop, 0f), look.BagColor);
                break;
        }

        var silhouette = Part("Silhouette", figure.Transform, FigureMeshes.Silhouette(look), Vector3.Zero, Rgba.White);
        silhouette.SetActive(false);

        var shadow = figure.AddComponent<ShadowCaster>(s =>
        {
            s.Size = new Vector2(0.55f, 0.6f) * (0.6f + 0.4f * look.Girth) * look.Height;
            s.Opacity = 0.35f;
        });
        var animator = figure.AddComponent<Animator>(a => a.Controller = Controller);
        var mover = figure.AddComponent<PathMover>(m =>
        {
            m.Enabled = false;
            m.Speed = Pace(seed);
        });
        figure.AddComponent<FigureGait>(g =>
        {
            g.Mover = mover;
            g.Animator = animator;
            g.IdleState = look.LooksAtPhone ? FigureMoves.IdlePhone : FigureMoves.Idle;
            g.IdlePhase = look.IdlePhase;
            g.CycleMetres = FigureMoves.CycleMetres * look.Height;
        });
        figure.AddComponent<FigureDetail>(d =>
        {
            d.Body = body;
            d.Silhouette = silhouette;
            d.Shadow = shadow;
        });
        return figure;
    }

    /// <summary>
    /// The walking pace a seed has always had: the draws before it once picked the looks, and are still made,
    /// so the looks can change without changing when anyone's walk ends.
    /// </summary>
    public static float Pace(int seed)
    {
        var rng = new Random(seed);
        rng.NextDouble();
        rng.NextDouble();
        rng.Next(8);
        rng.Next(4);
        rng.Next(4);
        return 1.3f + (float)rng.NextDouble() * 0.3f;
    }

    private static Transform Joint(string name, Transform parent, Vector3 at)
    {
        var joint = new GameObject(name, parent);
        joint.Transform.LocalPosition = at;
        return joint.Transform;
    }

    private static GameObject Part(string name, Transform parent, MeshData mesh, Vector3 at, Rgba color)
    {
        var part = new GameObject(name, parent);
        part.Transform.LocalPosition = at;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material.Color = color;
        });
        return part;
    }

    private static Transform Arm(string name, Transform torso, Vector3 shoulder, MeshData mesh)
    {
        var arm = Joint(name, torso, shoulder);
        Part("Sleeve", arm, mesh, Vector3.Zero, Rgba.White);
        return arm;
    }

    private static void Leg(string name, Transform body, float side, Rgba trousers)
    {
        var leg = Joint(name, body, new Vector3(side, FigureMeshes.HipHeight, 0f));
        Part("Trouser", leg, FigureMeshes.Leg, Vector3.Zero, trousers);
    }
}
