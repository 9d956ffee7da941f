using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Game.Services;

/// <summary>
/// Moves the hovering container to a random spot near this object every 15 seconds, the first time after 25,
/// and tells it with "NewPosition".
/// </summary>
public sealed class ContainerPool : Component
{
    public SceneObject? goContainer;

    protected override void OnFirstRun() => StartRoutine(nameof(PositionChange));

    private IEnumerator PositionChange()
    {
        yield return Wait.Seconds(10f);
        while (true)
        {
            yield return Wait.Seconds(15f);
            if (goContainer is null)
            {
                yield break;
            }

            var offset = new Vector3(Random.Range(1, 10), Random.Range(1, 10), Random.Range(1, 10));
            goContainer.Transform.Position = Transform.Position + offset;
            World.Messages.Send(goContainer, nameof(ContainerAnimation.NewPosition), MessageReceiver.Required);
        }
    }
}
