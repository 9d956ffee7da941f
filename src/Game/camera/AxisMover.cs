using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// The axis-driven demonstration movers: every frame they read an input pair (x right, z forward) and a jump, and
/// on the ground set <see cref="moveDirection"/> from it in the object's own axes at <see cref="moveSpeed"/> (a
/// full diagonal is as fast as a straight line), jumping at <see cref="jumpSpeed"/>; gravity always pulls; then each
/// member turns and animates the character its own way, and the character controller moves it. In the air the
/// horizontal motion cannot change.
/// </summary>
public abstract class AxisMover : Component
{
    /// <summary>Metres per second.</summary>
    public float moveSpeed = 6f;

    public int rotationSpeed = 8;

    /// <summary>Metres per second squared.</summary>
    public float gravity = 20f;

    /// <summary>Metres per second upwards at take-off.</summary>
    public float jumpSpeed = 8f;

    public Vector3 moveDirection;

    protected Camera? cam;
    protected CharacterController? controller;
    protected Animator? animator;

    /// <summary>Whether the member moves along the input's x too, or only forwards and backwards.</summary>
    protected virtual bool Strafes => true;

    /// <summary>Whether the member needs the main camera.</summary>
    protected virtual bool UsesCamera => true;

    protected override void OnFirstRun()
    {
        controller = GetComponent<CharacterController>();
        animator = DemoMoverStart.FindAnimator(this);
        if (UsesCamera)
        {
            cam = DemoMoverStart.FindCamera(this);
        }
    }

    protected override void OnFrame()
    {
        if (controller is null)
        {
            return;
        }

        BeforeInput();
        var (x, z, jump) = ReadInput();
        float dt = Time.DeltaTime;
        if (controller.IsGrounded)
        {
            Vector3 move;
            if (Strafes)
            {
                float a = MathF.Atan2(z, x);
                move = new Vector3(x * MathF.Abs(MathF.Cos(a)), 0f, z * MathF.Abs(MathF.Sin(a)));
            }
            else
            {
                move = new Vector3(0f, 0f, z);
            }

            moveDirection = Transform.TransformDirection(move) * moveSpeed;
            if (jump)
            {
                moveDirection.Y = jumpSpeed;
            }
        }

        moveDirection.Y -= gravity * dt;
        Turn(x, z, dt);
        Animate(x, z);
        controller.Move(moveDirection * dt);
    }

    /// <summary>Runs first every frame, before the input is read.</summary>
    protected virtual void BeforeInput()
    {
    }

    /// <summary>This frame's input pair and whether the jump is held.</summary>
    protected abstract (float X, float Z, bool Jump) ReadInput();

    protected abstract void Turn(float x, float z, float dt);

    protected abstract void Animate(float x, float z);

    /// <summary>The keyboard's pair ("Horizontal", "Vertical") and the button "Jump".</summary>
    protected (float X, float Z, bool Jump) KeyboardInput() => (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), Input.GetButton("Jump"));
}

/// <summary>
/// An axis mover that leans into its strafes: "speed" follows the forward input, and "strafe" snaps to −0.25 or 0.5
/// when moving forwards with sideways input, then eases by 0.05 a frame towards ±1 while sideways input lasts, or
/// back to 0 without it.
/// </summary>
public abstract class StrafingAxisMover : AxisMover
{
    private const float StrafeStep = 0.05f;

    public float prevStrafe;

    /// <summary>Sets "speed" and "strafe"; true when the strafe came from sideways input while moving forwards.</summary>
    protected bool AnimateStrafe(float x, float z)
    {
        animator?.SetFloat("speed", z);
        if (x != 0f && z > 0f)
        {
            prevStrafe = x < 0f ? -0.25f : 0.5f;
            animator?.SetFloat("strafe", prevStrafe);
            return true;
        }

        if ((x != 0f || z != 0f) && prevStrafe is not (-1f or 0f or 1f))
        {
            prevStrafe = x != 0f
                ? Math.Clamp(prevStrafe + (MathF.Sign(prevStrafe) * StrafeStep), -1f, 1f)
                : MoveTowardsZero(prevStrafe, StrafeStep);
            animator?.SetFloat("strafe", prevStrafe);
            return false;
        }

        prevStrafe = 0f;
        animator?.SetFloat("strafe", x);
        return false;
    }

    protected override void Animate(float x, float z) => AnimateStrafe(x, z);

    private static float MoveTowardsZero(float value, float step) => MathF.Abs(value) <= step ? 0f : value - (MathF.Sign(value) * step);
}
