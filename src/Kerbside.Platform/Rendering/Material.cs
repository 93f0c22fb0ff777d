namespace Kerbside.Platform.Rendering;

/// <summary>
/// What a renderer draws its mesh with: a colour, a main texture and a shader. Plain managed data, so every
/// renderer can own its instance and change it without touching another's.
/// </summary>
public sealed class Material
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The main texture; none (or one not on the GPU) draws with a 1x1 white texture.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>A custom shader; null draws with the renderer's lighting shader.</summary>
    public Raylib_cs.Shader? Shader { get; set; }

    public Material Clone() => new() { Color = Color, MainTexture = MainTexture, Shader = Shader };
}
