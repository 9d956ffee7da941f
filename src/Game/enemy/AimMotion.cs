using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// The aim and motion animation parameters of a soldier figure: "AimDir" follows the pitch of the aim target as
/// seen from the aim pivot (−1 straight down to 1 straight up), eased towards it; "MoveX" and "MoveY" are the
/// direction the path-finding agent moves in, in the agent object's own axes.
/// </summary>
public static class AimMotion
{
    public const string AimDir = "AimDir";
    public const string MoveX = "MoveX";
    public const string MoveY = "MoveY";

    /// <summary>How fast the aim angle eases towards its goal, per second.</summary>
    public const float AimEaseRate = 10f;

    /// <summary>
    /// Eases <paramref name="aimAngleY"/> towards the aim target's pitch over <paramref name="frameTime"/>, works out
    /// <paramref name="moveDir"/> from the agent, and writes both to <paramref name="animator"/>. Missing pieces
    /// leave their part unchanged.
    /// </summary>
    public static void Update(ref float aimAngleY, ref Vector3 moveDir, Transform? aimPivot, Transform? aimTarget, NavAgent? agent, Animator? animator, float frameTime)
    {
        if (aimPivot is not null && aimTarget is not null)
        {
            var local = PivotToTarget(aimPivot, aimTarget);
            float goal = MathF.Atan2(local.Y, local.Z) * (180f / MathF.PI) / 90f;
            aimAngleY = SmoothStep(aimAngleY, goal, AimEaseRate * frameTime);
        }

        if (agent is not null)
        {
            var velocity = agent.Transform.InverseTransformDirection(agent.Velocity);
            float length = velocity.Length();
            moveDir = length > 1e-5f ? velocity / length : Vector3.Zero;
        }

        if (animator is not null)
        {
            animator.SetFloat(AimDir, aimAngleY);
            animator.SetFloat(MoveY, moveDir.Z);
            animator.SetFloat(MoveX, moveDir.X);
        }
    }

    /// <summary>
    /// The way from the pivot to the target in the pivot's own axes. Two points on the same evenly scaled parent (a
    /// soldier's aim pivot and target) give it from their local placements, without working out where in the
    /// world the soldier now stands.
    /// </summary>
    private static Vector3 PivotToTarget(Transform pivot, Transform target)
    {
        if (pivot.Parent is { } parent && target.Parent == parent && parent.LossyScale is var scale && scale.X == scale.Y && scale.Y == scale.Z)
        {
            return Vector3.Transform((target.LocalPosition - pivot.LocalPosition) * scale.X, Quaternion.Inverse(pivot.LocalRotation));
        }

        return pivot.InverseTransformDirection(target.Position - pivot.Position);
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> at <paramref name="t"/> (clamped to 0..1), eased by 3t² − 2t³.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - (2f * t));
        return from + ((to - from) * t);
    }
}
