using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Game.Player;

/// <summary>Raises the soldier's firing animation flags while the primary pointer (the first touch) is down.</summary>
public sealed class PlayerAnimationController : Component
{
    public static PlayerAnimationController? instant;

    public Animator? anim;

    /// <summary>Names of the firing flags, bool animation parameters.</summary>
    public List<string> animname = [];

    /// <summary>How many of <see cref="animname"/> are driven.</summary>
    public int indexweapons;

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
        if (indexweapons < 1 || Input.TouchCount == 0)
        {
            return;
        }

        var phase = Input.GetTouch(0).Phase;
        if (phase == TouchPhase.Began)
        {
            Machingunfire(false);
        }
        else if (phase == TouchPhase.Ended)
        {
            Machingunfire(true);
        }
    }
}
