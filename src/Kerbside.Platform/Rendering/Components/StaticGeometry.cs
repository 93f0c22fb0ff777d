using Kerbside.Platform.Core;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A scene's merged static parts (streets, buildings, props) drawn in world space in a few calls. The batch may
/// be built off the main thread (in a scene's prepare step); it goes to the GPU on its first draw.
/// </summary>
public sealed class StaticGeometry : Component
{
    public StaticBatch? Batch { get; set; }

    /// <summary>Dispose the batch when this component goes (default); false when several scenes share it.</summary>
    public bool OwnsBatch { get; set; } = true;

    protected internal override void OnEnable() => Engine.GetOrAddSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<RenderSystem>()?.Remove(this);

    protected internal override void OnDestroy()
    {
        if (OwnsBatch)
        {
            Batch?.Dispose();
        }
        Batch = null;
    }
}
