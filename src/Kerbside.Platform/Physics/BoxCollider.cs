using System.Numerics;

namespace Kerbside.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    protected override Vector3 LocalHalfExtents => Size * 0.5f;

    internal override BodyCollider AddTo(PhysicsBody body, Vector3 localPosition, Quaternion localRotation) =>
        body.AddBox(Vector3.Max(Size * 0.5f, new Vector3(1e-3f)), localPosition, localRotation, Tag, this, Layer);
}
