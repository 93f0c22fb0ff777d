/*
 * Builds a GLSL program from two shared source strings, where the PER_PIXEL and TILED defines
 * choose what is compiled in, and feeds its uniforms. The constructor compiles and looks up the
 * uniform locations, so it needs a current GL context. Apply then uploads light, fog and eye
 * position, but not the tile count: a tiled shader also needs SetTileBands before its first draw.
 * The matrices, texture0 and colDiffuse are not set here, because Raylib fills them by those names
 * when it draws a mesh.
 */
using System.Numerics;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// The one lighting shader: sun diffuse, hemisphere ambient, distance fog, vertex colour x material colour x
/// main texture. Lit per vertex by default because llvmpipe pays for every fragment; per pixel on request.
/// </summary>
public sealed class LitShader : IDisposable
{
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _skyColor;
    private readonly int _groundColor;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _viewPosition;
    private readonly int _tileBands;
    /// <summary>
    /// Last tile count uploaded; -1 matches no real count, so the first call to SetTileBands goes
    /// through.
    /// </summary>
    private float _bandsSet = -1f;

    /// <param name="tiled">Reads the main texture as a strip of tiles (see <see cref="TileAtlas"/>): the city's facades
    /// repeat their tile across a wall from one texture, so the whole town still draws from one chunk per patch.</param>
    public LitShader(bool perPixel = false, bool tiled = false)
    {
        PerPixel = perPixel;
        Tiled = tiled;
        // The version line has to come first in GLSL, so the defines follow it. Both stages get
        // the same defines, which keeps the vertex outputs matched to the fragment inputs.
        var defines = "#version 330\n" + (perPixel ? "#define PER_PIXEL\n" : "") + (tiled ? "#define TILED\n" : "");
        Shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        // Raylib can hand back its built-in default shader when a compile fails, so an otherwise
        // valid shader with the default id counts as a failure too.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile; see the Raylib log above.");
        }

        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _skyColor = Raylib.GetShaderLocation(Shader, "skyColor");
        _groundColor = Raylib.GetShaderLocation(Shader, "groundColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        // Without TILED the program has no such uniform and the location is -1, which is why
        // SetTileBands returns early for an untiled shader.
        _tileBands = Raylib.GetShaderLocation(Shader, "tileBands");
    }

    public bool PerPixel { get; }

    public bool Tiled { get; }

    /// <summary>How many tiles the strip drawn next holds (tiled shader only); set only when it changes.</summary>
    public void SetTileBands(int bands)
    {
        // The cached count makes repeated calls for strips of the same size free. The count must
        // be above zero, since the fragment shader divides by it.
        if (!Tiled || bands == _bandsSet)
        {
            return;
        }
        _bandsSet = bands;
        Raylib.SetShaderValue(Shader, _tileBands, (float)bands, ShaderUniformDataType.Float);
    }

    public Shader Shader { get; private set; }

    /// <summary>Sets this frame's light, fog and eye position; call once per camera before drawing.</summary>
    public void Apply(in SceneLighting lighting, Vector3 cameraPosition)
    {
        // The vector is the way the light travels, and the shader negates it for the diffuse term.
        // A zero vector cannot be normalised (it would give NaN), so it falls back to light
        // falling straight down.
        var sun = lighting.SunDirection.LengthSquared() > 0f ? Vector3.Normalize(lighting.SunDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _sunDirection, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, lighting.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyColor, lighting.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundColor, lighting.GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        // smoothstep is undefined when its edges are equal or reversed, so the end is kept at
        // least 0.01 past the start: 50 and 40 are sent as 50 and 50.01.
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(lighting.FogStart, MathF.Max(lighting.FogEnd, lighting.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _viewPosition, cameraPosition, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (Shader.Id != 0)
        {
            Raylib.UnloadShader(Shader);
            // Clearing the struct zeroes the id, so a second Dispose does nothing.
            Shader = default;
        }
    }

    /// <summary>
    /// Hemisphere ambient blends by the normal's y: 1 (facing up) gives the sky colour, -1 the
    /// ground colour, and a wall at 0 an even mix of both. Without PER_PIXEL the light and fog are
    /// worked out here and interpolated across the triangle, so large triangles need subdividing to
    /// show a gradient; with it, only the normal and world position are passed on.
    /// </summary>
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef PER_PIXEL
        out vec3 fragNormal;
        out vec3 fragWorld;
        #else
        out vec3 fragLight;
        out float fragFog;
        #endif
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        #ifdef PER_PIXEL
            fragNormal = n;
            fragWorld = world;
        #else
            float diffuse = max(dot(n, -sunDirection), 0.0);
            fragLight = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + sunColor * diffuse;
            fragFog = smoothstep(fogRange.x, fogRange.y, distance(world, viewPosition));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A tile takes 130 rows of the strip: one padding row, 128 picture rows, one padding row. With
    /// 4 bands, u = 512.25 and v = 0.5 give tile 2, across 0.25 and row 2 * 130 + 1 + 64 = 325 of
    /// 520, so the sample is at v = 0.625. The repeat across must stay below 256, or the coordinate
    /// runs into the next tile. Fog changes only the colour; alpha passes through unfogged. The
    /// lighting formulas repeat those of the vertex shader, so a change to one belongs in both.
    /// </summary>
    private const string FragmentSource = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef PER_PIXEL
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        #else
        in vec3 fragLight;
        in float fragFog;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        #ifdef TILED
        uniform float tileBands;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef TILED
            // u = tile * 256 + across (repeats), v = down (repeats); each tile has a padding row above and below.
            float tile = floor(fragTexCoord.x / 256.0);
            vec2 inTile = fract(fragTexCoord);
            vec2 uv = vec2(inTile.x, (tile * 130.0 + 1.0 + inTile.y * 128.0) / (tileBands * 130.0));
            vec4 albedo = texture(texture0, uv) * colDiffuse * fragColor;
        #else
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #endif
        #ifdef PER_PIXEL
            vec3 n = normalize(fragNormal);
            vec3 light = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
            float fog = smoothstep(fogRange.x, fogRange.y, distance(fragWorld, viewPosition));
        #else
            vec3 light = fragLight;
            float fog = fragFog;
        #endif
            finalColor = vec4(mix(albedo.rgb * light, fogColor, fog), albedo.a);
        }
        """;
}
