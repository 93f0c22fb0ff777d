using Kerbside.Platform.Core;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// Draws one mesh at its object's transform. Renderers given the same <see cref="MeshData"/> instance share one
/// uploaded mesh; do not change a mesh's data once it has been drawn. <see cref="Material"/> is this renderer's
/// own instance (made from the shared material on first use), so changing its texture or colour touches no other object.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly Material Fallback = new();

    private Material? _shared;
    private Material? _own;

    public MeshData? Mesh { get; set; }

    /// <summary>The material several renderers may point at; changing it changes all of them (and this one, until it has its own).</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one the first time it is asked for.</summary>
    public Material Material
    {
        get => _own ??= _shared?.Clone() ?? new Material();
        set => _own = value;
    }

    public bool HasOwnMaterial => _own is not null;

    /// <summary>What a draw uses: the own instance, else the shared one, else plain white.</summary>
    public Material DrawMaterial => _own ?? _shared ?? Fallback;

    /// <summary>The nearest object up the hierarchy that is drawn between physics steps, found when enabled.</summary>
    internal IDrawPose? DrawPoseSource { get; private set; }

    protected internal override void OnEnable()
    {
        DrawPoseSource = FindDrawPose(Transform);
        Engine.GetOrAddSystem<RenderSystem>().Add(this);
    }

    internal static IDrawPose? FindDrawPose(Core.Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<IDrawPose>() is { } source)
            {
                return source;
            }
        }
        return null;
    }

    protected internal override void OnDisable() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}
