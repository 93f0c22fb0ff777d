/*
 * Measures how fast the machine draws by timing a scene that stays the same. The constructor
 * merges all the geometry into one batch, uploads it, compiles the shader and sets its uniforms
 * once, as neither camera nor light moves. Measure then only draws the chunks, and Dispose
 * releases what the constructor made. A Raylib window must be open from construction until
 * disposal, because the meshes and the shader live in its graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Rendering;
using Raylib_cs;

namespace Kerbside.Bench.Render;

/// <summary>
/// A fixed drawing workload that no change of the game touches: the scene-draw shelf's 2,000 merged parts, with
/// their own copy of the geometry and of the vertex-lit shader, drawn by raw Raylib at the window's size. Its
/// frames per second say how fast this machine draws right now, so figures taken at different hours compare.
/// </summary>
internal sealed unsafe class Calibration : IDisposable
{
    private readonly StaticBatch _batch = new();
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Camera3D _camera = new(new Vector3(0f, 9f, -14f), new Vector3(0f, 2f, 40f), Vector3.UnitY, 55f, CameraProjection.Perspective);

    public Calibration()
    {
        MeshData[] shapes =
        [
            MeshBuilder.Box(1f, 1f, 1f),
            MeshBuilder.RoundedBox(new Vector3(1.1f, 0.9f, 0.9f), 0.18f),
            MeshBuilder.Cylinder(0.5f, 1.1f, 20),
            MeshBuilder.Capsule(0.38f, 1.2f, 20, 6),
            MeshBuilder.Cone(0.55f, 1.2f, 20),
        ];
        Rgba[] palette =
        [
            new(226, 92, 72, 255), new(242, 176, 62, 255), new(96, 178, 96, 255), new(72, 146, 214, 255),
            new(160, 104, 206, 255), new(236, 232, 222, 255), new(82, 190, 178, 255),
        ];
        _batch.Add(MeshBuilder.Plane(600f, 600f, 40, 40), Matrix4x4.CreateTranslation(0f, 0f, 200f), new Rgba(112, 138, 96, 255));
        // The strip lies 0.02 above the ground so the two surfaces don't flicker through each
        // other.
        _batch.Add(MeshBuilder.Plane(9f, 600f, 1, 40), Matrix4x4.CreateTranslation(0f, 0.02f, 200f), new Rgba(68, 72, 80, 255));
        const int columns = 40;
        // Forty columns make 50 rows, with gx from -20 to 19. Nothing is random here: every
        // placement follows from i, which keeps the workload equal between runs.
        for (var i = 0; i < 2000; i++)
        {
            var gx = i % columns - columns / 2;
            var gz = i / columns;
            // The factor runs 0, 2, 4, 1, 3, giving scales from 1.6 to 3.0. It repeats every five
            // parts, as the shapes do, so each shape keeps one scale: the box 1.6, the rounded box
            // 2.3.
            var scale = 1.6f + (i * 7 % 5) * 0.35f;
            var position = new Vector3(gx * 3.2f, scale * 0.55f, 4f + gz * 3.4f);
            // The order matters: scale and turn about the part's own origin, then move. Moving
            // first would swing the parts round the world's origin.
            var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(i * 0.37f) * Matrix4x4.CreateTranslation(position);
            _batch.Add(shapes[i % shapes.Length], transform, palette[i % palette.Length]);
        }

        // Comes after the last Add, so that the uploaded meshes hold every part.
        _batch.Upload();
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // The direction the light travels, which the shader negates before its dot product. It is
        // normalised because that product expects unit length.
        Set("sunDirection", Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.55f)));
        Set("sunColor", new Vector3(0.78f, 0.74f, 0.66f));
        Set("skyColor", new Vector3(0.52f, 0.57f, 0.66f));
        Set("groundColor", new Vector3(0.36f, 0.33f, 0.30f));
        Set("fogColor", new Vector3(0.70f, 0.78f, 0.86f));
        // Set directly because the Set helper sends only three-part vectors.
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "fogRange"), new Vector2(120f, 600f), ShaderUniformDataType.Vec2);
        Set("viewPosition", _camera.Position);
    }

    /// <summary>Draws <paramref name="frames"/> frames and returns the seconds they took.</summary>
    public double Measure(int frames)
    {
        // EndDrawing also waits for any vsync or frame limit on the window, so the result tells
        // drawing speed only when both are off.
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(178, 199, 219, 255));
            Raylib.BeginMode3D(_camera);
            foreach (var chunk in _batch.Chunks)
            {
                // Each part's transform was given to the batch when it was added, so the chunks
                // are drawn with the identity matrix.
                Raylib.DrawMesh(chunk.Mesh, _material, Matrix4x4.Identity);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        return clock.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        _batch.Dispose();
        Raylib.UnloadShader(_shader);
        // Frees only the map array that came with the default material. Raylib's UnloadMaterial
        // would also unload the custom shader, which the line above has already done.
        Raylib.MemFree(_material.Maps);
    }

    /// <summary>
    /// A name the shader lacks gives location -1 and the value is not set, so names here must match
    /// the shader text exactly.
    /// </summary>
    private void Set(string name, Vector3 value) =>
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Light and fog are worked out per vertex. A normal pointing up takes the sky colour, one
    /// pointing down the ground colour, a level one half of each, and the sun adds to that. The
    /// attribute and matrix names are those Raylib binds by default, so renaming them breaks the
    /// drawing.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            fragLight = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
            fragFog = smoothstep(fogRange.x, fogRange.y, distance(world, viewPosition));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog is mixed in after lighting, so far parts fade to the plain fog colour: none up to 120,
    /// half at 360, all from 600 on. Alpha is left as it was.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            finalColor = vec4(mix(albedo.rgb * fragLight, fogColor, fragFog), albedo.a);
        }
        """;
}
