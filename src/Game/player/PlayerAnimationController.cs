using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Player;

/// <summary>Raises the soldier's firing animation flags while its command holds the primary pointer down.</summary>
public sealed class PlayerAnimationController : Component
{
    public static PlayerAnimationController? instant { get => PerWorld.Get<PlayerAnimationController>(); set => PerWorld.Set(value); }

    public Animator? anim;

    /// <summary>Names of the firing flags, bool animation parameters.</summary>
    public List<string> animname = [];

    /// <summary>How many of <see cref="animname"/> are driven.</summary>
    public int indexweapons;

    private ISoldierCommandSource? commands;

    /// <summary>Sets every driven firing flag to the negation of <paramref name="fire"/>.</summary>
    public void Machingunfire(bool fire)
    {
        int driven = Math.Min(indexweapons, animname.Count);
        for (int i = 0; i < driven; i++)
        {
            anim?.SetBool(animname[i], !fire);
        }
    }

    protected override void OnFirstRun() => instant = this;

    protected override void OnFrame()
    {
        if (indexweapons < 1)
        {
            return;
        }

        var command = (commands ??= SoldierCommands.For(this)).Current;
        if (command.PointerDown)
        {
            Machingunfire(false);
        }
        else if (command.PointerUp)
        {
            Machingunfire(true);
        }
    }
}
