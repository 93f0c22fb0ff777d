using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>Keeps a camera turned towards a point (the passenger camera watches the door).</summary>
public sealed class LookAtTarget : Component
{
    public Transform? Target;

    protected override void LateUpdate()
    {
        if (Target is not null)
        {
            Transform.Rotation = Camera.LookRotation(Target.Position + new System.Numerics.Vector3(0f, 1.2f, 0f) - Transform.Position);
        }
    }
}
