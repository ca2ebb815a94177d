using System.Numerics;

namespace Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public struct RaycastHit
{
    public BoxCollider Collider;
    public float Distance;
    public Vector3 Point;

    public readonly GameObject GameObject => Collider.GameObject;
}

/// <summary>An axis-aligned box around its object's position, scaled with the object.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var scale = GameObject.LossyScale;
        var c = GameObject.Position + center * scale;
        var half = Vector3.Abs(size * scale) * 0.5f;
        min = c - half;
        max = c + half;
    }
}

public static class Physics
{
    /// <summary>
    /// Casts a ray against the enabled box colliders on active objects whose layer is in
    /// <paramref name="layerMask"/>, and returns the nearest hit within <paramref name="maxDistance"/>.
    /// A collider that contains the ray's origin is not hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        Raycast(ray, out hit, maxDistance, layerMask, includeDisabled: false);

    /// <summary>
    /// As <see cref="Raycast(Ray, out RaycastHit, float, int)"/>; with <paramref name="includeDisabled"/>
    /// switched-off colliders are hit too (to tell what a tap would have reached had they been on).
    /// Colliders on inactive objects are never hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool includeDisabled)
    {
        hit = default;
        float best = float.PositiveInfinity;
        var list = Runtime.Current.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var box = list[i];
            if (!Live.Is(box) || (!box.Enabled && !includeDisabled) || !box.GameObject.ActiveInHierarchy) continue;
            if ((layerMask & (1 << box.GameObject.Layer)) == 0) continue;
            box.GetWorldBounds(out var min, out var max);
            if (!Intersect(ray, min, max, out float d) || d > maxDistance || d >= best) continue;
            best = d;
            hit.Collider = box;
            hit.Distance = d;
            hit.Point = ray.GetPoint(d);
        }
        return hit.Collider is not null;
    }

    internal static bool Intersect(Ray ray, Vector3 min, Vector3 max, out float distance)
    {
        float tmin = 0f, tmax = float.PositiveInfinity;
        distance = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], d = ray.Direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // Origin inside the box: tmin stayed 0 on every axis that contains it.
        if (ray.Origin.X >= min.X && ray.Origin.X <= max.X && ray.Origin.Y >= min.Y && ray.Origin.Y <= max.Y
            && ray.Origin.Z >= min.Z && ray.Origin.Z <= max.Z) return false;
        distance = tmin;
        return true;
    }
}
