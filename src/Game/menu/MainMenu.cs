/*
 * Drives the menu by asking which panel objects are active: there is no current-step variable, so
 * a flow button tests the panels in turn and swaps one pair through Switch. OnCreated seeds and
 * reads the saved settings; OnFirstRun shows the chosen models, their figures and the balance.
 * Action_SinglePLayer and Action_Multiplayer set MyOption, on which GetOpen, Back and LevelOpen
 * branch, while GetMultplayerOpen and MuplayerBack ignore it and go by the panels alone. The
 * selection sits in a shared MenuChoice, which the stepping methods change. LevelOpen and
 * LevelOpenMultplayer build a scene name from the map index and ask for that scene.
 */
using System.Globalization;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The main menu: seeds a first installation, shows the coin balance, the sound switches and the chosen character
/// and weapon, walks the single-player and multiplayer panel flows and loads the chosen level. Its static fields
/// are the selection state that the menu hands to a level: they live for the whole process and no scene load
/// resets them. A panel flow step applies the first row whose panel is active, in a fixed order.
/// </summary>
public sealed partial class MainMenu : Component
{
    public const string SinglePlayerLevelPrefix = "Level_1_";
    /// <summary>
    /// Single-player names begin with this prefix too, so a prefix test for multiplayer levels must
    /// rule out SinglePlayerLevelPrefix first.
    /// </summary>
    public const string MultiplayerLevelPrefix = "Level_";
    /// <summary>
    /// Stored under PlayerPrefabName when GetOpen leaves the main menu for multiplayer, so a name
    /// is there even if the player never steps through the characters.
    /// </summary>
    public const string DefaultMultiplayerCharacter = "Gunner";

    /// <summary>The live menu; after a level has loaded it still refers to the last menu.</summary>
    public static MainMenu? instant { get => PerWorld.Get<MainMenu>(); set => PerWorld.Set(value); }

    /// <summary>
    /// Indexes Characters and the lists parallel to it, Skins included. StepModels wraps it at both
    /// ends, but the setter checks nothing.
    /// </summary>
    public static int CharacterIndex { get => Choice.CharacterIndex; set => Choice.CharacterIndex = value; }

    /// <summary>
    /// StepWeapon also copies this into MultiplayerWeaponIndex, so a single-player step overwrites
    /// the multiplayer choice.
    /// </summary>
    public static int WeaponsIndex { get => Choice.WeaponsIndex; set => Choice.WeaponsIndex = value; }

    /// <summary>
    /// Counts among the unlocked weapons only, so it must not be used to index Weapons.
    /// </summary>
    public static int unlockedWeaponsIndex { get => Choice.UnlockedWeaponsIndex; set => Choice.UnlockedWeaponsIndex = value; }

    public static int MultplayerCharacterIndex { get => Choice.MultiplayerCharacterIndex; set => Choice.MultiplayerCharacterIndex = value; }

    public static int MultiplayerWeaponIndex { get => Choice.MultiplayerWeaponIndex; set => Choice.MultiplayerWeaponIndex = value; }

    public static bool IsMultiplayer { get => Choice.IsMultiplayer; set => Choice.IsMultiplayer = value; }

    /// <summary>
    /// Set when the host reaches the map step or a room is joined; Action_ResumeMenu opens the
    /// multiplayer panel only while it is true.
    /// </summary>
    public static bool IsActionMenu { get => Choice.IsActionMenu; set => Choice.IsActionMenu = value; }

    public static int MySkinIndex { get => Choice.MySkinIndex; set => Choice.MySkinIndex = value; }

    /// <summary>The length of the last menu's weapon list, still readable after that menu is gone.</summary>
    public static int WeaponListCount { get => Choice.WeaponListCount; set => Choice.WeaponListCount = value; }

    /// <summary>
    /// The static selection properties hold nothing themselves and forward to this object. The
    /// stepping methods pass its index members by ref, so those must stay fields: turning them into
    /// plain properties would not compile.
    /// </summary>
    private static MenuChoice Choice => PerWorld.State<MenuChoice>();

    public SceneObject? MainMenuUI;
    public SceneObject? OptionUI;
    public SceneObject? CharacterUI;
    public SceneObject? WeaponsUI;
    public SceneObject? MapSelectionUI;
    public SceneObject? MultiplayerUI;
    public SceneObject? MultplayerCharacterUI;
    public SceneObject? MultplyerWeaponsUI;
    public SceneObject? MultplayerMap;
    public SceneObject? Host;
    public SceneObject? Join;
    public SceneObject? StorePanel;
    public SceneObject? RewardsMenu;

    /// <summary>The label of the map panel's next button: "Start" in single-player, "Next" on the host's map step.</summary>
    public Label? Nextui;

    /// <summary>The coin balance as a plain whole number.</summary>
    public Label? hitpointtext;

    /// <summary>The pictures of the two sound switches, each a pair of buttons.</summary>
    public Image? AudioOn;
    public Image? AudioOff;
    public Image? MusicOn;
    public Image? MusicOff;

    /// <summary>The picture of the selected and of the unselected button of a switch.</summary>
    public Texture2D? On;
    public Texture2D? Off;

    public AudioSource? playsound;
    public AudioClip? Clickme;

    public List<SceneObject> Characters = [];
    /// <summary>
    /// Runs parallel to Characters, as characterhealth does. WriteFigures checks the index against
    /// the models alone, so a shorter text list would throw.
    /// </summary>
    public List<string> CharacterName = [];
    public List<string> characterhealth = [];
    public Label? CharacterTextUI;
    public Label? characterhealthui;

    public List<SceneObject> Weapons = [];
    public List<string> WeaponName = [];
    public List<string> weaponsdamage = [];
    public Label? WeaponsTextUI;
    public Label? weaponsdamageui;

    /// <summary>Filled when the menu is created: the weapons whose unlock flag reads exactly 1, in index order.</summary>
    public List<SceneObject> unlockedWeapons = [];

    /// <summary>
    /// Chooses the panel flow and must be set before GetOpen runs. With joint, GetOpen returns
    /// without even a click, and Back only clicks.
    /// </summary>
    public MyEnum MyOption;

    /// <summary>The coin balance as shown; the shop and the rewards change it.</summary>
    public int Hitpoint;

    /// <summary>
    /// Counts from 0 while maps are being stepped through; LevelOpen raises it to the 1-based
    /// number in the scene name.
    /// </summary>
    public int MapIndex;
    public int MultplayerMapIndex;

    protected override void OnCreated()
    {
        instant = this;
        WeaponListCount = Weapons.Count;
        // Seeding comes before the reads below, so that a first installation's unlock flags and
        // sound settings are in the store when they are looked up.
        SavedProgress.SeedFirstInstall(Store);
        unlockedWeapons = SavedProgress.UnlockedWeapons(Store, Weapons);
        // A stored 0 means sound on and any other value means off. The calls below only set the
        // button pictures and click; they write nothing back to the store.
        if (Store.GetInt(SavedProgress.Audio) != 0)
        {
            AudioOFF();
        }
        else
        {
            AudioON();
        }

        if (Store.GetInt(SavedProgress.Music) != 0)
        {
            MusicOF();
        }
        else
        {
            MusicON();
        }

        // Every new menu starts as not hosting; only the step from MultiplayerUI to the map panel
        // in GetOpen sets the flag to 1.
        Store.SetInt(SavedProgress.IsHost, 0);
    }

    protected override void OnFirstRun()
    {
        // The index comes from the shared selection rather than from this component, so a choice
        // made earlier is shown again.
        CharacterGet(CharacterIndex);
        CharacterTextGet(CharacterIndex);
        WeaponsGet(WeaponsIndex);
        WeaponsTextGet(WeaponsIndex);
        // MenuStartingCoins is passed as the fallback for a balance that has not been saved.
        Hitpoint = Store.GetInt(SavedProgress.CoinsSave, SavedProgress.MenuStartingCoins);
        ShowBalance();
        if (AdsManager.Instance is { } ads)
        {
            ads.ShowBanner();
            ads.rewardtime = AdsManager.MenuReward;
        }
    }

    /// <summary>Writes <see cref="Hitpoint"/> into the coin text as a plain whole number, without separators.</summary>
    public void ShowBalance() => SetText(hitpointtext, BalanceText(Hitpoint));

    /// <summary>
    /// The invariant culture keeps the digits and minus sign the same under any system language:
    /// 12500 gives "12500".
    /// </summary>
    public static string BalanceText(int coins) => coins.ToString(CultureInfo.InvariantCulture);

    public void Action_SinglePLayer()
    {
        AdsManager.Instance?.ShowBanner();
        Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        // Must come before GetOpen, which reads MyOption to pick the flow; from the main menu this
        // press then lands on CharacterUI.
        MyOption = MyEnum.singleplayer;
        IsMultiplayer = false;
        GetOpen();
    }

    public void Action_Multiplayer()
    {
        AdsManager.Instance?.ShowBanner();
        Store.SetInt(SavedProgress.Mode, SavedProgress.MultiplayerMode);
        MyOption = MyEnum.multiplayer;
        IsMultiplayer = true;
        GetOpen();
    }

    public void GetOpen()
    {
        if (MyOption == MyEnum.joint)
        {
            return;
        }

        PlayClick();
        if (MyOption == MyEnum.singleplayer)
        {
            // The rows must stay one else-if chain. Switch turns the next panel on at once, so
            // separate ifs would run from MainMenuUI through to MapSelectionUI in a single press.
            // On MapSelectionUI no row matches and the press only clicks.
            if (IsOn(MainMenuUI))
            {
                Switch(CharacterUI, MainMenuUI);
            }
            else if (IsOn(CharacterUI))
            {
                Switch(WeaponsUI, CharacterUI);
            }
            else if (IsOn(WeaponsUI))
            {
                Switch(MapSelectionUI, WeaponsUI);
                SetText(Nextui, "Start");
            }

            return;
        }

        if (IsOn(MainMenuUI))
        {
            Store.SetString(SavedProgress.PlayerPrefabName, DefaultMultiplayerCharacter);
            Switch(MultplayerCharacterUI, MainMenuUI);
        }
        else if (IsOn(MultplayerCharacterUI))
        {
            Log.Info("multiplayer In");
            Switch(MultiplayerUI, MainMenuUI);
        }
        else if (IsOn(CharacterUI))
        {
            Switch(WeaponsUI, CharacterUI);
        }
        else if (IsOn(WeaponsUI))
        {
            Log.Info("multiplayer In");
            Switch(MultiplayerUI, WeaponsUI);
        }
        else if (IsOn(MultiplayerUI))
        {
            // Marks this player as host; stepping back off the map or multiplayer panel through
            // Back clears it again.
            Store.SetInt(SavedProgress.IsHost, 1);
            Switch(MapSelectionUI, MultiplayerUI);
            SetText(Nextui, "Next");
            IsActionMenu = true;
        }
        else if (IsOn(MapSelectionUI))
        {
            // With MyOption on multiplayer this loads nothing yet: LevelOpen swaps the map panel
            // for Host.
            LevelOpen();
        }
    }

    public void Back()
    {
        PlayClick();
        if (MyOption == MyEnum.singleplayer)
        {
            if (IsOn(MainMenuUI))
            {
                return;
            }

            if (IsOn(CharacterUI))
            {
                Switch(MainMenuUI, CharacterUI);
            }
            else if (IsOn(WeaponsUI))
            {
                Switch(CharacterUI, WeaponsUI);
            }
            else if (IsOn(MapSelectionUI))
            {
                Switch(WeaponsUI, MapSelectionUI);
            }
            else if (IsOn(OptionUI))
            {
                Switch(MainMenuUI, OptionUI);
            }
        }
        else if (MyOption == MyEnum.multiplayer)
        {
            // Stage B reads the panels as stage A has just left them, so the order matters. From
            // MapSelectionUI, stage A has already turned that panel off, and stage B's own
            // MapSelectionUI row no longer matches.
            MultiplayerBackStageA();
            MultiplayerBackStageB();
        }
    }

    /// <summary>
    /// Chooses its row from the active panel alone, whatever MyOption says, and uses
    /// MultplyerWeaponsUI where GetOpen uses WeaponsUI.
    /// </summary>
    public void GetMultplayerOpen()
    {
        PlayClick();
        if (IsOn(MainMenuUI))
        {
            Switch(MultplayerCharacterUI, MainMenuUI);
        }
        else if (IsOn(MultplayerCharacterUI))
        {
            Switch(MultplyerWeaponsUI, MultplayerCharacterUI);
        }
        else if (IsOn(MultplyerWeaponsUI))
        {
            Switch(MultiplayerUI, MultplyerWeaponsUI);
        }
        else if (IsOn(MultplayerMap))
        {
            Switch(MultiplayerUI, MultplayerMap);
        }
        else if (IsOn(MultiplayerUI))
        {
            Switch(Host, MultiplayerUI);
        }
    }

    public void MuplayerBack()
    {
        PlayClick();
        if (IsOn(MainMenuUI))
        {
            return;
        }

        if (IsOn(MultplayerCharacterUI))
        {
            Switch(MainMenuUI, MultplayerCharacterUI);
        }
        else if (IsOn(MultplyerWeaponsUI))
        {
            Switch(MultplayerCharacterUI, MultplyerWeaponsUI);
        }
        else if (IsOn(MultplayerMap))
        {
            Switch(MultplyerWeaponsUI, MultplayerMap);
        }
        else if (IsOn(MultiplayerUI))
        {
            Switch(MultplayerMap, MultiplayerUI);
        }
        else if (IsOn(Host))
        {
            Switch(MultiplayerUI, Host);
        }
        else if (IsOn(Join))
        {
            Switch(MultiplayerUI, Join);
        }
    }

    public void GetJoin()
    {
        PlayClick();
        if (IsOn(MultiplayerUI))
        {
            Switch(Host, MultiplayerUI);
        }
    }

    /// <summary>
    /// Unlike GetJoin, this switches without checking that MultiplayerUI is showing, and plays no
    /// click.
    /// </summary>
    public void Action_JointRoom()
    {
        Switch(Host, MultiplayerUI);
        IsActionMenu = true;
    }

    public void Action_ResumeMenu()
    {
        if (IsActionMenu)
        {
            Switch(MultiplayerUI, MainMenuUI);
        }
    }

    public void LevelOpen()
    {
        switch (MyOption)
        {
            case MyEnum.singleplayer:
                // Turns the 0-based index into the level number before the name is built: MapIndex
                // 2 becomes 3 and loads "Level_1_3". The field keeps the raised value.
                MapIndex++;
                World.Scenes.Load(SinglePlayerLevelPrefix + MapIndex.ToString(CultureInfo.InvariantCulture));
                PlayClick();
                break;
            case MyEnum.multiplayer:
                Switch(Host, MapSelectionUI);
                break;
        }
    }

    public void LevelOpenMultplayer()
    {
        // Same step from 0-based to 1-based: index 0 loads "Level_1".
        MultplayerMapIndex++;
        World.Scenes.Load(MultiplayerLevelPrefix + MultplayerMapIndex.ToString(CultureInfo.InvariantCulture));
        PlayClick();
    }

    public void GetStore()
    {
        PlayClick();
        // When StorePanel is null the argument is not evaluated either, so reading ActiveSelf
        // inside the call cannot throw.
        StorePanel?.SetActive(!StorePanel.ActiveSelf);
        Log.Info("Store");
    }

    public void GetOption()
    {
        Switch(OptionUI, MainMenuUI);
        PlayClick();
    }

    public void GetQuit()
    {
        PlayClick();
        World.RequestQuit();
        Store.SetInt(SavedProgress.IsHost, 0);
    }

    public void AudioON() => ShowSwitch(AudioOn, AudioOff);

    /// <summary>
    /// The first argument gets the On picture, so here the "off" button is the one drawn as
    /// selected.
    /// </summary>
    public void AudioOFF() => ShowSwitch(AudioOff, AudioOn);

    public void MusicON() => ShowSwitch(MusicOn, MusicOff);

    public void MusicOF() => ShowSwitch(MusicOff, MusicOn);

    /// <summary>Shows the reward panel; a finished reward video in the menu calls this.</summary>
    public void openRewardMenu()
    {
        Log.Info("-----------------RewardsMenu Open");
        RewardsMenu?.SetActive(true);
    }

    /// <summary>
    /// An index outside the list matches no model, so all of them end up hidden.
    /// </summary>
    public void CharacterGet(int index)
    {
        PlayClick();
        ShowOnly(Characters, index);
    }

    public void CharacterTextGet(int index)
    {
        PlayClick();
        WriteFigures(index, Characters, CharacterName, characterhealth, CharacterTextUI, characterhealthui);
    }

    public void WeaponsGet(int index)
    {
        PlayClick();
        ShowOnly(Weapons, index);
    }

    public void WeaponsTextGet(int index)
    {
        PlayClick();
        WriteFigures(index, Weapons, WeaponName, weaponsdamage, WeaponsTextUI, weaponsdamageui);
    }

    /// <summary>The menu's click, on the click source (which the effects switch mutes).</summary>
    public void PlayClick() => playsound?.PlayOneShot(Clickme);

    private void MultiplayerBackStageA()
    {
        if (IsOn(MapSelectionUI))
        {
            Store.SetInt(SavedProgress.IsHost, 0);
            Switch(MultiplayerUI, MapSelectionUI);
        }
        else if (IsOn(MultiplayerUI))
        {
            Store.SetInt(SavedProgress.IsHost, 0);
            Switch(WeaponsUI, MultiplayerUI);
            Log.Info("MultiplayerUI");
        }
    }

    private void MultiplayerBackStageB()
    {
        if (IsOn(MainMenuUI))
        {
            return;
        }

        if (IsOn(CharacterUI))
        {
            Store.SetInt(SavedProgress.IsHost, 0);
            Switch(MainMenuUI, CharacterUI);
        }
        else if (IsOn(WeaponsUI))
        {
            Store.SetInt(SavedProgress.IsHost, 0);
            Switch(CharacterUI, WeaponsUI);
        }
        else if (IsOn(MapSelectionUI))
        {
            Store.SetInt(SavedProgress.IsHost, 0);
            Switch(WeaponsUI, MapSelectionUI);
        }
        else if (IsOn(OptionUI))
        {
            Switch(MainMenuUI, OptionUI);
        }
        else if (IsOn(Host))
        {
            Switch(MapSelectionUI, Host);
        }
    }

    /// <summary>
    /// Changes pictures only; it neither saves the setting nor mutes anything. Either image may be
    /// null and is then skipped, but the click still plays.
    /// </summary>
    private void ShowSwitch(Image? selected, Image? unselected)
    {
        if (selected is not null)
        {
            selected.Texture = On;
        }

        if (unselected is not null)
        {
            unselected.Texture = Off;
        }

        PlayClick();
    }

    private static void WriteFigures(int index, List<SceneObject> models, List<string> names, List<string> figures, Label? nameText, Label? figureText)
    {
        // The cast folds both bounds into one test: -1 becomes 4294967295, which is not below any
        // count. A bad index or an empty list leaves the old texts standing.
        if ((uint)index >= (uint)models.Count)
        {
            return;
        }

        SetText(nameText, names[index]);
        SetText(figureText, figures[index]);
    }

    private static void ShowOnly(List<SceneObject> models, int index)
    {
        for (int i = 0; i < models.Count; i++)
        {
            models[i].SetActive(i == index);
        }
    }

    /// <summary>
    /// A panel that was never assigned counts as off, so its row in a flow is passed over. Only the
    /// panel's own flag is read.
    /// </summary>
    private static bool IsOn(SceneObject? panel) => panel is { ActiveSelf: true };

    /// <summary>Turns <paramref name="on"/> on, then <paramref name="off"/> off.</summary>
    private static void Switch(SceneObject? on, SceneObject? off)
    {
        // Each side is handled alone: with no panel to turn on, the current one is still hidden.
        // Given the same panel twice, it would end up off.
        on?.SetActive(true);
        off?.SetActive(false);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
