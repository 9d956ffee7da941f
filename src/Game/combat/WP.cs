using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Combat;

/// <summary>A diagnostic weapon list: tapped, it writes its object's name to the log.</summary>
public sealed class WP : Component
{
    public List<WPPickup> WpList = [];

    protected override void OnTapped() => Log.Info(Name);
}
