namespace FrontierSiege.Game.Menu;

/// <summary>
/// What the player chose in the menu, kept by the world across scene loads so that the level it opens reads
/// it: <see cref="MainMenu"/>'s static choices are this world's.
/// </summary>
public sealed class MenuChoice
{
    public int CharacterIndex;
    public int WeaponsIndex;
    public int UnlockedWeaponsIndex;
    public int MultiplayerCharacterIndex;
    public int MultiplayerWeaponIndex;
    public bool IsMultiplayer;
    public bool IsActionMenu;
    public int MySkinIndex;
    public int WeaponListCount;
}
