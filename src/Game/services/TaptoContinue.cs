using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

/// <summary>The tap-to-continue overlay: shown on the first visit of its scene in a run of the game, never again until a restart.</summary>
public sealed class TaptoContinue : Component
{
    /// <summary>True once the overlay has been passed in this run.</summary>
    public static bool IsOnTime;

    public SceneObject? Canvases;

    public void Action_TouchToStart()
    {
        IsOnTime = true;
        Canvases?.SetActive(false);
    }

    protected override void OnCreated() => Canvases?.SetActive(!IsOnTime);
}
