using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// Stepping through characters, skins, weapons and maps inside the menu's panels. Every step shows the chosen
/// model, writes its texts, asks the shop whether the item is locked and updates the selection state. The skin
/// reaches the level through the character's shared material: the level's soldier wears the same one.
/// </summary>
public sealed partial class MainMenu
{
    private const int SinglePlayerSkinPositions = 6;
    private const int MultiplayerSkinPositions = 7;

    public List<SceneObject> Map = [];
    public List<string> MapName = [];
    public Label? MapTextUI;

    public List<SceneObject> MultiplayerCharacter = [];

    /// <summary>Character template names, which "PlayerPrefabName" carries to the networked level.</summary>
    public List<string> CharacterNameMultiplayer = [];
    public Label? CharacterTextUIMultplayer;
    public Label? characterhealthuiMultiPlayer;

    public List<SceneObject> MultiplayerWeapon = [];
    public List<string> WeaponNameMultplayer = [];
    public Label? WeaponsTextUIMultiplayer;
    public Label? weaponsdamageuiMultiPlayer;

    public List<SceneObject> MultiplayerMap = [];
    public List<string> MapNameMultiplayer = [];
    public Label? MapTextUIMultplayer;

    /// <summary>One record per character, parallel to <see cref="Characters"/>.</summary>
    public List<CharacterSkinHnadler> Skins = [];

    /// <summary>One record per character, parallel to <see cref="MultiplayerCharacter"/>.</summary>
    public List<CharacterSkinHnadlerMuktplayer> SkinsMultiplayer = [];

    public int SkinIndex;
    public int SkinIndexMultiplayer;

    public SceneObject? CharacterButton;
    public SceneObject? SkinButton;
    public SceneObject? CharacterNext;
    public SceneObject? CharacterPreviews;
    public SceneObject? SkinNext;
    public SceneObject? SkinPreview;
    public Label? CharacterAndSkinTitle;
    public Label? SkinTextUI;
    public Label? CharacterTextUIChild;

    public SceneObject? CharacterButtonMultiplayer;
    public SceneObject? SkinButtonMultiplayer;
    public SceneObject? CharacterNextMultiplayer;
    public SceneObject? CharacterPreviewsMultiplayer;
    public SceneObject? SkinNextMultiplayer;
    public SceneObject? SkinPreviewMultiplayer;
    public Label? CharacterAndSkinTitleMultiplayer;
    public Label? SkinTextUIMultiplayer;
    public Label? CharacterTextUIMultiplayer;

    private static PurchesHandler? Shop => PurchesHandler.instant;

    public void NextCharacter() => StepCharacter(+1);

    public void PreviewsCharacter() => StepCharacter(-1);

    public void NextCharacterMultplayer() => StepCharacterMultiplayer(+1);

    public void PreviewsCharacterMultiplayer() => StepCharacterMultiplayer(-1);

    public void NextWeapon() => StepWeapon(+1);

    public void PreviewsWeapon() => StepWeapon(-1);

    public void NextWeaponMultplayer() => StepWeaponMultiplayer(+1);

    public void PreviewsWeaponMultplayer() => StepWeaponMultiplayer(-1);

    public void NextMap()
    {
        int index = StepModels(ref MapIndex, +1, Map, MapName, MapTextUI, out int unwrapped);
        Log.Info("MapIndex:" + unwrapped);
        Activate(Map, index);
    }

    public void PreviewsMap() => Activate(Map, StepModels(ref MapIndex, -1, Map, MapName, MapTextUI, out _));

    public void NextMapMultiplayer() => Activate(MultiplayerMap, StepModels(ref MultplayerMapIndex, +1, MultiplayerMap, MapNameMultiplayer, MapTextUIMultplayer, out _));

    public void PreviewsMapMultiplayer() => Activate(MultiplayerMap, StepModels(ref MultplayerMapIndex, -1, MultiplayerMap, MapNameMultiplayer, MapTextUIMultplayer, out _));

    /// <summary>Switches the single-player character panel between choosing a character and choosing a skin.</summary>
    public void GetChange()
    {
        PlayClick();
        ChangeMode(CharacterButton, SkinButton, CharacterNext, CharacterPreviews, SkinNext, SkinPreview, CharacterAndSkinTitle, SkinTextUI, CharacterTextUIChild);
    }

    public void GetChangeMultiplayer()
    {
        PlayClick();
        ChangeMode(CharacterButtonMultiplayer, SkinButtonMultiplayer, CharacterNextMultiplayer, CharacterPreviewsMultiplayer, SkinNextMultiplayer, SkinPreviewMultiplayer, CharacterAndSkinTitleMultiplayer, SkinTextUIMultiplayer, CharacterTextUIMultiplayer);
    }

    /// <summary>Puts on the skin at the current position, then moves to the next (6 positions).</summary>
    public void SkinChange()
    {
        PlayClick();
        var record = Skins[CharacterIndex];
        record.Apply(SkinIndex);
        SkinIndex = SkinIndex + 1 > SinglePlayerSkinPositions - 1 ? 0 : SkinIndex + 1;
    }

    /// <summary>Puts on the skin at the current position, then moves to the one before (6 positions).</summary>
    public void SkinBack()
    {
        PlayClick();
        var record = Skins[CharacterIndex];
        record.Apply(SkinIndex);
        SkinIndex = SkinIndex - 1 < 0 ? SinglePlayerSkinPositions - 1 : SkinIndex - 1;
    }

    /// <summary>Moves to the next of 7 positions, then puts that skin on.</summary>
    public void SkinChangeMultiplayer()
    {
        PlayClick();
        var record = SkinsMultiplayer[MultplayerCharacterIndex];
        SkinIndexMultiplayer = SkinIndexMultiplayer + 1 > MultiplayerSkinPositions - 1 ? 0 : SkinIndexMultiplayer + 1;
        Log.Info("MultplayerCharacterIndex ==> " + MultplayerCharacterIndex + " name ==> " + record.SkinMate?.Name
            + " SkinIndexMultiplayer ==> " + SkinIndexMultiplayer + " :: " + record.Skins[SkinIndexMultiplayer].Name);
        record.Apply(SkinIndexMultiplayer);
    }

    /// <summary>Puts on the skin at the current position, then moves back; before 0 comes 5, never 6.</summary>
    public void SkinBackMultiplayer()
    {
        PlayClick();
        var record = SkinsMultiplayer[MultplayerCharacterIndex];
        record.Apply(SkinIndexMultiplayer);
        SkinIndexMultiplayer = SkinIndexMultiplayer - 1 < 0 ? SinglePlayerSkinPositions - 1 : SkinIndexMultiplayer - 1;
    }

    public void SetSkinOne() => SetSkin(0);

    public void SetSkinTow() => SetSkin(1);

    public void SetSkinThree() => SetSkin(2);

    public void SetSkinFour() => SetSkin(3);

    public void SetSkinFive() => SetSkin(4);

    public void SetSkinSix() => SetSkin(5);

    public void SetSkinSevan() => SetSkin(6);

    public void ResetCharacter()
    {
        CharacterIndex = 0;
        Deactivate(Characters);
        SetText(CharacterTextUI, CharacterName[0]);
        Activate(Characters, 0);
        Shop?.Action_CharacterBuy(0);
        CharacterTextGet(0);
        Skins[0].Apply(0);
        MySkinIndex = 0;
    }

    public void CharacterTextGetMultiPlayer(int index)
    {
        PlayClick();
        WriteFigures(index, Characters, CharacterName, characterhealth, CharacterTextUIMultplayer, characterhealthuiMultiPlayer);
    }

    public void WeaponsTextGetMultiPlayer(int index)
    {
        PlayClick();
        WriteFigures(index, Weapons, WeaponName, weaponsdamage, WeaponsTextUIMultiplayer, weaponsdamageuiMultiPlayer);
    }

    /// <summary>The skin choice recorded for the level: characters 0 to 3 start on skins 0, 1, 4 and 5.</summary>
    private static int SkinForCharacter(int index, int current) => index switch
    {
        0 => 0,
        1 => 1,
        2 => 4,
        3 => 5,
        _ => current,
    };

    private void StepCharacter(int step)
    {
        int index = StepModels(ref Choice.CharacterIndex, step, Characters, CharacterName, CharacterTextUI, out _, writeName: false);
        MySkinIndex = SkinForCharacter(index, MySkinIndex);
        SetText(CharacterTextUI, CharacterName[index]);
        Activate(Characters, index);
        Shop?.Action_CharacterBuy(index);
        CharacterTextGet(index);
    }

    private void StepCharacterMultiplayer(int step)
    {
        int index = StepModels(ref Choice.MultiplayerCharacterIndex, step, MultiplayerCharacter, CharacterNameMultiplayer, CharacterTextUIMultplayer, out _);
        Store.SetString(SavedProgress.PlayerPrefabName, CharacterNameMultiplayer[index]);
        Activate(MultiplayerCharacter, index);
        Shop?.Action_CharacterBuyMulti(index);
        CharacterTextGetMultiPlayer(index);
    }

    private void StepWeapon(int step)
    {
        int index = StepModels(ref Choice.WeaponsIndex, step, Weapons, WeaponName, WeaponsTextUI, out _);
        Activate(Weapons, index);
        Shop?.Action_Purchesing(index);
        WeaponsTextGet(index);
        MultiplayerWeaponIndex = WeaponsIndex;
        StepUnlocked(index);
    }

    private void StepWeaponMultiplayer(int step)
    {
        int index = StepModels(ref Choice.MultiplayerWeaponIndex, step, MultiplayerWeapon, WeaponNameMultplayer, WeaponsTextUIMultiplayer, out _);
        Activate(MultiplayerWeapon, index);
        Shop?.Action_PurchesingMulti(index);
        WeaponsTextGetMultiPlayer(index);
        StepUnlocked(index);
    }

    /// <summary>
    /// Keeps <see cref="unlockedWeaponsIndex"/> on the position, among the unlocked weapons, of the weapon on show
    /// when that one is unlocked, so that the level arms the weapon the player saw. A locked weapon on show leaves it
    /// alone: the panel cannot be left while one is shown. Counting steps instead went wrong on the way back from a
    /// locked weapon.
    /// </summary>
    private void StepUnlocked(int weaponIndex)
    {
        if (SavedProgress.IsWeaponUnlocked(Store, weaponIndex))
        {
            unlockedWeaponsIndex = SavedProgress.UnlockedPosition(Store, weaponIndex);
        }
    }

    /// <summary>
    /// The common start of every step: the click, the index moved and wrapped around the list, every model hidden
    /// and, unless told otherwise, the new item's name written. Returns the new index; <paramref name="unwrapped"/>
    /// is the index after the move and before the wrap.
    /// </summary>
    private int StepModels(ref int index, int step, List<SceneObject> models, List<string> names, Label? nameText, out int unwrapped, bool writeName = true)
    {
        PlayClick();
        index += step;
        unwrapped = index;
        if (index > models.Count - 1)
        {
            index = 0;
        }
        else if (index < 0)
        {
            index = models.Count - 1;
        }

        Deactivate(models);
        if (writeName)
        {
            SetText(nameText, names[index]);
        }

        return index;
    }

    private void SetSkin(int skin)
    {
        int shown = -1;
        for (int i = 0; i < Math.Min(4, Characters.Count); i++)
        {
            if (Characters[i].ActiveSelf)
            {
                shown = i;
                break;
            }
        }

        if (shown < 0)
        {
            PlayClick();
            return;
        }

        Skins[shown].ApplyTexture(Skins[0].Skins[skin]);
        MySkinIndex = skin;
        PlayClick();
    }

    private static void ChangeMode(SceneObject? characterButton, SceneObject? skinButton, SceneObject? characterNext, SceneObject? characterPreviews, SceneObject? skinNext, SceneObject? skinPreview, Label? title, Label? skinButtonText, Label? characterButtonText)
    {
        bool choosingCharacters = IsOn(characterButton);
        if (choosingCharacters)
        {
            Centre(skinButtonText, "Character");
            SetText(title, "Select Skin");
        }
        else
        {
            Centre(characterButtonText, "Skin");
            SetText(title, "Select Character");
        }

        characterButton?.SetActive(!choosingCharacters);
        skinButton?.SetActive(choosingCharacters);
        characterNext?.SetActive(!choosingCharacters);
        characterPreviews?.SetActive(!choosingCharacters);
        skinNext?.SetActive(choosingCharacters);
        skinPreview?.SetActive(choosingCharacters);
    }

    private static void Centre(Label? label, string text)
    {
        if (label is not null)
        {
            label.Align = TextAlign.Center;
            label.Text = text;
        }
    }

    private static void Deactivate(List<SceneObject> models)
    {
        foreach (var model in models)
        {
            model.SetActive(false);
        }
    }

    private static void Activate(List<SceneObject> models, int index) => models[index].SetActive(true);
}
