using System.Numerics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// What the navigation bake asks of a level's static geometry. Physics implements it from its static colliders;
/// tests use <see cref="BoxProbe"/>. Distances are metres in world space.
/// </summary>
public interface IWalkableProbe
{
    /// <summary>
    /// The height of the highest surface at the vertical line through (<paramref name="x"/>, <paramref name="z"/>)
    /// that lies between <paramref name="bottom"/> and <paramref name="top"/>; false when there is none.
    /// </summary>
    bool TryFindGround(float x, float z, float top, float bottom, out float height);

    /// <summary>
    /// True when an upright cylinder standing on <paramref name="bottom"/> with this radius and height overlaps
    /// any static obstacle.
    /// </summary>
    bool IsBlocked(Vector3 bottom, float radius, float height);
}
