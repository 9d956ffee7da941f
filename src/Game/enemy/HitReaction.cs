using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// Answers the soldier's "HitAnimation" (sent to the soldier and its children at every hit): the body flinches
/// and the player's aim cues hear of the hit, so a hit reads on the target and at the crosshair alike.
/// </summary>
public sealed class HitReaction : Component
{
    private SoldierRig? rig;
    private AI? ai;

    public void HitAnimation()
    {
        // Shots into a fallen soldier still arrive; they are neither a hit nor a second kill.
        if (ai is { died: true })
        {
            return;
        }

        rig?.Flinch();
        if (ai is not null)
        {
            AimCues.instant?.Hit(ai);
        }
    }

    protected override void OnFirstRun()
    {
        rig = GetComponent<SoldierRig>();
        ai = GetComponent<AI>();
    }
}
