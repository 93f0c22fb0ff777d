using System.Collections.Concurrent;
using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The meshes figures are made of, in metres for a figure 1.72 m tall with its feet at 0. Parts of one colour are
/// built once and shared by every figure (the material's colour dresses them); parts of two colours (a head with
/// its hair, a sleeve with its hand) and the distant silhouette bake the colours in, one mesh per combination of
/// the looks' palettes, kept for the run: no figure builds geometry of its own, and a near figure is six or seven
/// draws.
/// </summary>
internal static class FigureMeshes
{
    /// <summary>Hip joint above the feet; the legs hang from it and the torso stands on it.</summary>
    public const float HipHeight = 0.88f;

    public const float LegLength = 0.88f;

    /// <summary>Neck joint above the hip joint.</summary>
    public const float NeckHeight = 0.54f;

    /// <summary>Shoulder joint above the hip joint, and its distance from the middle before girth.</summary>
    public const float ShoulderHeight = 0.5f;

    public const float ShoulderWidth = 0.25f;

    public const float LegSpacing = 0.085f;

    /// <summary>Below the shoulder joint: where the hand hangs.</summary>
    public const float HandDrop = 0.56f;

    /// <summary>Head centre above the neck joint.</summary>
    private const float HeadCentre = 0.17f;

    private const float HeadRadius = 0.125f;

    // Declared before the meshes below, which are built from it as the class starts.
    private static readonly Vector3 HeadScale = new(0.92f, 1.06f, 0.98f);

    private static readonly Rgba Sole = new(46, 42, 40);
    private static readonly Rgba Eye = new(36, 30, 30);
    private static readonly Rgba Handle = new(70, 70, 70);
    private static readonly Rgba FarHair = new(62, 48, 38);

    public static readonly MeshData Torso = Tapered(new Vector2(0.34f, 0.2f), new Vector2(0.4f, 0.23f), -0.05f, NeckHeight, Rgba.White);

    private static readonly MeshData Face = BuildFace();

    private static readonly MeshData Sleeve = Tapered(new Vector2(0.085f, 0.09f), new Vector2(0.105f, 0.115f), -0.52f, 0.05f, Rgba.White);

    private static readonly MeshData Hand = MeshBuilder.RoundedBox(new Vector3(0.07f, 0.1f, 0.085f), 0.02f);

    public static readonly MeshData Leg = BuildLeg();

    public static readonly MeshData Backpack = MeshBuilder.RoundedBox(new Vector3(0.28f, 0.34f, 0.13f), 0.03f);

    public static readonly MeshData Handbag = BuildHandbag();

    private static readonly MeshData Phone = MeshBuilder.Box(0.045f, 0.085f, 0.012f).Paint(new Rgba(30, 32, 38));

    private static readonly MeshData[] Hairs = [Cap(1.22f, 2.3f, HeadRadius + 0.007f), Cap(1.3f, 2.75f, HeadRadius + 0.009f), Cap(1.22f, 1.45f, HeadRadius + 0.015f)];

    private static readonly ConcurrentDictionary<FarKey, MeshData> Silhouettes = new();
    private static readonly ConcurrentDictionary<(Rgba Skin, Rgba Hair, HairStyle Style), MeshData> Heads = new();
    private static readonly ConcurrentDictionary<(Rgba Coat, Rgba Skin, bool Phone), MeshData> Arms = new();

    /// <summary>Face and neck in the skin colour under the hair or hat, from the neck joint up.</summary>
    public static MeshData Head(in FigureLook look) => Heads.GetOrAdd((look.Skin, look.Hair, look.HairStyle), static key =>
    {
        var mesh = new MeshData(Face.VertexCount + 80, Face.IndexCount + 400);
        mesh.Append(Face, Matrix4x4.Identity, key.Skin);
        mesh.Append(Hairs[(int)key.Style], Matrix4x4.Identity, key.Hair);
        return mesh;
    });

    /// <summary>A sleeve in the coat colour with the hand below it, from the shoulder joint down, maybe holding a phone.</summary>
    public static MeshData Arm(in FigureLook look, bool phone) => Arms.GetOrAdd((look.Coat, look.Skin, phone), static key =>
    {
        var mesh = new MeshData(Sleeve.VertexCount + Hand.VertexCount + Phone.VertexCount, Sleeve.IndexCount + Hand.IndexCount + Phone.IndexCount);
        mesh.Append(Sleeve, Matrix4x4.Identity, key.Coat);
        mesh.Append(Hand, Matrix4x4.CreateTranslation(0f, -HandDrop, 0f), key.Skin);
        if (key.Phone)
        {
            mesh.Append(Phone, Matrix4x4.CreateRotationX(-30f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, -HandDrop - 0.02f, 0.05f), Rgba.White);
        }
        return mesh;
    });

    /// <summary>
    /// The whole figure in one mesh with the look's clothes and skin, for figures too far away to show their limbs.
    /// Hair is one dark colour at that distance, which keeps the silhouettes to a few hundred at most.
    /// </summary>
    public static MeshData Silhouette(in FigureLook look) =>
        Silhouettes.GetOrAdd(new FarKey(look.Coat, look.Trousers, look.Skin), static key => BuildSilhouette(key));

    private readonly record struct FarKey(Rgba Coat, Rgba Trousers, Rgba Skin);

    private static MeshData BuildSilhouette(FarKey key)
    {
        var mesh = new MeshData(144, 216);
        var box = MeshBuilder.Box(1f, 1f, 1f);
        void Add(Vector3 at, Vector3 size, Rgba color) => mesh.Append(box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), color);
        Add(new Vector3(0f, LegLength * 0.5f, 0f), new Vector3(0.3f, LegLength, 0.17f), key.Trousers);
        Add(new Vector3(0f, HipHeight + 0.25f, 0f), new Vector3(0.38f, 0.58f, 0.22f), key.Coat);
        Add(new Vector3(ShoulderWidth, HipHeight + 0.23f, 0f), new Vector3(0.09f, 0.52f, 0.1f), key.Coat);
        Add(new Vector3(-ShoulderWidth, HipHeight + 0.23f, 0f), new Vector3(0.09f, 0.52f, 0.1f), key.Coat);
        var head = HipHeight + NeckHeight + HeadCentre;
        Add(new Vector3(0f, head, 0f), new Vector3(0.22f, 0.26f, 0.24f), key.Skin);
        Add(new Vector3(0f, head + 0.11f, -0.015f), new Vector3(0.24f, 0.07f, 0.26f), FarHair);
        return mesh;
    }

    private static MeshData BuildFace()
    {
        var mesh = new MeshData(128, 512);
        var scale = Matrix4x4.CreateScale(HeadScale) * Matrix4x4.CreateTranslation(0f, HeadCentre, 0f);
        mesh.Append(MeshBuilder.Sphere(HeadRadius, 10, 4), scale, Rgba.White);
        mesh.Append(MeshBuilder.Cylinder(0.048f, 0.11f, 8), Matrix4x4.CreateTranslation(0f, 0.035f, 0f), Rgba.White);
        var face = HeadCentre + 0.015f;
        var front = HeadRadius * HeadScale.Z;
        mesh.Append(MeshBuilder.Box(0.026f, 0.024f, 0.016f), Matrix4x4.CreateTranslation(0.042f, face + 0.01f, front - 0.012f), Eye);
        mesh.Append(MeshBuilder.Box(0.026f, 0.024f, 0.016f), Matrix4x4.CreateTranslation(-0.042f, face + 0.01f, front - 0.012f), Eye);
        mesh.Append(MeshBuilder.Box(0.028f, 0.045f, 0.03f), Matrix4x4.CreateTranslation(0f, face - 0.028f, front), Rgba.White);
        return mesh;
    }

    private static MeshData BuildLeg()
    {
        var mesh = Tapered(new Vector2(0.12f, 0.13f), new Vector2(0.16f, 0.18f), -LegLength + 0.07f, 0.03f, Rgba.White);
        mesh.Append(MeshBuilder.RoundedBox(new Vector3(0.11f, 0.08f, 0.25f), 0.025f), Matrix4x4.CreateTranslation(0f, -LegLength + 0.04f, 0.045f), Sole);
        return mesh;
    }

    private static MeshData BuildHandbag()
    {
        // Held by its handle: the bag hangs below the hand, its long side along the way the figure walks.
        var mesh = MeshBuilder.RoundedBox(new Vector3(0.1f, 0.2f, 0.28f), 0.025f);
        mesh.Append(MeshBuilder.Box(0.03f, 0.06f, 0.12f), Matrix4x4.CreateTranslation(0f, 0.12f, 0f), Handle);
        var moved = new MeshData(mesh.VertexCount, mesh.IndexCount);
        moved.Append(mesh, Matrix4x4.CreateTranslation(0f, -0.17f, 0f), Rgba.White);
        return moved;
    }

    /// <summary>A box whose bottom (<paramref name="bottom"/> wide and deep, at <paramref name="y0"/>) and top differ in size; flat sides.</summary>
    private static MeshData Tapered(Vector2 bottom, Vector2 top, float y0, float y1, Rgba color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var size = i < 4 ? bottom : top;
            var x = (i & 1) == 0 ? -0.5f : 0.5f;
            var z = (i & 2) == 0 ? -0.5f : 0.5f;
            c[i] = new Vector3(x * size.X, i < 4 ? y0 : y1, z * size.Y);
        }
        var centre = new Vector3(0f, (y0 + y1) * 0.5f, 0f);
        var mesh = new MeshData(24, 36);
        FlatQuad(mesh, centre, c[0], c[1], c[3], c[2], color);
        FlatQuad(mesh, centre, c[4], c[5], c[7], c[6], color);
        FlatQuad(mesh, centre, c[0], c[1], c[5], c[4], color);
        FlatQuad(mesh, centre, c[2], c[3], c[7], c[6], color);
        FlatQuad(mesh, centre, c[0], c[2], c[6], c[4], color);
        FlatQuad(mesh, centre, c[1], c[3], c[7], c[5], color);
        return mesh;
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing away from <paramref name="inside"/>.</summary>
    private static void FlatQuad(MeshData mesh, Vector3 inside, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var outward = Vector3.Dot(normal, (a + b + c + d) * 0.25f - inside) >= 0f;
        if (!outward)
        {
            normal = -normal;
        }
        var i0 = mesh.AddVertex(a, normal, new Vector2(0f, 0f), color);
        var i1 = mesh.AddVertex(b, normal, new Vector2(1f, 0f), color);
        var i2 = mesh.AddVertex(c, normal, new Vector2(1f, 1f), color);
        var i3 = mesh.AddVertex(d, normal, new Vector2(0f, 1f), color);
        if (outward)
        {
            mesh.AddQuad(i0, i1, i2, i3);
        }
        else
        {
            mesh.AddQuad(i0, i3, i2, i1);
        }
    }

    /// <summary>
    /// Hair: part of a sphere round the head, reaching from the crown down to <paramref name="front"/> radians
    /// over the face and <paramref name="back"/> at the back of the head, scaled as the head is.
    /// </summary>
    private static MeshData Cap(float front, float back, float radius)
    {
        const int Segments = 12;
        const int Rings = 5;
        var mesh = new MeshData((Segments + 1) * (Rings + 1), Segments * Rings * 6);
        var centre = new Vector3(0f, HeadCentre, -0.004f);
        for (var j = 0; j <= Segments; j++)
        {
            var theta = MathF.Tau * j / Segments;
            var (sinT, cosT) = MathF.SinCos(theta);
            // Round from the face (theta 0, +z) to the back of the head.
            var reach = front + (back - front) * (1f - cosT) * 0.5f;
            for (var r = 0; r <= Rings; r++)
            {
                var (sinP, cosP) = MathF.SinCos(reach * r / Rings);
                var normal = new Vector3(sinP * sinT, cosP, sinP * cosT);
                var at = centre + normal * radius * HeadScale;
                mesh.AddVertex(at, Vector3.Normalize(normal / HeadScale), new Vector2((float)j / Segments, (float)r / Rings), Rgba.White);
            }
        }
        for (var j = 0; j < Segments; j++)
        {
            for (var r = 0; r < Rings; r++)
            {
                var a = j * (Rings + 1) + r;
                var b = a + Rings + 1;
                Outward(mesh, centre, a, a + 1, b + 1);
                Outward(mesh, centre, a, b + 1, b);
            }
        }
        return mesh;
    }

    private static void Outward(MeshData mesh, Vector3 centre, int a, int b, int c)
    {
        var p = mesh.Positions;
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }
        if (Vector3.Dot(face, p[a] + p[b] + p[c] - 3f * centre) >= 0f)
        {
            mesh.AddTriangle(a, b, c);
        }
        else
        {
            mesh.AddTriangle(a, c, b);
        }
    }
}
