using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The base the player defends in protect-base mode. Hits lower its health, shown on a text at the base; at 0
/// or below the run is lost: the base's game-over panel opens, the level freezes and the heads-up items hide.
/// </summary>
public sealed class BaseHealthProtect : Component
{
    public static BaseHealthProtect? instant { get => PerWorld.Get<BaseHealthProtect>(); set => PerWorld.Set(value); }

    public WorldText? basehealthui;

    public float basehealth = 100f;

    public SceneObject? GaemoversUI;

    /// <summary>A hit of <paramref name="damage"/> whole points; a fallen base keeps counting down.</summary>
    public void Damage(int damage)
    {
        basehealth -= damage;
        if (basehealthui is not null)
        {
            basehealthui.Text = basehealth.ToString(CultureInfo.InvariantCulture);
        }

        Action_Base_Health();
    }

    public void Action_Base_Health()
    {
        if (basehealth > 0f)
        {
            return;
        }

        Log.Info("Gameover kill base");
        GaemoversUI?.SetActive(true);
        Time.TimeScale = 0f;
        GameManagers.instant?.Action_HideUI();
    }

    protected override void OnFirstRun() => instant = this;
}
