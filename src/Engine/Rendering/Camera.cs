using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Paints the sky over everything drawn before: this camera's picture replaces lower-depth ones.</summary>
    Sky,

    /// <summary>Keeps the picture of lower-depth cameras and draws on top of it (a weapon or overlay view).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective camera looking along its object's forward (+Z) with +Y up. Screen points are window pixels
/// from the top-left corner; a point's screen z is its distance in metres in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Metres to the near clipping plane.</summary>
    public float NearClip = 0.1f;

    /// <summary>Metres to the far clipping plane.</summary>
    public float FarClip = 500f;

    /// <summary>Cameras draw from the lowest depth to the highest; the highest is drawn last, on top.</summary>
    public float Depth;

    /// <summary>Layers this camera draws, as a bit mask.</summary>
    public int CullingMask = -1;

    /// <summary>What is cleared before this camera draws: the whole picture (to the sky) or only the depth.</summary>
    public CameraClear ClearFlags = CameraClear.Sky;

    private Vector2 ScreenSize => World.Input.ScreenSize;

    private float Aspect => ScreenSize.Y > 0f ? ScreenSize.X / ScreenSize.Y : 16f / 9f;

    private float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * Rotations.DegToRad);

    /// <summary>Window pixels (from the top-left) of a world point; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float depth = local.Z;
        float safe = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = local.X / (safe * TanHalfFov * Aspect);
        float ndcY = local.Y / (safe * TanHalfFov);
        return new Vector3((ndcX + 1f) * 0.5f * ScreenSize.X, (1f - ndcY) * 0.5f * ScreenSize.Y, depth);
    }

    /// <summary>The ray from the camera through a window pixel (from the top-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = (screen.X / ScreenSize.X * 2f) - 1f;
        float ndcY = 1f - (screen.Y / ScreenSize.Y * 2f);
        var local = new Vector3(ndcX * TanHalfFov * Aspect, ndcY * TanHalfFov, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position + (direction * NearClip), direction);
    }

    /// <summary>The matrix that takes world points into this camera's frame (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCamera =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    protected override void OnEnabled() => RenderingSystem.Of(World).Add(this);

    protected override void OnDisabled() => RenderingSystem.Of(World).Remove(this);
}
