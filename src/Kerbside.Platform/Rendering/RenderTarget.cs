using System.Numerics;
using Kerbside.Platform.Ui;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// An off-screen picture (the minimap, the passenger view) that cameras draw into and the screen shows. The
/// interface shows a copy of it in a plain texture, made after each pass into it: a software renderer (Mesa's
/// llvmpipe) stalls the whole frame when it samples a texture that is also a framebuffer's, and a 256-pixel
/// copy costs next to nothing.
/// </summary>
public sealed class RenderTarget : IDisposable
{
    private RenderTexture2D _target;
    private Texture2D _shown;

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

    /// <summary>The picture as an interface image (the HUD's round minimap): the copy, kept up after each pass.</summary>
    public UiTexture AsUiTexture(string name = "")
    {
        if (_shown.Id == 0)
        {
            _shown = TextureFactory.FromPixels(new Color[Width * Height], Width, Height, smooth: true);
        }
        return new UiTexture(_shown, name);
    }

    /// <summary>With this target's framebuffer bound and its pass drawn: refreshes the copy the interface shows.</summary>
    internal void RefreshShownCopy()
    {
        if (_shown.Id != 0)
        {
            GlNative.CopyFramebufferTo(_shown.Id, Width, Height);
        }
    }

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        if (_shown.Id != 0)
        {
            // Images made from the old copy keep its size; a new one is made at the next AsUiTexture.
            Raylib.UnloadTexture(_shown);
            _shown = default;
        }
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
        if (_shown.Id != 0)
        {
            Raylib.UnloadTexture(_shown);
            _shown = default;
        }
    }
}
