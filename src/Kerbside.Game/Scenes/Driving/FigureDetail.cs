using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Level of detail: near a camera a figure shows its jointed body and its shadow; further than
/// <see cref="FarDistance"/> from every camera that drew last frame it shows one silhouette mesh instead (one
/// draw in place of ten) and no shadow. Until anything has been drawn, the figure stays whole.
/// </summary>
public sealed class FigureDetail : Component
{
    /// <summary>Beyond this from the nearest camera the silhouette shows.</summary>
    public const float FarDistance = 24f;

    /// <summary>The body comes back inside this, a little nearer than it went, so a figure at the edge does not flicker.</summary>
    public const float NearDistance = 21f;

    public GameObject? Body;

    public GameObject? Silhouette;

    public ShadowCaster? Shadow;

    private RenderSystem? _render;

    public bool IsFar { get; private set; }

    protected override void LateUpdate()
    {
        _render ??= Engine.GetSystem<RenderSystem>();
        if (_render is null)
        {
            return;
        }
        var cameras = _render.LastOrder;
        var position = Transform.Position;
        var layer = GameObject.Layer;
        var nearest = float.MaxValue;
        var seen = false;
        for (var i = 0; i < cameras.Length; i++)
        {
            var camera = cameras[i];
            // Orthographic views (the minimap) look from high above at their own layer.
            if (!camera.IsAlive || camera.Orthographic || !camera.Sees(layer))
            {
                continue;
            }
            seen = true;
            nearest = MathF.Min(nearest, (camera.Transform.Position - position).LengthSquared());
        }
        if (!seen)
        {
            return;
        }
        var far = IsFar ? nearest > NearDistance * NearDistance : nearest > FarDistance * FarDistance;
        if (far != IsFar)
        {
            Show(far);
        }
    }

    private void Show(bool far)
    {
        IsFar = far;
        Body?.SetActive(!far);
        Silhouette?.SetActive(far);
        if (Shadow is not null)
        {
            Shadow.Enabled = !far;
        }
    }
}
