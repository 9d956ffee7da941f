using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// Plays the audio source on its object once, when the effect first runs and each time its pool hands it out
/// again, unless sound effects are switched off. A copy made ahead to rest in its pool is silent until handed out.
/// </summary>
public sealed class EffectSound : Component, IPooledPart
{
    void IPooledPart.HandedOutAgain() => OnFirstRun();

    protected override void OnFirstRun()
    {
        if (GetComponent<PooledEffect>() is not { RestingInPool: true } && Store.GetInt(SavedProgress.Audio) == 0)
        {
            GetComponent<AudioSource>()?.Play();
        }
    }
}
