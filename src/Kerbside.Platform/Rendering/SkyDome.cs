using System.Numerics;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// The sky drawn last in a perspective pass: a dome round the eye with the gradient in its vertex colours and the
/// sun's disc and glow towards the light. Depth-tested but not written, so only the pixels nothing else covered
/// pay for it; unlit and without fog.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    private const int Segments = 24;
    private static readonly float[] Elevations = [-20f, -2f, 4f, 12f, 25f, 45f, 70f, 90f];

    private Mesh _mesh;
    private bool _uploaded;
    private SkyLook _look;
    private Vector3 _sunDirection;

    public void Draw(Renderer3D renderer, in SkyLook look, Vector3 sunDirection)
    {
        if (!_uploaded || look != _look || sunDirection != _sunDirection)
        {
            Free();
            _mesh = Build(look, sunDirection).Upload();
            _uploaded = true;
            _look = look;
            _sunDirection = sunDirection;
        }

        var radius = renderer.FarPlane * 0.9f;
        var transform = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(renderer.CameraPosition);
        var shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        renderer.DrawRaw(_mesh, transform, shader, default, Color.White);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The unit dome (radius 1 round the origin) for a look and a light direction (the way the light travels).</summary>
    internal static MeshData Build(in SkyLook look, Vector3 sunDirection)
    {
        var mesh = new MeshData();
        var rings = Elevations.Length;
        for (var r = 0; r < rings; r++)
        {
            var elevation = Elevations[r] * MathF.PI / 180f;
            var colour = ToRgba(SkyColour(look, Elevations[r]), 1f);
            for (var s = 0; s <= Segments; s++)
            {
                var a = s * MathF.Tau / Segments;
                var p = new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(a));
                mesh.AddVertex(p, -p, Vector2.Zero, colour);
            }
        }

        for (var r = 0; r < rings - 1; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var i = r * (Segments + 1) + s;
                var j = i + Segments + 1;
                mesh.AddTriangle(i, j, i + 1);
                mesh.AddTriangle(i + 1, j, j + 1);
            }
        }

        var toSun = sunDirection.LengthSquared() > 0f ? -Vector3.Normalize(sunDirection) : Vector3.UnitY;
        if (toSun.Y > -0.05f)
        {
            // Glow first, then the disc over it, both a little inside the dome.
            Disc(mesh, toSun * 0.98f, look.SunSize * 5f, ToRgba(Vector3.Lerp(look.Horizon, look.Sun, 0.6f), 0.35f), ToRgba(look.Sun, 0f));
            Disc(mesh, toSun * 0.97f, look.SunSize, ToRgba(look.Sun, 1f), ToRgba(look.Sun, 1f));
        }

        return mesh;
    }

    /// <summary>The gradient: the horizon's colour at and below it, easing into the zenith's by about 60 degrees up.</summary>
    internal static Vector3 SkyColour(in SkyLook look, float elevationDegrees)
    {
        var t = Math.Clamp(elevationDegrees / 60f, 0f, 1f);
        return Vector3.Lerp(look.Horizon, look.Zenith, MathF.Sqrt(t));
    }

    private static void Disc(MeshData mesh, Vector3 centre, float sizeDegrees, Rgba inner, Rgba outer)
    {
        var forward = Vector3.Normalize(centre);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, side);
        var radius = centre.Length() * MathF.Tan(sizeDegrees * MathF.PI / 180f);
        var middle = mesh.AddVertex(centre, -forward, Vector2.Zero, inner);
        const int steps = 20;
        var first = mesh.VertexCount;
        for (var k = 0; k < steps; k++)
        {
            var a = k * MathF.Tau / steps;
            mesh.AddVertex(centre + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius, -forward, Vector2.Zero, outer);
        }

        for (var k = 0; k < steps; k++)
        {
            mesh.AddTriangle(middle, first + k, first + (k + 1) % steps);
        }
    }

    private static Rgba ToRgba(Vector3 c, float alpha) => new(
        (byte)Math.Clamp(c.X * 255f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f, 0f, 255f), (byte)Math.Clamp(c.Z * 255f, 0f, 255f),
        (byte)Math.Clamp(alpha * 255f, 0f, 255f));

    private void Free()
    {
        if (_uploaded)
        {
            Raylib.UnloadMesh(_mesh);
            _uploaded = false;
        }
    }

    public void Dispose() => Free();
}
