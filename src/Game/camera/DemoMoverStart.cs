using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Cameras;

/// <summary>What every demonstration mover does when it starts: find its animation controller and the main camera.</summary>
internal static class DemoMoverStart
{
    public const string NoAnimatorWarning = "No animator attached to character.";
    public const string NoCameraError = "No main camera, please add camera or set camera to MainCamera in the tag option.";

    /// <summary>The animation controller on the mover's object or below it; a warning when there is none.</summary>
    public static Animator? FindAnimator(Component mover)
    {
        var animator = mover.GetComponentInChildren<Animator>();
        if (animator is null)
        {
            mover.Log.Warning(NoAnimatorWarning + $" There is no Animator on {mover.Name} or below it.");
        }

        return animator;
    }

    /// <summary>The world's main camera; an error when there is none.</summary>
    public static Camera? FindCamera(Component mover)
    {
        var camera = RenderingSystem.Of(mover.World).MainCamera;
        if (camera is null)
        {
            mover.Log.Error(NoCameraError);
        }

        return camera;
    }
}
