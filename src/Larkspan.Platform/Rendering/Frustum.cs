using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// The six planes of a camera's view volume in world space, normals pointing inwards, so a point p is inside
/// when <c>dot(n, p) + d &gt;= 0</c> for every plane. Works for perspective and orthographic projections alike.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        _left = Normalize(left);
        _right = Normalize(right);
        _bottom = Normalize(bottom);
        _top = Normalize(top);
        _near = Normalize(near);
        _far = Normalize(far);
    }

    /// <summary>
    /// Planes of a view-projection matrix in System.Numerics' row-vector convention (clip = v * M) with GL clip
    /// depth (-w..w), the form <see cref="Camera.ViewProjectionMatrix"/> has.
    /// </summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Clip x = dot(v, column 1) and so on; -w <= x <= w gives w + x >= 0 and w - x >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    /// <summary>The camera's view volume as it is drawn (its viewport rect sets the aspect).</summary>
    public static Frustum FromCamera(Camera camera) => FromViewProjection(camera.ViewProjectionMatrix);

    public FrustumTest TestSphere(Vector3 center, float radius)
    {
        var result = FrustumTest.Inside;
        if (!Side(_left, center, radius, ref result)) return FrustumTest.Outside;
        if (!Side(_right, center, radius, ref result)) return FrustumTest.Outside;
        if (!Side(_bottom, center, radius, ref result)) return FrustumTest.Outside;
        if (!Side(_top, center, radius, ref result)) return FrustumTest.Outside;
        if (!Side(_near, center, radius, ref result)) return FrustumTest.Outside;
        if (!Side(_far, center, radius, ref result)) return FrustumTest.Outside;
        return result;
    }

    /// <summary>True unless the sphere is wholly outside one plane (corner cases may keep a sphere that is just outside).</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1f);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }

    public FrustumTest TestBox(Vector3 min, Vector3 max)
    {
        var result = FrustumTest.Inside;
        if (!Side(_left, min, max, ref result)) return FrustumTest.Outside;
        if (!Side(_right, min, max, ref result)) return FrustumTest.Outside;
        if (!Side(_bottom, min, max, ref result)) return FrustumTest.Outside;
        if (!Side(_top, min, max, ref result)) return FrustumTest.Outside;
        if (!Side(_near, min, max, ref result)) return FrustumTest.Outside;
        if (!Side(_far, min, max, ref result)) return FrustumTest.Outside;
        return result;
    }

    public bool Contains(Vector3 point) => TestSphere(point, 0f) != FrustumTest.Outside;

    private static bool Side(Vector4 plane, Vector3 center, float radius, ref FrustumTest result)
    {
        var d = Vector4.Dot(plane, new Vector4(center, 1f));
        if (d < -radius) return false;
        if (d < radius) result = FrustumTest.Intersecting;
        return true;
    }

    private static bool Side(Vector4 plane, Vector3 min, Vector3 max, ref FrustumTest result)
    {
        // The box corner furthest along the normal decides "outside"; the nearest one decides "inside".
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var far = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
        if (Vector3.Dot(n, far) + plane.W < 0f) return false;
        var near = new Vector3(n.X >= 0 ? min.X : max.X, n.Y >= 0 ? min.Y : max.Y, n.Z >= 0 ? min.Z : max.Z);
        if (Vector3.Dot(n, near) + plane.W < 0f) result = FrustumTest.Intersecting;
        return true;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }
}
