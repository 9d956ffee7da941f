using System.Numerics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>An axis-aligned box in world space, in metres, from its lowest corner to its highest.</summary>
public readonly record struct NavBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>Extent along each axis, metres.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>The middle point, world space.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>The box of this centre and full size.</summary>
    public static NavBounds FromCenter(Vector3 center, Vector3 size) => new(center - (size * 0.5f), center + (size * 0.5f));
}
