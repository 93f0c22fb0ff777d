/*
 * Sets up the driving view in one call: a camera that draws all layers but the minimap's and is
 * steered by a chase component given the buses, then a separate marker object. Only the camera is
 * returned, so the marker is left to its own component.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>The driving camera chasing whichever bus is active, and the marker floating over the current target.</summary>
public static class CameraBuilder
{
    public static readonly Rgba Sky = new(170, 200, 225);

    public static Camera Build(GameObject[] buses, MarkerPalette palette)
    {
        var drivingCamera = new GameObject("DrivingCamera");
        var camera = drivingCamera.AddComponent<Camera>(c =>
        {
            c.Depth = 1;
            c.FieldOfView = 60f;
            c.FarClip = 700f;
            c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap);
            c.BackgroundColor = Sky;
        });
        drivingCamera.AddComponent<ChaseCamera>(c => c.Targets = buses);
        TargetMarker(palette.Marker);
        return camera;
    }

    private static void TargetMarker(Rgba colour)
    {
        var marker = new GameObject("TargetMarker");
        var arrow = new GameObject("Arrow", marker.Transform);
        // Half a turn about x tips the cone over. It is set on the child, so the marker's own
        // transform stays free of it.
        arrow.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
        // Stretches the cone's radius of 0.5 to 0.8 and its height of 1 to 2.4.
        arrow.Transform.LocalScale = new Vector3(1.6f, 2.4f, 1.6f);
        arrow.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Cone(0.5f, 1f, 4);
            r.Material.Color = colour;
        });
        marker.AddComponent<TargetMarker>();
    }
}
