using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// Click to move: a press of "Fire1" or "Fire2" on the ground sends the character there along a path found by its
/// path-finding agent, running, until it is within <see cref="distanceError"/> with the button released. Presses on
/// <see cref="guiRect"/> (the camera panel) or on any other UI are left to the UI.
/// </summary>
public sealed class ARPGPlayerNavMove : Component
{
    public int moveSpeed = 8;

    /// <summary>Degrees per second.</summary>
    public int rotationSpeed = 300;

    public int acceleration = 30;

    /// <summary>How near the target counts as there, metres.</summary>
    public float distanceError = 0.5f;

    /// <summary>Not read: the agent keeps the character on the ground.</summary>
    public float gravity = 20f;

    public float rayCastDisntance = 500f;

    /// <summary>The layers the pointer's ray ignores (the character's own); turned into the layers it meets at start.</summary>
    public int layerMask = 128;

    /// <summary>The panel area where presses do not move the character, reference pixels.</summary>
    public Rect guiRect = new(10f, 170f, 240f, 160f);

    /// <summary>The rectangle's y is its top's height above the window's bottom edge.</summary>
    public bool guiRectYFromBottom = true;

    public Vector3 currentMoveToPos;
    public bool hasTargetPosition;
    public bool buttonDown;

    private NavAgent? agent;
    private Camera? cam;
    private Animator? animator;

    /// <summary>Sends the character to <paramref name="point"/>, as a click there would.</summary>
    public void MoveToPosition(Vector3 point)
    {
        currentMoveToPos = point;
        if (Vector3.Distance(Transform.Position, point) > distanceError)
        {
            hasTargetPosition = true;
            agent?.SetDestination(point);
        }
    }

    /// <summary>Puts the character at <paramref name="point"/> at once.</summary>
    public void TeleportToPosition(Vector3 point)
    {
        if (agent is null || !agent.Warp(point))
        {
            Transform.Position = point;
        }
    }

    protected override void OnFirstRun()
    {
        agent = GetComponent<NavAgent>();
        animator = DemoMoverStart.FindAnimator(this);
        cam = DemoMoverStart.FindCamera(this);
        layerMask = ~layerMask;
        if (agent is not null)
        {
            agent.Speed = moveSpeed;
            agent.AngularSpeed = rotationSpeed;
            agent.Acceleration = acceleration;
        }
    }

    protected override void OnDisabled()
    {
        agent?.ResetPath();
        hasTargetPosition = false;
    }

    protected override void OnFrame()
    {
        if (agent is null)
        {
            return;
        }

        buttonDown = false;
        if ((Input.GetButton("Fire1") || Input.GetButton("Fire2")) && cam is not null && !OnPanel(Input.MousePosition))
        {
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            if (World.Physics().Raycast(ray.Origin, ray.Direction, out var hit, rayCastDisntance, layerMask))
            {
                buttonDown = true;
                if (Vector3.DistanceSquared(hit.Point, currentMoveToPos) > 1e-4f || !hasTargetPosition)
                {
                    MoveToPosition(hit.Point);
                }
            }
        }

        if (!hasTargetPosition)
        {
            return;
        }

        animator?.SetBool("run", true);
        if (!buttonDown && Flat(Transform.Position - currentMoveToPos) <= distanceError)
        {
            hasTargetPosition = false;
            animator?.SetBool("run", false);
            agent.ResetPath();
        }
    }

    private bool OnPanel(Vector2 pointer)
    {
        var ui = UiSystem.Of(World);
        var overlay = ui.Overlay;
        var rect = guiRectYFromBottom ? guiRect with { Y = overlay.Height - guiRect.Y } : guiRect;
        return rect.Contains(ui.WindowToReference(pointer)) || ui.IsPointerOverUi(pointer);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
