using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Services;

/// <summary>The tap-to-continue overlay: shown on the first visit of its scene in a run of the game, never again until a restart.</summary>
public sealed class TaptoContinue : Component
{
    /// <summary>True once the overlay has been passed in this run.</summary>
    public static bool IsOnTime
    {
        get => PerWorld.State<Passed>().Value;
        set => PerWorld.State<Passed>().Value = value;
    }

    public SceneObject? Canvases;

    public void Action_TouchToStart()
    {
        IsOnTime = true;
        Canvases?.SetActive(false);
    }

    protected override void OnCreated() => Canvases?.SetActive(!IsOnTime);

    /// <summary>The world's memory that the overlay was passed.</summary>
    private sealed class Passed
    {
        public bool Value;
    }
}
