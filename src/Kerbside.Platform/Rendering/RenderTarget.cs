using System.Numerics;
using Kerbside.Platform.Ui;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>An off-screen picture (the minimap, the passenger view) that cameras draw into and the screen shows.</summary>
public sealed class RenderTarget : IDisposable
{
    private RenderTexture2D _target;

    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target of {width}x{height} has no pixels.");
        }

        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    internal RenderTexture2D Native => _target;

    /// <summary>The picture as an interface image (the HUD's round minimap).</summary>
    public UiTexture AsUiTexture(string name = "") => new(_target.Texture, name);

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Draws the picture into a screen rectangle the right way up (render textures are stored upside down).</summary>
    internal void DrawTo(Rectangle destination, Color tint)
    {
        var source = new Rectangle(0, 0, Width, -Height);
        Raylib.DrawTexturePro(_target.Texture, source, destination, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }
}
