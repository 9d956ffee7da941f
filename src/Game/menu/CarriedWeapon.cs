using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// Puts the chosen weapon into a menu soldier's hands: of <see cref="weapons"/>, in weapon-index order, only the
/// one at the single-player (or, for a multiplayer soldier, the multiplayer) weapon index is shown.
/// </summary>
public sealed class CarriedWeapon : Component
{
    public List<SceneObject> weapons = [];
    public bool multiplayer;

    private int shown = -1;

    protected override void OnFrame()
    {
        int index = multiplayer ? MainMenu.MultiplayerWeaponIndex : MainMenu.WeaponsIndex;
        if (index == shown)
        {
            return;
        }

        for (int i = 0; i < weapons.Count; i++)
        {
            weapons[i].SetActive(i == index);
        }

        shown = index;
    }
}
