using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Rendering;

/// <summary>A soft blob on the ground under a vehicle or a figure, turned with the object's heading.</summary>
public sealed class ShadowCaster : Component
{
    /// <summary>Width (x) and length (z) of the blob in metres.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);

    public float Opacity { get; set; } = 0.5f;

    /// <summary>Height of the ground the blob lies on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Shift of the blob centre from the object, in the object's own frame.</summary>
    public Vector3 Offset { get; set; }

    public Vector3 GroundPoint()
    {
        var p = Transform.TransformPoint(Offset);
        return new Vector3(p.X, GroundHeight, p.Z);
    }

    public float HeadingDegrees => Transform.EulerAngles.Y;

    protected internal override void OnEnable() => Engine.GetOrAddSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}
