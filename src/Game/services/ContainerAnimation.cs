using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Game.Services;

/// <summary>
/// A hovering container that rests, sinks by <see cref="distanceContainerAnimation"/> metres and rises again,
/// easing toward each end by a share of the remaining distance every frame. "NewPosition" starts a sink at once
/// from wherever it has been moved.
/// </summary>
public sealed class ContainerAnimation : Component
{
    public const int Resting = 0;
    public const int Sinking = 1;
    public const int Rising = 2;
    public const int Rested = 3;

    public float distanceContainerAnimation = 3f;

    /// <summary>A hold is due before the next sink.</summary>
    public bool start = true;

    public float startPosY;
    public float endPositionY;

    /// <summary>0 or 3 resting, 1 sinking, 2 rising.</summary>
    public int ab;

    /// <summary>Seconds of rest before each sink.</summary>
    public float holdTime;

    public void NewPosition()
    {
        TakeEnds();
        StopRoutine(nameof(AnimationStart));
        ab = Sinking;
        Log.Info("Message Successfully Sent");
    }

    protected override void OnFirstRun() => TakeEnds();

    protected override void OnFrame()
    {
        var position = Transform.Position;
        float share = Math.Min(1f, Time.DeltaTime);
        switch (ab)
        {
            case Sinking:
                Transform.Position = Vector3.Lerp(position, position with { Y = endPositionY }, share);
                if (Transform.Position.Y <= endPositionY + 0.1f)
                {
                    ab = Rising;
                }

                break;
            case Rising:
                Transform.Position = Vector3.Lerp(position, position with { Y = startPosY }, share);
                if (Transform.Position.Y >= startPosY - 0.1f)
                {
                    start = true;
                    ab = Rested;
                }

                break;
            default:
                if (start)
                {
                    start = false;
                    StartRoutine(nameof(AnimationStart));
                }

                break;
        }
    }

    private void TakeEnds()
    {
        startPosY = Transform.LocalPosition.Y;
        endPositionY = Transform.Position.Y - distanceContainerAnimation;
    }

    private IEnumerator AnimationStart()
    {
        yield return Wait.Seconds(holdTime);
        ab = Sinking;
    }
}
