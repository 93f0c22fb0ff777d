using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Raylib_cs;

namespace Kerbside.Game.Scenes;

/// <summary>Frees the gallery's GPU objects when the scene goes.</summary>
internal sealed class GalleryResources : Component
{
    public Texture2D Checker;
    public RenderTarget? Minimap;

    protected override void OnDestroy()
    {
        if (Checker.Id != 0)
        {
            Raylib.UnloadTexture(Checker);
            Checker = default;
        }
        Minimap?.Dispose();
        Minimap = null;
    }
}
