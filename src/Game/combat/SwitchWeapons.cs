using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Combat;

/// <summary>A diagnostic weapon stand: it writes log lines when tapped and when the player walks into or out of its trigger.</summary>
public sealed class SwitchWeapons : Component
{
    public List<WPpickup> WP = [];

    protected override void OnTapped() => Log.Info("WWWWWW");

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info(Name);
        if (other.Tag.Contains(ObjectTags.Player, StringComparison.Ordinal) && Name.Contains("weapon_smg", StringComparison.Ordinal))
        {
            Log.Info("Woow");
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag.Contains(ObjectTags.Player, StringComparison.Ordinal))
        {
            Log.Info("Exit");
        }
    }
}
