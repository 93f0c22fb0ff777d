using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>Frees the gallery's GPU objects when the scene goes.</summary>
internal sealed class GalleryResources : Component
{
    public Texture? Checker;
    public RenderTarget? Minimap;

    protected override void OnDestroy()
    {
        Checker?.Dispose();
        Checker = null;
        Minimap?.Dispose();
        Minimap = null;
    }
}
