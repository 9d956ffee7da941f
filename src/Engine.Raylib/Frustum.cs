using System.Numerics;

namespace FrontierSiege.Engine.Raylib;

/// <summary>The six planes of a perspective camera's view in the engine's frame, normals pointing inwards.</summary>
internal readonly struct Frustum
{
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    /// <summary>The view of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>, vertical field of view in degrees.</summary>
    public static Frustum Of(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float nearClip, float farClip)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var rightward = Vector3.Transform(Vector3.UnitX, rotation);
        var upward = Vector3.Transform(Vector3.UnitY, rotation);
        float tanV = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float tanH = tanV * aspect;
        return new Frustum(
            Through(position, (forward * tanH) + rightward),
            Through(position, (forward * tanH) - rightward),
            Through(position, (forward * tanV) + upward),
            Through(position, (forward * tanV) - upward),
            Through(position + (forward * nearClip), forward),
            Through(position + (forward * farClip), -forward));
    }

    /// <summary>
    /// The world box around a local box after a placement: the centre moves, the half-sizes grow by the
    /// absolute matrix so the box still holds every corner.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds((Vector3 Min, Vector3 Max) local, in Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform((local.Min + local.Max) * 0.5f, localToWorld);
        var half = (local.Max - local.Min) * 0.5f;
        var m = localToWorld;
        var extent = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        return (center - extent, center + extent);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(left, min, max) && Inside(right, min, max) && Inside(bottom, min, max) &&
        Inside(top, min, max) && Inside(near, min, max) && Inside(far, min, max);

    private static Plane Through(Vector3 point, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static bool Inside(in Plane plane, Vector3 min, Vector3 max)
    {
        var n = plane.Normal;
        var farthest = new Vector3(n.X >= 0f ? max.X : min.X, n.Y >= 0f ? max.Y : min.Y, n.Z >= 0f ? max.Z : min.Z);
        return Vector3.Dot(n, farthest) + plane.D >= 0f;
    }
}
