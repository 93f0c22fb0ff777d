using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The minimap: one map texture per stage on a plane the size of the city, on the minimap layer, and an
/// orthographic camera above it. In a window the camera draws into a picture the HUD shows as a round map;
/// without one it keeps a corner of the screen.
/// </summary>
public static class MinimapBuilder
{
    private const float Height = 80f;

    /// <returns>The minimap object (inactive until the set-up) and the picture the HUD shows, if there is a window.</returns>
    public static (GameObject Minimap, RenderTarget? Picture) Build(IReadOnlyList<Rgba[]> stagePixels, MinimapMapping mapping)
    {
        var textures = new Texture[stagePixels.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = Texture.FromPixels(stagePixels[i], mapping.Size, mapping.Size, smooth: true, name: "stage " + i);
        }
        var plane = new GameObject("MinimapPlane") { Layer = RenderLayers.Minimap };
        plane.Transform.Position = new Vector3(mapping.Center.X, 0.3f, mapping.Center.Z);
        plane.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Plane(mapping.WorldSize, mapping.WorldSize, 4, 4));
        var picture = GraphicsInfo.HasWindow ? new RenderTarget(256, 256) : null;
        plane.AddComponent<MinimapTextureOwner>(o =>
        {
            o.Textures = textures;
            o.Picture = picture;
        });

        var minimap = new GameObject("Minimap");
        minimap.SetActive(false);
        minimap.Transform.Position = new Vector3(mapping.Center.X, Height, mapping.Center.Z);
        minimap.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        minimap.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 70f;
            c.Depth = 5;
            c.TargetTexture = picture;
            if (picture is null)
            {
                c.Viewport = new ViewRect(0.80f, 0.12f, 0.18f, 0.32f);
            }
            c.CullingMask = RenderLayers.Mask(RenderLayers.Minimap);
            c.BackgroundColor = new Rgba(150, 165, 140);
            c.NearClip = 1f;
            c.FarClip = 200f;
            c.Fog = false;
        });
        minimap.AddComponent<MinimapScript>(m =>
        {
            m.TexArray = textures;
            m.MinimapPlane = plane;
        });
        return (minimap, picture);
    }
}

/// <summary>Frees the minimap pictures when the driving scene goes.</summary>
public sealed class MinimapTextureOwner : Component
{
    public Texture[] Textures = [];

    public RenderTarget? Picture;

    protected override void OnDestroy()
    {
        foreach (var t in Textures)
        {
            t.Dispose();
        }
        Picture?.Dispose();
    }
}
