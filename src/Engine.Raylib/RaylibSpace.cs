using System.Numerics;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Conversions from the engine's left-handed frame (+X right, +Y up, +Z forward) to raylib's right-handed one,
/// where a camera looks down −Z: the Z axis is mirrored. Mirroring turns the engine's clockwise front faces
/// into counter-clockwise ones only if the triangle order is flipped too, which the mesh upload does.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>An engine point or direction in raylib's frame.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The model matrix in raylib's frame for an engine placement whose vertices were mirrored at upload:
    /// S·M·S with S = diag(1, 1, −1, 1), in System.Numerics layout (row vectors).
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld)
    {
        // An element of S·M·S changes sign when exactly one of its row and column is the z one.
        var m = localToWorld;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }
}
