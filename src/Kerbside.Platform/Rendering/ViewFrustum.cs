using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A perspective view's four sides and the haze's distance as planes facing inwards: what lies wholly outside one
/// of them is not drawn. The default value (an orthographic view) holds everything.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _far;
    private readonly Vector3 _eye;
    private readonly float _distance;
    private readonly bool _active;

    private ViewFrustum(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float tanX, float tanY, float distance)
    {
        _eye = eye;
        _distance = distance;
        _active = true;
        _left = Plane(right + forward * tanX, eye);
        _right = Plane(-right + forward * tanX, eye);
        _bottom = Plane(up + forward * tanY, eye);
        _top = Plane(-up + forward * tanY, eye);
        _far = new Vector4(-forward, Vector3.Dot(forward, eye) + distance);
    }

    /// <param name="fovY">Vertical field of view, degrees.</param>
    /// <param name="distance">Nothing farther than this from the eye shows.</param>
    public static ViewFrustum Perspective(Vector3 eye, Vector3 target, Vector3 up, float fovY, float aspect, float distance)
    {
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var trueUp = Vector3.Cross(right, forward);
        var tanY = MathF.Tan(fovY * 0.5f * MathF.PI / 180f);
        return new ViewFrustum(eye, forward, right, trueUp, tanY * aspect, tanY, distance);
    }

    private static Vector4 Plane(Vector3 inward, Vector3 through)
    {
        var n = Vector3.Normalize(inward);
        return new Vector4(n, -Vector3.Dot(n, through));
    }

    public bool Contains(in BoundingBox box, float drawDistance = float.PositiveInfinity)
    {
        if (!_active)
        {
            return true;
        }
        var reach = MathF.Min(drawDistance, _distance);
        if (Vector3.DistanceSquared(Vector3.Clamp(_eye, box.Min, box.Max), _eye) > reach * reach)
        {
            return false;
        }
        return Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_far, box);
    }

    public bool Contains(Vector3 center, float radius)
    {
        if (!_active)
        {
            return true;
        }
        return Distance(_left, center) >= -radius && Distance(_right, center) >= -radius && Distance(_bottom, center) >= -radius
            && Distance(_top, center) >= -radius && Distance(_far, center) >= -radius;
    }

    private static float Distance(Vector4 p, Vector3 point) => p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W;

    // The box's corner farthest along the plane's normal decides.
    private static bool Inside(Vector4 p, in BoundingBox box) =>
        Distance(p, new Vector3(p.X >= 0f ? box.Max.X : box.Min.X, p.Y >= 0f ? box.Max.Y : box.Min.Y, p.Z >= 0f ? box.Max.Z : box.Min.Z)) >= 0f;
}
