using System.Numerics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// A walkable probe over a list of solid axis-aligned boxes: the top of every box is ground and every box is an
/// obstacle. Enough for flat levels with crates and walls, and for tests.
/// </summary>
public sealed class BoxProbe : IWalkableProbe
{
    private readonly List<NavBounds> boxes = [];

    /// <summary>A probe over these solid boxes (more can be added).</summary>
    public BoxProbe(params IEnumerable<NavBounds> solids)
    {
        boxes.AddRange(solids);
    }

    /// <summary>The solid boxes, in metres.</summary>
    public IReadOnlyList<NavBounds> Boxes => boxes;

    /// <summary>Adds a solid box; returns this probe so that calls can be chained.</summary>
    public BoxProbe Add(Vector3 min, Vector3 max)
    {
        boxes.Add(new NavBounds(min, max));
        return this;
    }

    /// <inheritdoc/>
    public bool TryFindGround(float x, float z, float top, float bottom, out float height)
    {
        height = float.NegativeInfinity;
        foreach (var box in boxes)
        {
            if (x >= box.Min.X && x <= box.Max.X && z >= box.Min.Z && z <= box.Max.Z
                && box.Max.Y <= top && box.Max.Y >= bottom && box.Max.Y > height)
            {
                height = box.Max.Y;
            }
        }

        return height > float.NegativeInfinity;
    }

    /// <inheritdoc/>
    public bool IsBlocked(Vector3 bottom, float radius, float height)
    {
        float top = bottom.Y + height;
        foreach (var box in boxes)
        {
            if (box.Max.Y <= bottom.Y || box.Min.Y >= top)
            {
                continue;
            }

            float dx = MathF.Max(MathF.Max(box.Min.X - bottom.X, 0f), bottom.X - box.Max.X);
            float dz = MathF.Max(MathF.Max(box.Min.Z - bottom.Z, 0f), bottom.Z - box.Max.Z);
            if ((dx * dx) + (dz * dz) < radius * radius || (dx == 0f && dz == 0f))
            {
                return true;
            }
        }

        return false;
    }
}
