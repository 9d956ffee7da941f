using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The main menu. Its static fields are the selection state that the menu hands to a level: they live for the
/// whole process and no scene load resets them.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>The live menu; after a level has loaded it still refers to the last menu.</summary>
    public static MainMenu? instant;

    public static int CharacterIndex;
    public static int WeaponsIndex;
    public static int unlockedWeaponsIndex;
    public static int MultplayerCharacterIndex;
    public static int MultiplayerWeaponIndex;
    public static bool IsMultiplayer;
    public static bool IsActionMenu;
    public static int MySkinIndex;

    /// <summary>The length of the last menu's weapon list, still readable after that menu is gone.</summary>
    public static int WeaponListCount;

    public List<SceneObject> Weapons = [];

    public MyEnum MyOption;

    protected override void OnCreated()
    {
        instant = this;
        WeaponListCount = Weapons.Count;
        SavedProgress.SeedFirstInstall(Store);
    }
}
