using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Game.Scenes;

/// <summary>
/// What the bus can run into: the ground and the city's fixed boxes on the environment object, and the switchable
/// barriers (roadworks), each an object of its own with its meshes and boxes that a level turns on or off. Tree
/// crowns and lamp heads go on <see cref="ViewLayer"/>, which the bus passes through and the chase camera sees.
/// </summary>
public static class ColliderBuilder
{
    /// <summary>The physics layer of boxes that only stop the camera's view.</summary>
    public const int ViewLayer = 9;

    /// <returns>The barriers by id, as the levels' enable and disable lists name them.</returns>
    public static Dictionary<string, GameObject> Build(CityModel city, GameObject environment)
    {
        PhysicsSystem.Of(Engine.Current).World.SetLayerCollision(ViewLayer, 0, false);
        var statics = environment.AddComponent<StaticColliderSet>();
        var b = city.Bounds;
        statics.AddBox(new Vector3(b.Center.X, -0.5f, b.Center.Z), new Vector3(b.Width * 0.5f + 300f, 0.5f, b.Depth * 0.5f + 300f), "Ground");
        city.ForEachColliderBox(box =>
        {
            if (box.BarrierId is null)
            {
                statics.AddBox(box.Center, box.Rotation, box.HalfExtents, box.Tag, layer: box.ViewOnly ? ViewLayer : 0);
            }
        });

        var byId = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var barrier in city.Barriers)
        {
            byId[barrier.Id] = Barrier(city, barrier, environment.Transform);
        }
        return byId;
    }

    private static GameObject Barrier(CityModel city, CityBarrier barrier, Transform parent)
    {
        var go = new GameObject("Barrier " + barrier.Id, parent);
        foreach (var part in city.BarrierParts(barrier.Id))
        {
            Matrix4x4.Decompose(part.Transform, out var scale, out var rotation, out var translation);
            var piece = new GameObject("Part", go.Transform);
            piece.Transform.Position = translation;
            piece.Transform.Rotation = rotation;
            piece.Transform.LocalScale = scale;
            piece.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = part.Mesh;
                r.Material.Color = part.Tint;
            });
        }
        var set = go.AddComponent<StaticColliderSet>();
        city.ForEachColliderBox(box =>
        {
            if (box.BarrierId == barrier.Id)
            {
                set.AddBox(box.Center, box.Rotation, box.HalfExtents, "Barrier");
            }
        });
        go.SetActive(barrier.StartsActive);
        return go;
    }
}
