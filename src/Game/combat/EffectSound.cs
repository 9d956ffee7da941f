using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Combat;

/// <summary>Plays the audio source on its object once, when the effect first runs, unless sound effects are switched off.</summary>
public sealed class EffectSound : Component
{
    protected override void OnFirstRun()
    {
        if (Store.GetInt(SavedProgress.Audio) == 0)
        {
            GetComponent<AudioSource>()?.Play();
        }
    }
}
