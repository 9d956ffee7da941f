using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// Tap to move: a single touch on the ground (outside <see cref="guiPositions"/> and any UI) sends the character
/// there, turning towards it and running on the character controller until within <see cref="distanceError"/>. A
/// tap shortly after a two-finger gesture (a pinch) is ignored, and running into a wall gives up the target.
/// </summary>
public sealed class MobileARPGPlayerMove : Component
{
    public const string GuiListWarning =
        "QUI Position lenght does not equal QUI Positions From Right or Bottom lenght. Setting QUI Positions From Right or Bottom lenght to QUI Position lenght.";

    public int moveSpeed = 8;
    public int rotationSpeed = 8;
    public float distanceError = 0.5f;

    /// <summary>Metres per frame of falling speed gained each second.</summary>
    public float gravity = 0.4f;

    public float rayCastDisntance = 500f;

    /// <summary>The layers the touch's ray ignores (the character's own); turned into the layers it meets at start.</summary>
    public int layerMask = 128;

    /// <summary>Screen areas, reference pixels, where touches do not move the character.</summary>
    public List<Rect> guiPositions = [];

    /// <summary>Per area: its x is measured from the right edge, its y from the bottom edge.</summary>
    public List<bool> guiPositionsXFromRight = [];
    public List<bool> guiPositionsYFromBottom = [];

    /// <summary>Seconds after a two-finger gesture during which taps are ignored.</summary>
    public float minMultiInputTouchWaitTime = 0.8f;

    public Vector3 currentMoveToPos;
    public bool hasTargetPosition;
    public bool buttonDown;
    public float verticalSpeed;
    public float lastMultiInputTouch = float.NegativeInfinity;
    public CollisionFlags collisionFlags;

    private CharacterController? controller;
    private Camera? cam;
    private Animator? animator;

    protected override void OnFirstRun()
    {
        controller = GetComponent<CharacterController>();
        animator = DemoMoverStart.FindAnimator(this);
        cam = DemoMoverStart.FindCamera(this);
        layerMask = ~layerMask;
        if (guiPositionsXFromRight.Count != guiPositions.Count || guiPositionsYFromBottom.Count != guiPositions.Count)
        {
            Log.Warning(GuiListWarning);
            guiPositionsXFromRight = [.. new bool[guiPositions.Count]];
            guiPositionsYFromBottom = [.. new bool[guiPositions.Count]];
        }
    }

    protected override void OnDisabled() => hasTargetPosition = false;

    protected override void OnFrame()
    {
        if (controller is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        buttonDown = TryTap(out var tapped);
        if (buttonDown && Flat(tapped - Transform.Position) > distanceError)
        {
            currentMoveToPos = tapped;
            hasTargetPosition = true;
        }

        verticalSpeed = controller.IsGrounded ? 0f : verticalSpeed - (gravity * dt);
        if (!hasTargetPosition)
        {
            if (verticalSpeed != 0f)
            {
                collisionFlags = controller.Move(new Vector3(0f, verticalSpeed, 0f));
            }

            return;
        }

        if (!buttonDown && Flat(currentMoveToPos - Transform.Position) <= distanceError)
        {
            Arrive();
            return;
        }

        var look = currentMoveToPos - Transform.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(look), Math.Clamp(dt * rotationSpeed, 0f, 1f));
        }

        var step = Transform.Forward * (moveSpeed * dt);
        collisionFlags = controller.Move(step + new Vector3(0f, verticalSpeed, 0f));
        animator?.SetBool("run", true);
        if (collisionFlags == (CollisionFlags.Sides | CollisionFlags.Below))
        {
            // Against a wall: give up and step back out of it.
            controller.Move(-step);
            Arrive();
        }
    }

    private void Arrive()
    {
        hasTargetPosition = false;
        animator?.SetBool("run", false);
    }

    /// <summary>True for a single touch off the panels, long enough after a pinch, that meets the ground; the point at the character's height.</summary>
    private bool TryTap(out Vector3 point)
    {
        point = default;
        int count = Input.TouchCount;
        if (count >= 2)
        {
            lastMultiInputTouch = Time.Time;
            return false;
        }

        if (count != 1 || cam is null || Time.Time - lastMultiInputTouch <= minMultiInputTouchWaitTime)
        {
            return false;
        }

        var at = Input.GetTouch(0).Position;
        if (OnPanel(at))
        {
            return false;
        }

        var ray = cam.ScreenPointToRay(at);
        if (!World.Physics().Raycast(ray.Origin, ray.Direction, out var hit, rayCastDisntance, layerMask))
        {
            return false;
        }

        point = new Vector3(hit.Point.X, Transform.Position.Y, hit.Point.Z);
        return true;
    }

    private bool OnPanel(Vector2 windowPoint)
    {
        var ui = UiSystem.Of(World);
        if (ui.IsPointerOverUi(windowPoint))
        {
            return true;
        }

        var point = ui.WindowToReference(windowPoint);
        var overlay = ui.Overlay;
        for (int i = 0; i < guiPositions.Count; i++)
        {
            var rect = guiPositions[i];
            if (guiPositionsXFromRight[i])
            {
                rect = rect with { X = overlay.Width - rect.X };
            }

            if (guiPositionsYFromBottom[i])
            {
                rect = rect with { Y = overlay.Height - rect.Y };
            }

            if (rect.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
