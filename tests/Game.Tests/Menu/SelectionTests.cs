/*
 * Steps through the menu's weapons, characters, skins and maps and checks the static indexes on
 * MainMenu together with what the panels show. Tests call the menu methods directly, then compare
 * the index, the active model, the label and the next button. The indexes are static and so shared
 * between tests, which is why the class sits in the menu collection: xUnit does not run tests of
 * one collection in parallel. The tests count on a new MenuFixture starting at the first item
 * unless they set an index themselves.
 */
using FrontierSiege.Game.Menu;

namespace FrontierSiege.Game.Tests.MenuScene;

[Collection(MenuCollection.Name)]
public class SelectionTests
{
    [Theory]
    [InlineData(4, 3, 0)]
    [InlineData(0, 9, 1)]
    [InlineData(1, 9, 4)]
    [InlineData(2, 9, 5)]
    [InlineData(3, 7, 7)]
    public void The_next_character_shows_its_model_and_name_and_sets_its_skin_for_characters_0_to_3(int from, int skinBefore, int skinAfter)
    {
        var menu = new MenuFixture();
        // Set after the fixture is built, so each case starts from its own values. From 0 with
        // skin 9, the step shows character 1 and sets skin 1; from 3 with skin 7, it shows
        // character 4 and leaves 7 alone.
        MainMenu.CharacterIndex = from;
        MainMenu.MySkinIndex = skinBefore;

        menu.Menu.NextCharacter();

        int shown = (from + 1) % 5;
        Assert.Equal(shown, MainMenu.CharacterIndex);
        Assert.Equal(skinAfter, MainMenu.MySkinIndex);
        // Only the character on show may be active; the other four must be hidden.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == shown), menu.Menu.Characters.Select(c => c.ActiveSelf));
        Assert.Equal(menu.Menu.CharacterName[shown], menu.Menu.CharacterTextUI!.Text);
        // Characters 0 and 1 are open from the start; a locked one holds the next button.
        Assert.Equal(shown < 2, menu.Shop.nextcharacter!.Interactable);
    }

    [Fact]
    public void The_previous_weapon_from_the_first_shows_the_last_and_copies_its_index_to_the_multiplayer_panel()
    {
        var menu = new MenuFixture();
        menu.Menu.PreviewsWeapon();
        // Six weapons, so one step back from 0 wraps to 5.
        Assert.Equal((5, 5), (MainMenu.WeaponsIndex, MainMenu.MultiplayerWeaponIndex));
        Assert.True(menu.Menu.Weapons[5].ActiveSelf);
        Assert.Equal(menu.Menu.WeaponName[5], menu.Menu.WeaponsTextUI!.Text);
    }

    /// <summary>Weapons 0 to 2 are unlocked: the position among them moves only when an unlocked weapon is shown.</summary>
    [Theory]
    [InlineData(+1, "1 2 2 2 2 0 1")]
    [InlineData(-1, "0 0 0 2 1 0 0")]
    public void The_position_among_the_unlocked_weapons_moves_only_on_unlocked_weapons_and_wraps(int direction, string positions)
    {
        var menu = new MenuFixture();
        var seen = new List<int>();
        // Seven steps make one full round of six weapons and one step more. Forwards, weapons 1
        // and 2 give positions 1 and 2, the locked 3 to 5 keep 2, then weapon 0 gives 0 and weapon
        // 1 gives 1. Backwards, the locked 5 to 3 keep 0 before weapon 2 gives 2.
        for (int i = 0; i < 7; i++)
        {
            if (direction > 0)
            {
                menu.Menu.NextWeapon();
            }
            else
            {
                menu.Menu.PreviewsWeapon();
            }

            seen.Add(MainMenu.unlockedWeaponsIndex);
        }

        Assert.Equal(positions, string.Join(" ", seen));
    }

    /// <summary>
    /// Steps (N next, P previous, B buy) through the weapon panel; the unlocked weapon on show is the one the level
    /// hands out. Before, stepping onto a locked weapon and back counted the way back as a step and armed the
    /// weapon before the one shown.
    /// </summary>
    [Theory]
    [InlineData(false, "NNNP")]
    [InlineData(false, "NNNBNP")]
    [InlineData(false, "PPPPNP")]
    [InlineData(false, "NNNNNNPPPP")]
    [InlineData(true, "NNNP")]
    [InlineData(true, "NNNBNP")]
    public void The_weapon_on_show_is_the_weapon_the_level_arms(bool multiplayer, string steps)
    {
        // 5000 coins cover the purchase in the sequences with a B. In NNNBNP, weapon 3 is bought,
        // the next step shows the locked 4, and the step back shows 3 again, now at position 3 of
        // the unlocked weapons.
        var menu = new MenuFixture(world => world.Store.SetInt(Game.Core.SavedProgress.CoinsSave, 5000));
        int shown = 0;
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'N' when multiplayer:
                    menu.Menu.NextWeaponMultplayer();
                    break;
                case 'N':
                    menu.Menu.NextWeapon();
                    break;
                case 'P' when multiplayer:
                    menu.Menu.PreviewsWeaponMultplayer();
                    break;
                case 'P':
                    menu.Menu.PreviewsWeapon();
                    break;
                case 'B' when multiplayer:
                    menu.Shop.Action_BuyMultiPlayer();
                    break;
                // Takes the single-player B, because the guarded case above has already caught the
                // multiplayer one.
                default:
                    menu.Shop.Action_Buy();
                    break;
            }

            shown = multiplayer ? MainMenu.MultiplayerWeaponIndex : MainMenu.WeaponsIndex;
        }

        // A sequence has to end on an unlocked weapon, or the comparison below would mean nothing.
        Assert.True(Game.Core.SavedProgress.IsWeaponUnlocked(menu.World.Store, shown));
        var unlocked = Game.Core.SavedProgress.UnlockedWeapons(menu.World.Store, Game.Core.WeaponCatalog.All);
        // The two indexes count different lists: shown runs over the whole catalog,
        // unlockedWeaponsIndex over the unlocked weapons only. The names are compared for that
        // reason.
        Assert.Equal(Game.Core.WeaponCatalog.All[shown].Name, unlocked[MainMenu.unlockedWeaponsIndex].Name);
    }

    [Theory]
    [InlineData(nameof(MainMenu.SkinChange), "0 1 2 3 4 5 0 1")]
    [InlineData(nameof(MainMenu.SkinBack), "0 5 4 3 2 1 0 5")]
    [InlineData(nameof(MainMenu.SkinChangeMultiplayer), "1 2 3 4 5 6 0 1")]
    [InlineData(nameof(MainMenu.SkinBackMultiplayer), "0 5 4 3 2 1 0 5")]
    public void Skin_steps_put_on_skins_in_order_and_wrap(string operation, string appliedPositions)
    {
        var menu = new MenuFixture();
        bool multiplayer = operation.EndsWith("Multiplayer", StringComparison.Ordinal);
        // The cast gives both branches one type, so the loop can read either panel's record.
        var record = multiplayer ? (CharacterSkinRecord)menu.Menu.SkinsMultiplayer[0] : menu.Menu.Skins[0];
        var applied = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            // The operation comes in by name through nameof, so renaming a method breaks the build
            // and not just the test. GetMethod finds public methods only.
            typeof(MainMenu).GetMethod(operation)!.Invoke(menu.Menu, null);
            // Reads the position back from the texture on the material. The first SkinChange puts
            // on skin 0, while the first SkinChangeMultiplayer already puts on skin 1; both back
            // steps start at 0 and wrap to 5.
            applied.Add(record.Skins.IndexOf(record.SkinMate!.MainTexture!));
        }

        Assert.Equal(appliedPositions, string.Join(" ", applied));
        // Skin steps change the texture but must leave the chosen skin index alone.
        Assert.Equal(0, MainMenu.MySkinIndex);
    }

    [Fact]
    public void A_multiplayer_skin_step_logs_the_character_material_position_and_texture()
    {
        var menu = new MenuFixture();
        menu.Menu.SkinChangeMultiplayer();
        var record = menu.Menu.SkinsMultiplayer[0];
        Assert.True(menu.World.Log.Contains($"MultplayerCharacterIndex ==> 0 name ==> {record.SkinMate!.Name} SkinIndexMultiplayer ==> 1 :: {record.Skins[1].Name}"));
    }

    [Fact]
    public void A_fixed_skin_puts_the_first_characters_skin_on_the_character_on_show()
    {
        var menu = new MenuFixture();
        // The step below moves from 1 to 2, so character 2 is on show when the skin is set.
        MainMenu.CharacterIndex = 1;
        menu.Menu.NextCharacter();

        menu.Menu.SetSkinThree();

        // The texture comes from the first character's list, but it lands on the material of
        // character 2.
        Assert.Same(menu.Menu.Skins[0].Skins[2], menu.Menu.Skins[2].SkinMate!.MainTexture);
        Assert.Equal(2, MainMenu.MySkinIndex);
    }

    [Fact]
    public void A_fixed_skin_with_none_of_the_first_four_characters_on_show_only_clicks()
    {
        var menu = new MenuFixture();
        MainMenu.CharacterIndex = 3;
        menu.Menu.NextCharacter();
        // Set after the step to character 4, so a change made by SetSkinSevan would show up.
        MainMenu.MySkinIndex = 3;
        var before = menu.Menu.Skins[4].SkinMate!.MainTexture;
        int sounds = menu.Sounds;

        menu.Menu.SetSkinSevan();

        Assert.Same(before, menu.Menu.Skins[4].SkinMate!.MainTexture);
        Assert.Equal(3, MainMenu.MySkinIndex);
        Assert.Equal(sounds + 1, menu.Sounds);
    }

    [Fact]
    public void Switching_to_skins_and_back_swaps_the_controls_title_and_labels()
    {
        var menu = new MenuFixture();
        var m = menu.Menu;
        m.GetChange();
        Assert.Equal(("Select Skin", "Character"), (m.CharacterAndSkinTitle!.Text, m.SkinTextUI!.Text));
        // Skin mode hides the character button and arrows and shows the skin ones; the second call
        // must reverse all six.
        Assert.Equal([false, true, false, false, true, true], new[] { m.CharacterButton, m.SkinButton, m.CharacterNext, m.CharacterPreviews, m.SkinNext, m.SkinPreview }.Select(o => o!.ActiveSelf));

        m.GetChange();
        Assert.Equal(("Select Character", "Skin"), (m.CharacterAndSkinTitle.Text, m.CharacterTextUIChild!.Text));
        Assert.Equal([true, false, true, true, false, false], new[] { m.CharacterButton, m.SkinButton, m.CharacterNext, m.CharacterPreviews, m.SkinNext, m.SkinPreview }.Select(o => o!.ActiveSelf));
    }

    [Fact]
    public void The_next_map_after_the_last_logs_the_unwrapped_index_and_shows_the_first()
    {
        var menu = new MenuFixture();
        // Index 2 is the last of three maps. The step logs 3 before it wraps to 0.
        menu.Menu.MapIndex = 2;
        menu.Menu.NextMap();
        Assert.True(menu.World.Log.Contains("MapIndex:3"));
        Assert.Equal(0, menu.Menu.MapIndex);
        Assert.Equal([true, false, false], menu.Menu.Map.Select(m => m.ActiveSelf));
        Assert.Equal(menu.Menu.MapName[0], menu.Menu.MapTextUI!.Text);
    }

    [Fact]
    public void A_multiplayer_character_step_stores_the_template_name_and_shows_the_single_player_texts()
    {
        var menu = new MenuFixture();
        menu.Menu.NextCharacterMultplayer();
        // The stored name comes from the multiplayer list, while the texts below come from the
        // single-player lists at the same index.
        Assert.Equal(menu.Menu.CharacterNameMultiplayer[1], menu.World.Store.GetString("PlayerPrefabName"));
        Assert.Equal(menu.Menu.CharacterName[1], menu.Menu.CharacterTextUIMultplayer!.Text);
        Assert.Equal(menu.Menu.characterhealth[1], menu.Menu.characterhealthuiMultiPlayer!.Text);
    }

    [Fact]
    public void Resetting_the_character_returns_to_the_first_character_and_skin()
    {
        var menu = new MenuFixture();
        // Two steps reach character 2, which is locked and holds the next button, so the last
        // check shows that the reset frees it again.
        menu.Menu.NextCharacter();
        menu.Menu.NextCharacter();
        menu.Menu.SkinChange();
        menu.Menu.SkinChange();

        menu.Menu.ResetCharacter();

        Assert.Equal((0, 0), (MainMenu.CharacterIndex, MainMenu.MySkinIndex));
        Assert.True(menu.Menu.Characters[0].ActiveSelf);
        Assert.Same(menu.Menu.Skins[0].Skins[0], menu.Menu.Skins[0].SkinMate!.MainTexture);
        Assert.True(menu.Shop.nextcharacter!.Interactable);
    }
}
