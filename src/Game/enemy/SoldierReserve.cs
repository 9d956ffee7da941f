using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// Makes a spawn manager's soldiers ahead, one a frame from the level's load (the manager's own object stays
/// inactive until the fight), so that the fight finds every soldier it can need resting in the pool; then it
/// switches itself off.
/// </summary>
public sealed class SoldierReserve : Component
{
    public SpwanerManager? manager;

    protected override void OnFrame()
    {
        if (manager is null || !manager.MakeSoldierAhead())
        {
            Enabled = false;
        }
    }
}
