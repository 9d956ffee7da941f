using System.Collections;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Game.Player;

/// <summary>How long a jump flag stays up.</summary>
[Serializable]
public sealed class MovementSettings
{
    /// <summary>Seconds.</summary>
    public float jumpTime = 0.25f;
}

/// <summary>
/// Feeds a soldier's locomotion animation from its command's walk without moving it: "Forward" is minus the
/// stick's vertical axis (up gives −1) and "Strafe" its horizontal one; <see cref="Jump"/> raises "isJumping" for
/// <see cref="MovementSettings.jumpTime"/>, once at a time.
/// </summary>
public sealed class CharacterMovement : Component
{
    public Animator? animator;
    public AnimationSettings animations = new();
    public MovementSettings movement = new();
    public bool jumping;

    /// <summary>Reported as the grounded flag; nothing clears it.</summary>
    public bool isGrounded = true;

    private ISoldierCommandSource? commands;

    /// <summary>Starts a jump unless one is under way or the soldier is off the ground.</summary>
    public void Jump()
    {
        if (jumping || !isGrounded)
        {
            return;
        }

        jumping = true;
        StartRoutine(nameof(StopJump));
    }

    protected override void OnCreated() => animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        // The command walks world (x, z): its x is minus the stick's vertical, its z the stick's horizontal.
        var move = (commands ??= SoldierCommands.For(this)).Current.Move;
        float v = -move.X;
        float h = move.Y;
        Log.Info("character movement ::::");
        if (animator is null)
        {
            return;
        }

        animator.SetFloat(animations.verticalVelocityFloat, -v);
        animator.SetFloat(animations.horizontalVelocityFloat, h);
        animator.SetBool(animations.groundedBool, isGrounded);
        animator.SetBool(animations.jumpBool, jumping);
    }

    private IEnumerator StopJump()
    {
        yield return Wait.Seconds(movement.jumpTime);
        jumping = false;
    }
}
