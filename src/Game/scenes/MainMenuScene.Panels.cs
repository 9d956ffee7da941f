/*
 * Builds the main menu's user interface in code: the selection panels, lobby, online panels,
 * options, dialogs and full-screen overlays. BuildPanels runs the builders in a fixed order and
 * stores the scene objects they return in the fields of MainMenu, through which the menu later
 * shows and hides them. The builders share the MenuServices object, whose components must exist
 * beforehand because buttons are bound to them by method name through Calls. Character, weapon and
 * map panels are built twice by the same code, with a flag choosing the names, handlers and fields
 * of the single-player or multiplayer version. The helpers at the end make the pieces that several
 * panels share, such as titles, arrows, navigation and the shop corner.
 */
using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// Shared by the Back and Next buttons, so both corners of a selection panel stay symmetrical.
    /// </summary>
    private static readonly Vector2 NavSize = new(220f, 62f);
    private static readonly Vector2 ArrowSize = new(76f, 76f);
    /// <summary>
    /// Distance of an arrow's centre from the panel's centre; Arrow multiplies it by -1 or +1 to
    /// get the side.
    /// </summary>
    private const float ArrowOffset = 240f;

    /// <summary>The weapon's arrows sit below the turning weapon, which is wider than a soldier.</summary>
    private const float WeaponArrowOffset = 200f;
    /// <summary>
    /// Positive values go down from the centre, so 150 puts the 76 unit high arrow between 112 and
    /// 188 below it.
    /// </summary>
    private const float WeaponArrowHeight = 150f;

    /// <summary>
    /// The order of the calls matters in two places: the join panel has to exist before the lobby,
    /// and the director's lists can be made only once the menu's fields are filled.
    /// </summary>
    private static void BuildPanels(World world, ContentLibrary content, MenuServices s, Stage stage)
    {
        var menu = s.Menu;
        var canvas = world.CreateCanvas("MenuCanvas").SceneObject;
        // This panel and the top bar are left active on the canvas, while the other panels on it
        // start hidden. It is therefore the screen found under the tap overlay.
        menu.MainMenuUI = BuildMainPanel(canvas, s);
        menu.CharacterUI = BuildCharacterPanel(canvas, content, s, multiplayer: false);
        menu.WeaponsUI = BuildWeaponPanel(canvas, s, multiplayer: false);
        menu.MapSelectionUI = BuildMapPanel(canvas, s, multiplayer: false);
        menu.MultplayerCharacterUI = BuildCharacterPanel(canvas, content, s, multiplayer: true);
        menu.MultplyerWeaponsUI = BuildWeaponPanel(canvas, s, multiplayer: true);
        menu.MultplayerMap = BuildMapPanel(canvas, s, multiplayer: true);
        // Join panel and lobby refer to each other. The panel is built first because the lobby's
        // JOIN A MATCH button needs it as its target; the way back to the lobby is set two lines
        // further down.
        var join = BuildOnlinePanel(canvas, s, "Join", "JOIN A MATCH", hosting: false);
        menu.MultiplayerUI = BuildLobby(canvas, s, join);
        // Closes the circle: the lobby did not exist yet when the join panel was built, so its
        // reference can be filled in only now.
        join.lobby = menu.MultiplayerUI;
        // Just the scene object is kept for hosting, since no other builder needs the host's
        // OnlineMatchPanel component.
        menu.Host = BuildOnlinePanel(canvas, s, "Host", "HOST A MATCH", hosting: true).SceneObject;
        menu.Join = join.SceneObject;
        menu.OptionUI = BuildOptions(canvas, s);
        BuildTopBar(canvas, s);

        // The sort orders rank the canvases made here: dialogs 10, the unlock banner 15, notices
        // 20, the tap overlay 30 and the loading overlay 60. A new canvas needs a number that fits
        // this ranking.
        var dialogs = world.CreateCanvas("DialogCanvas", sortOrder: 10).SceneObject;
        menu.StorePanel = BuildStore(dialogs, s);
        menu.RewardsMenu = BuildRewardPanel(dialogs, s);
        AddControlsHelp(dialogs);
        BuildQuitConfirm(s);

        // These collections copy the references held by the menu's fields at this moment. Moved
        // above the builders, they would not contain the panels, and a panel replaced later would
        // have to be put into them again.
        stage.Director.CharacterPanels = [menu.CharacterUI, menu.MultplayerCharacterUI];
        stage.Director.WeaponPanels = [menu.WeaponsUI, menu.MultplyerWeaponsUI];
        stage.Director.MultiplayerPanels = [menu.MultplayerCharacterUI, menu.MultplyerWeaponsUI];

        // The shop gets the banner's scene object, which starts inactive, so that it can be
        // switched on after a purchase.
        s.Shop.buyaftereffect = BuildBuyEffect(world);
        BuildNotice(world);
        SavingStatusUi.AddOnce(world);
        BuildTapToContinue(world, s);
        BuildLoadingOverlay(world);
    }

    /// <summary>
    /// Lays out the title column from a small table of rows, then adds the link buttons and the F1
    /// hint. Unlike the other panel builders it does not deactivate its result.
    /// </summary>
    private static SceneObject BuildMainPanel(SceneObject canvas, MenuServices s)
    {
        var panel = canvas.CreateUiObject("MainMenuUI", UiLayout.Fill);
        var column = GameUi.Panel(panel, "MainColumn", UiLayout.Anchored(Anchor.Left, new Vector2(48f, -8f), new Vector2(380f, 430f))).SceneObject;
        GameUi.Title(column, "MainTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 22f), new Vector2(340f, 40f)), "COMMAND CENTER", 28f);
        GameUi.Text(column, "MainSubtitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 62f), new Vector2(340f, 28f)), "Choose your fight", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);

        // Each row carries its own wiring as a delegate because the targets differ: two go
        // straight to the menu, MULTIPLAYER goes through the animation with a method name as
        // argument, and QUIT merely opens the confirmation.
        var rows = new (string Name, string Caption, bool Primary, Action<Button> Wire)[]
        {
            ("Action_SinglePLayer", "SINGLE PLAYER", true, b => b.Calls(s.Menu, nameof(MainMenu.Action_SinglePLayer))),
            ("Action_Multiplayer", "MULTIPLAYER", true, b => b.Calls(s.Animation, nameof(UIAnimation.Action_ClickMethod), UIAnimation.MultiplayerMethod)),
            ("GetOption", "OPTIONS", false, b => b.Calls(s.Menu, nameof(MainMenu.GetOption))),
            ("AskQuit", "QUIT", false, b => b.Calls(s.QuitConfirm, nameof(PanelToggle.Show))),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, caption, primary, wire) = rows[i];
            // Rows are 76 apart and 62 high, which leaves gaps of 14. The four rows start at 110,
            // 186, 262 and 338, so the last ends at 400 inside the 430 high column; a fifth would
            // need a taller column.
            var layout = UiLayout.Anchored(Anchor.Top, new Vector2(0f, 110f + (i * 76f)), new Vector2(320f, 62f));
            var button = primary ? GameUi.PrimaryButton(column, name, layout, caption) : GameUi.SecondaryButton(column, name, layout, caption);
            // The click animation is bound before the row's own action and receives the button's
            // scene object, so that it knows which button was pressed.
            button.Calls(s.Animation, nameof(UIAnimation.Action_Click), button.SceneObject);
            wire(button);
        }

        BuildLinks(panel, s);
        GameUi.Text(panel, "HelpHint", UiLayout.Anchored(Anchor.BottomRight, new Vector2(-28f, -22f), new Vector2(260f, 28f)), "F1  Controls", GameUi.SmallSize, TextAlign.Right, Palette.TextDim);
        return panel;
    }

    /// <summary>
    /// Share stays visible above a row of link buttons that begin stacked on one spot. The three
    /// links and the hide button start inactive, leaving the show button alone there until
    /// SquinesAnimation opens the row.
    /// </summary>
    private static void BuildLinks(SceneObject panel, MenuServices s)
    {
        var links = s.Links;
        // The common place of the links, show and hide buttons; Share is the same point moved up
        // by 60, which leaves 12 above the 48 high buttons.
        var start = new Vector2(48f, -28f);
        var size = new Vector2(150f, 48f);
        GameUi.SecondaryButton(panel, "ShareClick", UiLayout.Anchored(Anchor.BottomLeft, start + new Vector2(0f, -60f), size), "SHARE", 20f)
            .Calls(links, nameof(SquinesAnimation.ShareClick))
            .Calls(s.Menu, nameof(MainMenu.PlayClick));
        // Makes one hidden link button at the common start point. The method name has to be one on
        // SquinesAnimation, because it is bound to that component.
        SceneObject LinkButton(string name, string caption, string method)
        {
            var button = GameUi.SecondaryButton(panel, name, UiLayout.Anchored(Anchor.BottomLeft, start, size), caption, 20f)
                .Calls(links, method)
                .Calls(s.Menu, nameof(MainMenu.PlayClick));
            button.SceneObject.SetActive(false);
            return button.SceneObject;
        }

        links.privecypolicy = LinkButton("OnPrivacyClick", "PRIVACY", nameof(SquinesAnimation.OnPrivacyClick));
        links.website = LinkButton("OnWebClick", "WEBSITE", nameof(SquinesAnimation.OnWebClick));
        links.fb = LinkButton("OnFBClick", "SOCIAL", nameof(SquinesAnimation.OnFBClick));
        // One button width plus a gap: 150 + 12 = 162. A button moved one step from x = 48 stands
        // at 210, 12 past the right edge of the one before it. Taking it from the size keeps the
        // two in step.
        links.slideStep = size.X + 12f;
        links.show = GameUi.PrimaryButton(panel, "Action_ShowMenu", UiLayout.Anchored(Anchor.BottomLeft, start, size), "LINKS  >", 20f)
            .Calls(links, nameof(SquinesAnimation.Action_ShowMenu))
            .Calls(s.Menu, nameof(MainMenu.PlayClick)).SceneObject;
        // Takes exactly the same place as the show button, so the two have to be active in turn
        // and this one starts switched off.
        var hide = GameUi.PrimaryButton(panel, "Action_HideMenu", UiLayout.Anchored(Anchor.BottomLeft, start, size), "<  LINKS", 20f)
            .Calls(links, nameof(SquinesAnimation.Action_HideMenu))
            .Calls(s.Menu, nameof(MainMenu.PlayClick));
        hide.SceneObject.SetActive(false);
        links.hide = hide.SceneObject;
    }

    /// <summary>
    /// Places its controls from the right edge inwards and hands the coin label to the menu and the
    /// daily reward's button, caption and glow to DailyRewardUI, which needs them to show its
    /// state.
    /// </summary>
    private static void BuildTopBar(SceneObject canvas, MenuServices s)
    {
        var bar = canvas.AddPanel("TopBar", UiLayout.StretchTop(72f), Palette.Panel).SceneObject;
        // A decoration that ignores the pointer, so it does not take clicks along the bar's lower
        // edge.
        bar.AddPanel("TopBarRule", UiLayout.StretchBottom(3f), Palette.Accent.WithAlpha(0.8f)).RaycastTarget = false;
        GameUi.Title(bar, "GameTitle", UiLayout.Anchored(Anchor.Left, new Vector2(28f, 0f), new Vector2(420f, 60f)), "FRONTIER SIEGE", 36f, TextAlign.Left);

        GameUi.SecondaryButton(bar, "GetStore", UiLayout.Anchored(Anchor.Right, new Vector2(-20f, 0f), new Vector2(124f, 48f)), "STORE", 22f)
            .Calls(s.Menu, nameof(MainMenu.GetStore));
        // Store covers 20 to 144 from the right edge, so the badge at 158 leaves a gap of 14. It
        // reaches to 348, and the reward button begins at 370. Widening one of them means moving
        // those to its left.
        s.Menu.hitpointtext = GameUi.CoinBadge(bar, "CoinBalance", UiLayout.Anchored(Anchor.Right, new Vector2(-158f, 0f), new Vector2(190f, 48f)), "hitpointtext", "0");

        // The glow's offset is worked out from the button below: its right edge is at 370 and it
        // is 204 wide, so its middle lies at 370 + 102 = 472. The glow is 24 wider and 12 higher,
        // which shows 12 at each side and 6 above and below.
        var reward = s.Reward;
        // The glow breathes about its centre, which is the button's: its pivot is its middle, not its right edge.
        var glow = bar.AddPanel("ReadyEffect", UiLayout.Anchored(Anchor.Right, new Vector2(-472f, 0f), new Vector2(228f, 60f)) with { Pivot = new Vector2(0.5f) }, Palette.Accent.WithAlpha(0.4f), 30f);
        // The glow covers the area of the reward button, so it must not catch the pointer meant
        // for the button.
        glow.RaycastTarget = false;
        glow.SceneObject.AddComponent<Pulse>();
        glow.SceneObject.SetActive(false);
        var button = GameUi.PrimaryButton(bar, "GrabDailyReward", UiLayout.Anchored(Anchor.Right, new Vector2(-370f, 0f), new Vector2(204f, 48f)), DailyRewardUI.Ready, 22f)
            .Calls(reward, nameof(DailyRewardUI.GrabDailyReward))
            .Calls(s.Menu, nameof(MainMenu.PlayClick));
        // The button's own caption serves as the label that DailyRewardUI writes to, so the text
        // on the button can change without a second label.
        var caption = GameUi.Caption(button);
        caption.SceneObject.Name = "dailyRewardBtnText";
        reward.dailyRewardBtn = button.SceneObject;
        reward.dailyRewardBtnText = caption;
        reward.ReadyEffect = glow.SceneObject;
    }

    /// <summary>
    /// Builds the soldier and skin selection for one mode. The controls are collected in local
    /// variables first and stored at the end in one of two parallel sets of fields, so a control
    /// added here has to be assigned in both branches.
    /// </summary>
    private static SceneObject BuildCharacterPanel(SceneObject canvas, ContentLibrary content, MenuServices s, bool multiplayer)
    {
        var menu = s.Menu;
        string suffix = multiplayer ? "Multiplayer" : "";
        var panel = canvas.CreateUiObject(multiplayer ? "MultplayerCharacterUI" : "CharacterUI", UiLayout.Fill);
        panel.SetActive(false);
        var title = PanelTitle(panel, "CharacterAndSkinTitle" + suffix, "Select Character");

        // Character arrows and skin arrows lie in separate holders, with the skin pair hidden. As
        // both pairs use the same positions, just one pair may be active at a time; the menu swaps
        // them through these holders.
        var characterNext = Holder(panel, "CharacterNext" + suffix);
        var characterPreviews = Holder(panel, "CharacterPreviews" + suffix);
        var skinNext = Holder(panel, "SkinNext" + suffix, active: false);
        var skinPreview = Holder(panel, "SkinPreview" + suffix, active: false);
        // The flag chooses the object's name and the handler separately, so both conditions must
        // agree. The direction affects the arrow's side and sign; what a press does is decided by
        // the bound method.
        Arrow(characterPreviews, multiplayer ? "PreviewsCharacterMultiplayer" : "PreviewsCharacter", -1).Calls(menu, multiplayer ? nameof(MainMenu.PreviewsCharacterMultiplayer) : nameof(MainMenu.PreviewsCharacter));
        Arrow(characterNext, multiplayer ? "NextCharacterMultplayer" : "NextCharacter", +1).Calls(menu, multiplayer ? nameof(MainMenu.NextCharacterMultplayer) : nameof(MainMenu.NextCharacter));
        Arrow(skinPreview, multiplayer ? "SkinBackMultiplayer" : "SkinBack", -1).Calls(menu, multiplayer ? nameof(MainMenu.SkinBackMultiplayer) : nameof(MainMenu.SkinBack));
        Arrow(skinNext, multiplayer ? "SkinChangeMultiplayer" : "SkinChange", +1).Calls(menu, multiplayer ? nameof(MainMenu.SkinChangeMultiplayer) : nameof(MainMenu.SkinChange));

        var card = GameUi.Panel(panel, "CharacterCard" + suffix, UiLayout.Anchored(Anchor.Left, new Vector2(48f, 10f), new Vector2(300f, 300f))).SceneObject;
        GameUi.Text(card, "CharacterCaption", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 18f), new Vector2(260f, 24f)), "SOLDIER", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        // Shows the first character's name at the start, so the character list must not be empty.
        // After that the menu changes the text through the field assigned below.
        var name = GameUi.Title(card, multiplayer ? "CharacterTextUIMultplayer" : "CharacterTextUI", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 44f), new Vector2(260f, 46f)), ContentLibrary.Characters[0].Name, 36f);
        GameUi.Text(card, "HealthCaption", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 104f), new Vector2(260f, 24f)), "HEALTH", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        var health = GameUi.Text(card, multiplayer ? "characterhealthuiMultiPlayer" : "characterhealthui", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 128f), new Vector2(260f, 40f)), CharacterHealth, 34f, TextAlign.Center, Palette.Health);

        // Two holders with a button at the same place: the visible one says Skin while characters
        // are being chosen, and the hidden one says Character for the way back.
        var characterButton = Holder(card, "CharacterButton" + suffix);
        var skinButton = Holder(card, "SkinButton" + suffix, active: false);
        // Both buttons call this one method, so it has to work in both directions and decide from
        // the menu's own state which view comes next. The name doubles as the name of the button
        // objects.
        string change = multiplayer ? nameof(MainMenu.GetChangeMultiplayer) : nameof(MainMenu.GetChange);
        var toSkins = GameUi.SecondaryButton(characterButton, change, UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -24f), new Vector2(240f, 56f)), "Skin").Calls(menu, change);
        var toCharacters = GameUi.SecondaryButton(skinButton, change, UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -24f), new Vector2(240f, 56f)), "Character").Calls(menu, change);
        // The captions of the two change buttons are passed on as labels of their own, which
        // allows the menu to rewrite them.
        var characterChild = GameUi.Caption(toSkins);
        characterChild.SceneObject.Name = multiplayer ? "CharacterTextUIMultiplayer" : "CharacterTextUIChild";
        var skinText = GameUi.Caption(toCharacters);
        skinText.SceneObject.Name = "SkinTextUI" + suffix;
        // The swatches bind to single-player skin methods, so they are left out of the multiplayer
        // panel.
        if (!multiplayer)
        {
            AddSkinSwatches(panel, content, menu);
        }

        // The purchase method and the shortfall check are chosen together: a buy method paired
        // with the check for the other mode would test the wrong selection.
        var shop = multiplayer
            ? ShopCorner(panel, s, "CharacterShopMultiplayer", nameof(PurchesHandler.Action_BuyCharacterMultiPlayer), nameof(ShortOfCoins.CheckCharacterMultiPlayer))
            : ShopCorner(panel, s, "CharacterShop", nameof(PurchesHandler.Action_BuyCharacter), nameof(ShortOfCoins.CheckCharacter));
        // Back and Next use the same menu methods as on the weapon panel, so the menu must know
        // which panel is open to decide where they lead. The returned Next button goes to the
        // shop.
        var nav = multiplayer
            ? Navigation(panel, s, nameof(MainMenu.MuplayerBack), nameof(MainMenu.GetMultplayerOpen), "Next")
            : Navigation(panel, s, nameof(MainMenu.Back), nameof(MainMenu.GetOpen), "Next");
        // One entry per price, in the order of CharacterPrices. The entries share a single buy
        // button, price label and padlock and differ just in their price, so only one of them can
        // be shown on these controls at a time.
        var entries = new List<CharacterBuyManager>();
        foreach (int price in CharacterPrices)
        {
            entries.Add(new CharacterBuyManager { BuyBtn = shop.Buy, PriceLable = shop.Price, Locke = shop.Lock, price = price });
        }

        // Apart from the panel itself, this is where the menu and the shop receive their
        // references. A field left out here stays unset in that mode while the other mode goes on
        // working.
        if (multiplayer)
        {
            menu.CharacterAndSkinTitleMultiplayer = title;
            menu.CharacterTextUIMultplayer = name;
            menu.characterhealthuiMultiPlayer = health;
            menu.CharacterButtonMultiplayer = characterButton;
            menu.SkinButtonMultiplayer = skinButton;
            menu.CharacterNextMultiplayer = characterNext;
            menu.CharacterPreviewsMultiplayer = characterPreviews;
            menu.SkinNextMultiplayer = skinNext;
            menu.SkinPreviewMultiplayer = skinPreview;
            menu.SkinTextUIMultiplayer = skinText;
            menu.CharacterTextUIMultiplayer = characterChild;
            s.Shop.characterbuyMultiPlayer = entries;
            s.Shop.nextcharacterMul = nav;
        }
        else
        {
            menu.CharacterAndSkinTitle = title;
            menu.CharacterTextUI = name;
            menu.characterhealthui = health;
            menu.CharacterButton = characterButton;
            menu.SkinButton = skinButton;
            menu.CharacterNext = characterNext;
            menu.CharacterPreviews = characterPreviews;
            menu.SkinNext = skinNext;
            menu.SkinPreview = skinPreview;
            menu.SkinTextUI = skinText;
            menu.CharacterTextUIChild = characterChild;
            s.Shop.characterbuy = entries;
            s.Shop.nextcharacter = nav;
        }

        return panel;
    }

    /// <summary>Seven swatches that put one of the first character's skins on the soldier on show.</summary>
    private static void AddSkinSwatches(SceneObject panel, ContentLibrary content, MainMenu menu)
    {
        // The order is the contract here: entry i is the method bound to swatch i, which shows
        // skins[i]. Swapping two names would make a swatch apply a different skin from the one it
        // pictures.
        string[] operations =
        [
            nameof(MainMenu.SetSkinOne), nameof(MainMenu.SetSkinTow), nameof(MainMenu.SetSkinThree), nameof(MainMenu.SetSkinFour),
            nameof(MainMenu.SetSkinFive), nameof(MainMenu.SetSkinSix), nameof(MainMenu.SetSkinSevan),
        ];
        // Takes the skins of character 0. The loop below runs over the seven operations and not
        // over the skins, so at least seven skins are needed.
        var skins = content.CharacterSkins(0);
        const float size = 54f;
        const float gap = 12f;
        // Seven swatches and the six gaps between them: 7 × 54 + 6 × 12 = 450. The row adds 28 for
        // a margin of 14 at both ends.
        float width = (operations.Length * size) + ((operations.Length - 1) * gap);
        var row = GameUi.Panel(panel, "SkinSwatches", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -112f), new Vector2(width + 28f, size + 22f))).SceneObject;
        // The marker is added before the swatches exist and its list is filled in the loop, in
        // skin order, so that a position in the list stands for a skin.
        var mark = row.AddComponent<SkinMark>(m =>
        {
            m.menu = menu;
            m.chosen = Palette.Accent;
            m.other = Palette.PanelBorder;
        });
        for (int i = 0; i < operations.Length; i++)
        {
            // Swatches are 66 apart: the first starts at 14 and the seventh at 14 + 6 × 66 = 410.
            // That one ends at 464, which leaves the right margin of 14 in the 478 wide row.
            var swatch = row.CreateUiObject(operations[i], UiLayout.Anchored(Anchor.Left, new Vector2(14f + (i * (size + gap)), 0f), new Vector2(size, size)));
            mark.swatches.Add(swatch.AddComponent<Image>(img =>
            {
                img.Texture = skins[i];
                // The same colour the marker uses for swatches that are not chosen, so none looks
                // chosen before the marker has run.
                img.OutlineColor = Palette.PanelBorder;
            }));
            var button = swatch.AddComponent<Button>(b =>
            {
                b.HighlightedColor = new(1.2f, 1.2f, 1.2f);
                b.PressedColor = new(0.7f, 0.7f, 0.7f);
            });
            button.Calls(menu, operations[i]);
        }
    }

    /// <summary>
    /// The weapon counterpart of the character panel, without a second view for skins, so its
    /// arrows need no holders and hang directly on the panel. The menu gets the labels; the shop
    /// gets the entries and the Next button.
    /// </summary>
    private static SceneObject BuildWeaponPanel(SceneObject canvas, MenuServices s, bool multiplayer)
    {
        var menu = s.Menu;
        var panel = canvas.CreateUiObject(multiplayer ? "MultplyerWeaponsUI" : "WeaponsUI", UiLayout.Fill);
        panel.SetActive(false);
        // The returned label is dropped because this title stays the same, whereas the character
        // panel hands its title to the menu.
        PanelTitle(panel, "WeaponsTitle", "Select Weapon");
        // The arrows pass their own offset and height in place of Arrow's defaults, which puts
        // them 200 to either side of the centre and 150 below it.
        Arrow(panel, multiplayer ? "PreviewsWeaponMultplayer" : "PreviewsWeapon", -1, WeaponArrowOffset, WeaponArrowHeight).Calls(menu, multiplayer ? nameof(MainMenu.PreviewsWeaponMultplayer) : nameof(MainMenu.PreviewsWeapon));
        Arrow(panel, multiplayer ? "NextWeaponMultplayer" : "NextWeapon", +1, WeaponArrowOffset, WeaponArrowHeight).Calls(menu, multiplayer ? nameof(MainMenu.NextWeaponMultplayer) : nameof(MainMenu.NextWeapon));

        var card = GameUi.Panel(panel, "WeaponCard", UiLayout.Anchored(Anchor.Left, new Vector2(48f, 10f), new Vector2(300f, 230f))).SceneObject;
        GameUi.Text(card, "WeaponCaption", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 18f), new Vector2(260f, 24f)), "WEAPON", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        var name = GameUi.Title(card, multiplayer ? "WeaponsTextUIMultiplayer" : "WeaponsTextUI", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 44f), new Vector2(260f, 46f)), WeaponCatalog.All[0].Title, 36f);
        GameUi.Text(card, "DamageCaption", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 110f), new Vector2(260f, 24f)), "DAMAGE PER SHOT", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        // Starts with the first weapon's damage, matching the name above. The invariant culture
        // keeps the number's format independent of the computer's regional settings.
        var damage = GameUi.Text(card, multiplayer ? "weaponsdamageuiMultiPlayer" : "weaponsdamageui", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 136f), new Vector2(260f, 44f)), WeaponCatalog.All[0].Damage.ToString(CultureInfo.InvariantCulture), 36f, TextAlign.Center, Palette.Warning);

        var shop = multiplayer
            ? ShopCorner(panel, s, "WeaponShopMultiplayer", nameof(PurchesHandler.Action_BuyMultiPlayer), nameof(ShortOfCoins.CheckWeaponMultiPlayer))
            : ShopCorner(panel, s, "WeaponShop", nameof(PurchesHandler.Action_Buy), nameof(ShortOfCoins.CheckWeapon));
        var nav = multiplayer
            ? Navigation(panel, s, nameof(MainMenu.MuplayerBack), nameof(MainMenu.GetMultplayerOpen), "Next")
            : Navigation(panel, s, nameof(MainMenu.Back), nameof(MainMenu.GetOpen), "Next");
        var entries = new List<BuyManager>();
        // Entries follow the order of WeaponCatalog.All, so the catalogue's order and the shop's
        // list match index by index. As with the characters, they share one set of controls and
        // differ by price.
        foreach (var weapon in WeaponCatalog.All)
        {
            entries.Add(new BuyManager { BuyBtn = shop.Buy, PriceLable = shop.Price, Locke = shop.Lock, price = weapon.Price });
        }

        // The two branches mirror each other field by field; the shop keeps separate lists and
        // Next buttons for each mode.
        if (multiplayer)
        {
            menu.WeaponsTextUIMultiplayer = name;
            menu.weaponsdamageuiMultiPlayer = damage;
            s.Shop.purchesingMultiPlayer = entries;
            s.Shop.nextbuttonMul = nav;
        }
        else
        {
            menu.WeaponsTextUI = name;
            menu.weaponsdamageui = damage;
            s.Shop.purchesing = entries;
            s.Shop.nextbutton = nav;
        }

        return panel;
    }

    /// <summary>
    /// Builds a pile of map cards with arrows to step through them. Next leads to the lobby in
    /// multiplayer and starts the level in single player, where the cards also get real pictures of
    /// the maps.
    /// </summary>
    private static SceneObject BuildMapPanel(SceneObject canvas, MenuServices s, bool multiplayer)
    {
        var menu = s.Menu;
        // The chosen list supplies both the cards and the first name shown, so it needs at least
        // one map.
        var maps = multiplayer ? MultiplayerMaps : Maps;
        var panel = canvas.CreateUiObject(multiplayer ? "MultplayerMap" : "MapSelectionUI", UiLayout.Fill);
        panel.SetActive(false);
        GameUi.Scrim(panel, "MapScrim");
        PanelTitle(panel, "MapTitle", multiplayer ? "Team Match Map" : "Select Map");
        var cards = MapCards(panel, maps, multiplayer ? "Red against blue" : "Survival  -  Protect base");
        // The card reaches down to -20 + 158 = 138 and the name begins at 196 - 23 = 173, so the
        // name stands 35 below the card.
        var name = GameUi.Title(panel, multiplayer ? "MapTextUIMultplayer" : "MapTextUI", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 196f), new Vector2(560f, 46f)), maps[0].Name, 34f);
        string previous = multiplayer ? nameof(MainMenu.PreviewsMapMultiplayer) : nameof(MainMenu.PreviewsMap);
        string next = multiplayer ? nameof(MainMenu.NextMapMultiplayer) : nameof(MainMenu.NextMap);
        // An offset of 350 clears the 560 wide card: its edge is at 280 and the arrow's inner edge
        // at 350 - 38 = 312. The method's name is used for the object as well.
        Arrow(panel, previous, -1, 350f).Calls(menu, previous);
        Arrow(panel, next, +1, 350f).Calls(menu, next);
        if (multiplayer)
        {
            menu.MultiplayerMap = cards;
            menu.MapTextUIMultplayer = name;
            // The returned button is not kept, since maps are not sold and the shop has nothing to
            // do with it.
            Navigation(panel, s, nameof(MainMenu.MuplayerBack), nameof(MainMenu.GetMultplayerOpen), "Lobby");
        }
        else
        {
            menu.Map = cards;
            menu.MapTextUI = name;
            panel.AddComponent<MapPictures>(p =>
            {
                // Finds each card's picture by the child name that MapCards gives it. The
                // null-forgiving marks rest on that name and on the Image component, so renaming
                // the child there would break this line at run time. The pictures keep the order
                // of the cards.
                p.pictures = [.. cards.Select(c => c.Transform.Find("MapPicture")!.SceneObject.GetComponent<Image>()!)];
                // Runs when MapPictures asks for a place, not while the menu is being built. The
                // index goes into LevelScenes.Maps, so that list has to follow the same order as
                // the cards.
                p.placeOf = map => MapPicturePlace.Build(LevelScenes.Maps[map]);
            });
            // The menu receives the caption of the Start button, not the button, so it can change
            // the wording while the binding to LevelOpen stays as it is.
            var caption = GameUi.Caption(Navigation(panel, s, nameof(MainMenu.Back), nameof(MainMenu.LevelOpen), "Start"));
            caption.SceneObject.Name = "Nextui";
            menu.Nextui = caption;
        }

        return panel;
    }

    /// <summary>
    /// Makes one card per map, all at the same place, and returns them in the order of the list.
    /// The menu can then step through them by index.
    /// </summary>
    private static List<SceneObject> MapCards(SceneObject panel, IReadOnlyList<(string Name, GroundKind Ground)> maps, string modes)
    {
        var content = ContentLibrary.Shared;
        var cards = new List<SceneObject>();
        for (int i = 0; i < maps.Count; i++)
        {
            var card = GameUi.Panel(panel, "MapPreview" + (i + 1), UiLayout.Anchored(Anchor.Center, new Vector2(0f, -20f), new Vector2(560f, 316f))).SceneObject;
            // The picture begins as the texture of the map's ground. In multiplayer it stays so as
            // far as this builder goes, because MapPictures is added to the single-player panel
            // alone.
            card.AddImage("MapPicture", UiLayout.Stretch(10f, 10f, 10f, 10f), content.GroundTexture(maps[i].Ground)).RaycastTarget = false;
            card.AddPanel("MapShade", UiLayout.StretchBottom(86f, -10f), Palette.Panel.WithAlpha(0.75f)).RaycastTarget = false;
            GameUi.Text(card, "MapNumber", UiLayout.Anchored(Anchor.BottomLeft, new Vector2(28f, -22f), new Vector2(200f, 50f)), "MAP " + (i + 1), 32f, TextAlign.Left, Palette.Accent);
            GameUi.Text(card, "MapMode", UiLayout.Anchored(Anchor.BottomRight, new Vector2(-28f, -26f), new Vector2(300f, 40f)), modes, GameUi.SmallSize, TextAlign.Right, Palette.TextDim);
            // The cards cover each other exactly, so one is active at a time, starting with the
            // first to agree with the name shown under it.
            card.SetActive(i == 0);
            cards.Add(card);
        }

        return cards;
    }

    /// <summary>
    /// Takes the finished join panel as a parameter because one of its buttons calls that component
    /// directly, while the other choices go through the menu.
    /// </summary>
    private static SceneObject BuildLobby(SceneObject canvas, MenuServices s, OnlineMatchPanel join)
    {
        var menu = s.Menu;
        var panel = canvas.CreateUiObject("MultiplayerUI", UiLayout.Fill);
        panel.SetActive(false);
        GameUi.Scrim(panel, "LobbyScrim");
        var card = GameUi.Panel(panel, "LobbyCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 20f), new Vector2(560f, 430f))).SceneObject;
        GameUi.Title(card, "LobbyTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 22f), new Vector2(500f, 48f)), "TEAM MATCH", 36f);
        GameUi.Text(card, "LobbyText", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 76f), new Vector2(480f, 60f)), "Red against blue, up to four players. Eliminate the other team or take down its base.", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        // Hosting uses the same method as the Next buttons of the multiplayer panels, so the menu
        // treats it as the next step from the lobby.
        GameUi.PrimaryButton(card, "GetMultplayerOpen", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 156f), new Vector2(360f, 62f)), "HOST A MATCH").Calls(menu, nameof(MainMenu.GetMultplayerOpen));
        GameUi.PrimaryButton(card, nameof(OnlineMatchPanel.GetJoinPanel), UiLayout.Anchored(Anchor.Top, new Vector2(0f, 232f), new Vector2(360f, 62f)), "JOIN A MATCH")
            .Calls(join, nameof(OnlineMatchPanel.GetJoinPanel)).Calls(menu, nameof(MainMenu.PlayClick));
        // With centres at -92 and 92 and a width of 176, this button and the next cover -180 to -4
        // and 4 to 180, which matches the 360 width of the buttons above them.
        GameUi.SecondaryButton(card, "MuplayerBack", UiLayout.Anchored(Anchor.Top, new Vector2(-92f, 330f), new Vector2(176f, 56f)), "MAPS").Calls(menu, nameof(MainMenu.MuplayerBack));
        // The handler sits on an object of its own in the world, outside the panel, and exists to
        // give the MAIN MENU button a target.
        var home = card.World.CreateObject("MainMenuLoader").AddComponent<test>();
        GameUi.SecondaryButton(card, "mainMenu", UiLayout.Anchored(Anchor.Top, new Vector2(92f, 330f), new Vector2(176f, 56f)), "MAIN MENU").Calls(home, nameof(test.mainMenu));
        return panel;
    }

    /// <summary>
    /// The host panel (after the host's map step) starts a room server inside the game; the join panel connects to
    /// an address. Both show where the connection stands.
    /// </summary>
    private static OnlineMatchPanel BuildOnlinePanel(SceneObject canvas, MenuServices s, string name, string heading, bool hosting)
    {
        // Serves hosting and joining with one layout. The flag changes the explanation and the row
        // of controls at height 152; connecting, status and going back are shared.
        var panel = canvas.CreateUiObject(name, UiLayout.Fill);
        panel.SetActive(false);
        GameUi.Scrim(panel, name + "Scrim");
        var card = GameUi.Panel(panel, name + "Card", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 20f), new Vector2(600f, 460f))).SceneObject;
        // The component is placed on the panel itself, not on the card. BuildPanels depends on
        // this when it takes the component's SceneObject as the panel to show and hide.
        var online = panel.AddComponent<OnlineMatchPanel>();
        online.hosting = hosting;
        GameUi.Title(card, name + "Title", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 22f), new Vector2(540f, 48f)), heading, 36f);
        var about = hosting
            ? "Host the match on this computer. The others join at the address shown once the room is open."
            : "Join a match hosted on another computer, at the address its host sees.";
        GameUi.Text(card, name + "Text", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 78f), new Vector2(520f, 60f)), about, GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        var control = UiLayout.Anchored(Anchor.Top, new Vector2(0f, 152f), new Vector2(420f, 56f));
        // Each branch fills just its own fields: hosting sets the two captions and joining sets
        // the address field. OnlineMatchPanel therefore has to look at its hosting flag before it
        // uses one of them.
        if (hosting)
        {
            // Two buttons of 272 centred at -141 and 141 cover -277 to -5 and 5 to 277, so they
            // stand 10 apart and fit the 600 wide card.
            var half = new Vector2(272f, 56f);
            // Made with an empty caption: the wording depends on the current setting, so
            // OnlineMatchPanel supplies it through the field set below.
            var toggle = GameUi.SecondaryButton(card, nameof(OnlineMatchPanel.ToggleLocalNetwork), UiLayout.Anchored(Anchor.Top, new Vector2(-141f, 152f), half), "");
            toggle.Calls(online, nameof(OnlineMatchPanel.ToggleLocalNetwork)).Calls(s.Menu, nameof(MainMenu.PlayClick));
            online.localNetworkCaption = GameUi.Caption(toggle);
            var bots = GameUi.SecondaryButton(card, nameof(OnlineMatchPanel.ToggleFillWithBots), UiLayout.Anchored(Anchor.Top, new Vector2(141f, 152f), half), "");
            bots.Calls(online, nameof(OnlineMatchPanel.ToggleFillWithBots)).Calls(s.Menu, nameof(MainMenu.PlayClick));
            online.fillWithBotsCaption = GameUi.Caption(bots);
        }
        else
        {
            online.addressField = GameUi.Field(card, "ServerAddress", control, "host:port", InputContentType.Standard, 64);
        }

        GameUi.PrimaryButton(card, nameof(OnlineMatchPanel.Connect), UiLayout.Anchored(Anchor.Top, new Vector2(0f, 226f), new Vector2(300f, 62f)), "CONNECT")
            .Calls(online, nameof(OnlineMatchPanel.Connect)).Calls(s.Menu, nameof(MainMenu.PlayClick));
        // Empty until there is something to report; the component writes the state of the
        // connection into it.
        online.statusText = GameUi.Text(card, name + "Status", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 300f), new Vector2(540f, 64f)), "", GameUi.SmallSize, TextAlign.Center, Palette.Accent);
        GameUi.SecondaryButton(card, "MuplayerBack", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -24f), new Vector2(200f, 56f)), "BACK").Calls(s.Menu, nameof(MainMenu.MuplayerBack));
        return online;
    }

    /// <summary>
    /// Distance from one row to the next in the option columns. Controls are 34 high, so 6 are left
    /// between rows.
    /// </summary>
    private const float OptionRow = 40f;

    /// <summary>
    /// The options: the controls' keys (with a reset), the mouse, gamepad and on-screen controls, the sound (the
    /// two switches and three volumes) and the video, each stored and put into effect as soon as it changes.
    /// </summary>
    private static SceneObject BuildOptions(SceneObject canvas, MenuServices s)
    {
        var menu = s.Menu;
        var panel = canvas.CreateUiObject("OptionUI", UiLayout.Fill);
        panel.SetActive(false);
        var card = GameUi.Panel(panel, "OptionsCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 36f), new Vector2(1220f, 610f))).SceneObject;
        GameUi.Title(card, "OptionsTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 12f), new Vector2(500f, 44f)), "OPTIONS", 34f);
        // Holds the captions and values that change. They are added to its lists during the loops
        // below, and the buttons pass their index back to it.
        var options = card.AddComponent<OptionsPanel>();

        // The columns begin at 24, 420 and 816 and are 370 wide, which leaves 26 between them and
        // 34 at the card's right edge.
        var keys = OptionColumn(card, "KeysColumn", 24f, "CONTROLS");
        for (int i = 0; i < GameOptions.Keys.Length; i++)
        {
            float y = 40f + (i * OptionRow);
            GameUi.Text(keys, "KeyCaption" + i, UiLayout.Anchored(Anchor.TopLeft, new Vector2(0f, y), new Vector2(180f, 34f)), GameOptions.Keys[i].Caption, GameUi.SmallSize, TextAlign.Left);
            var bind = GameUi.SecondaryButton(keys, "Listen_" + GameOptions.Keys[i].Key, UiLayout.Anchored(Anchor.TopLeft, new Vector2(186f, y), new Vector2(184f, 34f)), "", GameUi.SmallSize);
            // Passes the row's index as the argument, so a single Listen method serves all the
            // rows.
            bind.Calls(options, nameof(OptionsPanel.Listen), i).Calls(menu, nameof(MainMenu.PlayClick));
            // Appended in the order of GameOptions.Keys, so that keys[i] is the caption for the
            // index i handed to Listen. Skipping a row here would shift the captions that follow.
            options.keys.Add(GameUi.Caption(bind));
        }

        // Sits one row below the last key and moves down as keys are added. With ten keys it ends
        // at 40 + 400 + 34 = 474, still inside the 480 high column; with eleven it would not.
        GameUi.SecondaryButton(keys, nameof(OptionsPanel.ResetKeys), UiLayout.Anchored(Anchor.TopLeft, new Vector2(186f, 40f + (GameOptions.Keys.Length * OptionRow)), new Vector2(184f, 34f)), "RESET KEYS", GameUi.SmallSize)
            .Calls(options, nameof(OptionsPanel.ResetKeys)).Calls(menu, nameof(MainMenu.PlayClick));

        var input = OptionColumn(card, "InputColumn", 420f, "MOUSE, PAD AND SOUND");
        var video = OptionColumn(card, "VideoColumn", 816f, "VIDEO");
        // The settings come in one list but go into two columns, so each column counts its own
        // rows. The input count is needed again after the loop to place the sound switches.
        int inputRows = 0;
        int videoRows = 0;
        for (int i = 0; i < GameOptions.All.Length; i++)
        {
            var setting = GameOptions.All[i];
            bool onVideo = setting.Group == OptionGroup.Video;
            var column = onVideo ? video : input;
            // Just the counter of the chosen column goes up. For a run of input, video, input the
            // rows are 0, 0 and 1, while the index i passed to the buttons is 0, 1 and 2.
            float y = 40f + ((onVideo ? videoRows++ : inputRows++) * OptionRow);
            GameUi.Text(column, "Caption_" + setting.Key, UiLayout.Anchored(Anchor.TopLeft, new Vector2(0f, y), new Vector2(170f, 34f)), setting.Caption, GameUi.SmallSize, TextAlign.Left);
            GameUi.SecondaryButton(column, "Previous_" + setting.Key, UiLayout.Anchored(Anchor.TopLeft, new Vector2(172f, y), new Vector2(34f, 34f)), "<", GameUi.SmallSize)
                .Calls(options, nameof(OptionsPanel.Previous), i).Calls(menu, nameof(MainMenu.PlayClick));
            // Added for settings of both columns, so that values[i] belongs to GameOptions.All[i]
            // whichever column shows it.
            options.values.Add(GameUi.Text(column, "Value_" + setting.Key, UiLayout.Anchored(Anchor.TopLeft, new Vector2(208f, y), new Vector2(126f, 34f)), "", GameUi.SmallSize, TextAlign.Center, Palette.Accent));
            GameUi.SecondaryButton(column, "Next_" + setting.Key, UiLayout.Anchored(Anchor.TopLeft, new Vector2(336f, y), new Vector2(34f, 34f)), ">", GameUi.SmallSize)
                .Calls(options, nameof(OptionsPanel.Next), i).Calls(menu, nameof(MainMenu.PlayClick));
        }

        // The first free row under the input settings. With five of them it would be 40 + 5 × 40 =
        // 240, and the music row follows 40 lower.
        float switches = 40f + (inputRows * OptionRow);
        (menu.AudioOn, menu.AudioOff) = SwitchRow(input, s, switches, "SOUND EFFECTS", "AudioOn", "AudioOff", nameof(SoundHanadler.Action_AudioFx), nameof(MainMenu.AudioON), nameof(MainMenu.AudioOFF));
        (menu.MusicOn, menu.MusicOff) = SwitchRow(input, s, switches + OptionRow, "MUSIC", "MusicOn", "MusicOff", nameof(SoundHanadler.Action_BGMusic), nameof(MainMenu.MusicON), nameof(MainMenu.MusicOF));
        // The link's target is set on a component of a separate world object, and the button below
        // merely calls its OnClick, so the address is kept in MenuLinks and not in the layout.
        var privacy = card.World.CreateObject("PrivacyLink").AddComponent<OnClickLoadSomething>(l =>
        {
            l.ResourceTypeToLoad = ResourceTypeOption.Web;
            l.ResourceToLoad = MenuLinks.PrivacyPolicy;
        });
        GameUi.SecondaryButton(card, "OnClick", UiLayout.Anchored(Anchor.BottomLeft, new Vector2(24f, -20f), new Vector2(240f, 50f)), "PRIVACY POLICY", GameUi.SmallSize)
            .Calls(privacy, nameof(OnClickLoadSomething.OnClick))
            .Calls(menu, nameof(MainMenu.PlayClick));
        GameUi.SecondaryButton(card, "Back", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -20f), new Vector2(200f, 50f)), "BACK").Calls(menu, nameof(MainMenu.Back));
        return panel;
    }

    /// <summary>
    /// The heading is 30 high at the top of the column, which is why the rows in BuildOptions begin
    /// at 40. The caller places rows relative to the column, not to the card.
    /// </summary>
    private static SceneObject OptionColumn(SceneObject card, string name, float left, string heading)
    {
        var column = card.CreateUiObject(name, UiLayout.Anchored(Anchor.TopLeft, new Vector2(left, 64f), new Vector2(370f, 480f)));
        GameUi.Text(column, name + "Heading", UiLayout.Anchored(Anchor.TopLeft, Vector2.Zero, new Vector2(370f, 30f)), heading, GameUi.SmallSize, TextAlign.Left, Palette.TextDim);
        return column;
    }

    /// <summary>A labelled pair of on and off buttons; each stores the choice and then shows it.</summary>
    private static (Image On, Image Off) SwitchRow(SceneObject column, MenuServices s, float y, string caption, string onName, string offName, string store, string showOn, string showOff)
    {
        // The object's name comes from the caption with underscores for spaces, so "SOUND EFFECTS"
        // becomes SOUND_EFFECTS and changing the caption also renames the object.
        GameUi.Text(column, caption.Replace(' ', '_'), UiLayout.Anchored(Anchor.TopLeft, new Vector2(0f, y), new Vector2(170f, 34f)), caption, GameUi.SmallSize, TextAlign.Left);
        // Makes one button of the pair. The store method on the sound component gets the value,
        // and the show method on the menu takes no argument, which is why there is a separate one
        // for on and off.
        Image Switch(string name, string text, float x, int value, string show)
        {
            var button = GameUi.SecondaryButton(column, name, UiLayout.Anchored(Anchor.TopLeft, new Vector2(x, y), new Vector2(96f, 34f)), text, GameUi.SmallSize);
            var image = button.GetComponent<Image>()!;
            // Replaces the fill and outline of the secondary style with white and clear. The
            // caption then gets a dark outline so that its letters keep an edge of their own
            // against the changed button.
            image.Color = Engine.Rendering.Color.White;
            image.OutlineColor = Engine.Rendering.Color.Clear;
            GameUi.Caption(button).Color = Palette.Text;
            GameUi.Caption(button).OutlineColor = Palette.TextDark.WithAlpha(0.6f);
            button.Calls(s.Sound, store, value).Calls(s.Menu, show);
            return image;
        }

        // The stored values run against intuition: ON passes 0 and OFF passes 1. Turning them
        // round would swap the meaning of the setting. In width, 172 to 268 and 274 to 370 fill
        // the column to its edge.
        return (Switch(onName, "ON", 172f, 0, showOn), Switch(offName, "OFF", 274f, 1, showOff));
    }

    /// <summary>The dialog that QUIT and Esc open: quitting is confirmed, or the player stays.</summary>
    private static void BuildQuitConfirm(MenuServices s)
    {
        // The dialog's object already belongs to the services, since the QUIT row was bound to it
        // earlier. This method fills it with controls and does not create it, which is also why
        // nothing is returned.
        var dialog = s.QuitConfirm.SceneObject;
        GameUi.Scrim(dialog, "QuitScrim");
        var card = GameUi.Panel(dialog, "QuitCard", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(480f, 250f))).SceneObject;
        GameUi.Title(card, "QuitTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 24f), new Vector2(420f, 46f)), "QUIT THE GAME?", 32f);
        GameUi.Text(card, "QuitText", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 78f), new Vector2(420f, 30f)), "Your coins and weapons are saved.", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        // The one path here that ends the game: the menu's QUIT row merely shows this dialog, and
        // this button calls GetQuit.
        GameUi.PrimaryButton(card, nameof(MainMenu.GetQuit), UiLayout.Anchored(Anchor.Bottom, new Vector2(-110f, -28f), new Vector2(190f, 60f)), "QUIT").Calls(s.Menu, nameof(MainMenu.GetQuit));
        GameUi.SecondaryButton(card, "Stay", UiLayout.Anchored(Anchor.Bottom, new Vector2(110f, -28f), new Vector2(190f, 60f)), "STAY")
            .Calls(s.QuitConfirm, nameof(PanelToggle.Hide))
            .Calls(s.Menu, nameof(MainMenu.PlayClick));
        // Hidden after its contents are in place; PanelToggle.Show brings it up when the player
        // asks to quit.
        dialog.SetActive(false);
    }

    /// <summary>
    /// Two boxes side by side: the daily bonus, whose time, amount and button are handed to the
    /// bonus component, and a fixed text on how coins are earned.
    /// </summary>
    private static SceneObject BuildStore(SceneObject dialogs, MenuServices s)
    {
        var panel = dialogs.CreateUiObject("StorePanel", UiLayout.Fill);
        panel.SetActive(false);
        GameUi.Scrim(panel, "StoreScrim");
        var card = GameUi.Panel(panel, "StoreCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 24f), new Vector2(780f, 460f))).SceneObject;
        GameUi.Title(card, "StoreTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 20f), new Vector2(600f, 50f)), "STORE", 38f);
        // Calls the same method as the STORE button in the top bar, so GetStore has to close an
        // open store as well as open a closed one.
        GameUi.IconButton(card, "GetStore", UiLayout.Anchored(Anchor.TopRight, new Vector2(-16f, 16f), new Vector2(52f, 52f)), "X").Calls(s.Menu, nameof(MainMenu.GetStore));

        var bonus = s.Bonus;
        // This box covers 32 to 372 of the 780 wide card and the one on the right 408 to 748, so
        // equal margins of 32 frame a gap of 36.
        var box = GameUi.Panel(card, "BonusBox", UiLayout.Anchored(Anchor.TopLeft, new Vector2(32f, 92f), new Vector2(340f, 330f)), Palette.PanelLight).SceneObject;
        GameUi.Title(box, "BonusTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 16f), new Vector2(300f, 36f)), "DAILY BONUS", 26f);
        GameUi.Text(box, "BonusCaption", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 58f), new Vector2(300f, 24f)), "Ready in", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        bonus.Timetext = GameUi.Text(box, "Timetext", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 84f), new Vector2(300f, 50f)), "24:00:00", 40f);
        GameUi.Coin(box, "BonusCoin", UiLayout.Anchored(Anchor.Top, new Vector2(-62f, 156f), new Vector2(48f, 48f)));
        // Shows the first step of BonusCoins until the bonus component writes to the label, so
        // that table must have at least one entry.
        bonus.Coinsui = GameUi.Text(box, "Coinsui", UiLayout.Anchored(Anchor.Top, new Vector2(56f, 152f), new Vector2(140f, 56f)), BonusCoins[0].ToString(System.Globalization.CultureInfo.InvariantCulture), 40f, TextAlign.Left, Palette.Coin);
        bonus.CollectButton = GameUi.PrimaryButton(box, "Action_Collection", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -24f), new Vector2(240f, 60f)), "COLLECT")
            .Calls(bonus, nameof(DeailyRewards.Action_Collection))
            .Calls(s.Menu, nameof(MainMenu.PlayClick));

        var earn = GameUi.Panel(card, "EarnBox", UiLayout.Anchored(Anchor.TopRight, new Vector2(-32f, 92f), new Vector2(340f, 330f)), Palette.PanelLight).SceneObject;
        GameUi.Title(earn, "EarnTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 16f), new Vector2(300f, 36f)), "EARN COINS", 26f);
        // The amounts and the six hours are written out as plain text. A change to the payouts or
        // to the waiting time does not reach this sentence and has to be made here too.
        GameUi.Text(earn, "EarnText", UiLayout.Stretch(24f, 70f, 24f, 24f), "Every enemy you take down pays 10 to 99 coins. The daily reward in the top bar pays out every six hours. Spend your coins on soldiers and weapons in the selection screens.", GameUi.BodySize, TextAlign.Top, Palette.Text);
        return panel;
    }

    /// <summary>
    /// Builds the window that presents a reward. Backdrop, panel and effect are switched
    /// separately, so whatever opens or closes the window has to deal with all three; DailyRewardUI
    /// gets references to them.
    /// </summary>
    private static SceneObject BuildRewardPanel(SceneObject dialogs, MenuServices s)
    {
        var reward = s.Reward;
        // A sibling of the panel and not its parent, so hiding the panel leaves the backdrop in
        // place. The caller gets the panel alone; the backdrop is reached through rewardUIBG.
        var backdrop = GameUi.Scrim(dialogs, "rewardUIBG").SceneObject;
        backdrop.SetActive(false);
        // Nearly opaque, like every dialog card, so the menu's buttons do not show through the amount.
        var panel = GameUi.Panel(dialogs, "rewardUI", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 20f), new Vector2(520f, 400f)), Palette.Panel.WithAlpha(0.97f)).SceneObject;
        panel.SetActive(false);
        // Gives the COLLECT button something to call that hides this panel; the effect has a
        // toggle of its own further down.
        var closer = panel.AddComponent<PanelToggle>();
        reward.rewardTitle = GameUi.Title(panel, "RewardTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 24f), new Vector2(460f, 50f)), DailyRewardUI.DailyRewardTitle, 38f);
        var effect = panel.AddPanel("CollectEffect", UiLayout.Anchored(Anchor.Center, new Vector2(0f, -32f), new Vector2(190f, 190f)), Palette.AccentLight.WithAlpha(0.3f), 95f);
        // The effect lies in the middle of the panel as decoration and leaves the pointer to the
        // controls.
        effect.RaycastTarget = false;
        effect.SceneObject.AddComponent<Pulse>(p => p.amount = 0.2f);
        var effectCloser = effect.SceneObject.AddComponent<PanelToggle>();
        effect.SceneObject.SetActive(false);
        GameUi.Coin(panel, "RewardCoin", UiLayout.Anchored(Anchor.Center, new Vector2(0f, -54f), new Vector2(96f, 96f)));
        reward.coinsshowme = GameUi.Text(panel, "coinsshowme", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 38f), new Vector2(300f, 64f)), "0", 56f, TextAlign.Center, Palette.Coin);
        // The bindings are in a chosen order: the reward's own step comes first, while the window
        // is still up, then the panel and the effect are hidden, and HideRewardUI finishes before
        // the click sound.
        GameUi.PrimaryButton(panel, "ShowStartUI", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -28f), new Vector2(260f, 64f)), "COLLECT")
            .Calls(reward, nameof(DailyRewardUI.ShowStartUI))
            .Calls(closer, nameof(PanelToggle.Hide))
            .Calls(effectCloser, nameof(PanelToggle.Hide))
            .Calls(reward, nameof(DailyRewardUI.HideRewardUI))
            .Calls(s.Menu, nameof(MainMenu.PlayClick));
        reward.rewardUI = panel;
        reward.rewardUIBG = backdrop;
        reward.CollectEffect = effect.SceneObject;
        return panel;
    }

    /// <summary>A green "UNLOCKED!" banner that shows for a moment after a buy, under the coin balance it was paid from.</summary>
    private static SceneObject BuildBuyEffect(World world)
    {
        // The banner has a canvas of its own above the dialogs' 10 and below the notices' 20.
        var canvas = world.CreateCanvas("ShopEffects", sortOrder: 15).SceneObject;
        var banner = canvas.AddPanel("buyaftereffect", UiLayout.Anchored(Anchor.TopRight, new Vector2(-20f, 84f), new Vector2(300f, 56f)), Palette.Positive.WithAlpha(0.95f), 28f);
        // The banner appears 12 below the 72 high top bar, over the panels, and must not take
        // clicks while it is showing.
        banner.RaycastTarget = false;
        banner.OutlineColor = Palette.Text;
        GameUi.Text(banner.SceneObject, "UnlockedText", UiLayout.Fill, "UNLOCKED!", 30f, TextAlign.Center, Palette.TextDark).ShadowColor = Engine.Rendering.Color.Clear;
        // Puts the banner away after 1.6 seconds, so the shop has to switch it on but not off.
        banner.SceneObject.AddComponent<AutoHide>(a => a.seconds = 1.6f);
        banner.SceneObject.SetActive(false);
        return banner.SceneObject;
    }

    /// <summary>
    /// Sets up one line of text near the bottom of the screen for short messages. It ignores the
    /// pointer, so a notice does not block the controls beneath it.
    /// </summary>
    private static void BuildNotice(World world)
    {
        var canvas = world.CreateCanvas("NoticeCanvas", sortOrder: 20).SceneObject;
        var panel = canvas.AddPanel("NoticePanel", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -110f), new Vector2(520f, 60f)), Palette.PanelLight.WithAlpha(0.95f), 30f);
        panel.OutlineColor = Palette.Accent;
        panel.RaycastTarget = false;
        var text = GameUi.Text(panel.SceneObject, "NoticeText", UiLayout.Fill, "", GameUi.BodySize);
        panel.SceneObject.SetActive(false);
        // Placed on the canvas, which stays active, and not on the panel, which is inactive
        // between notices. The component thus remains on an active object while it switches the
        // panel.
        canvas.AddComponent<ScreenNotice>(n =>
        {
            n.panel = panel.SceneObject;
            n.text = text;
        });
        canvas.AddComponent<runbackgroundhandler>();
    }

    /// <summary>
    /// Covers the menu with the title until the player clicks. The component sits on the canvas and
    /// holds the overlay as the object to remove, so it is not part of what gets hidden.
    /// </summary>
    private static void BuildTapToContinue(World world, MenuServices s)
    {
        var canvas = world.CreateCanvas("TapToContinue", sortOrder: 30).SceneObject;
        var overlay = canvas.AddPanel("Canvases", UiLayout.Fill, Palette.Overlay.WithAlpha(0.5f)).SceneObject;
        var tap = canvas.AddComponent<TaptoContinue>(t => t.Canvases = overlay);

        // The whole overlay is the tap area: what is drawn on it sits below the button, so a tap anywhere reaches it.
        var area = overlay.AddPanel("Action_TouchToStart", UiLayout.Fill, Engine.Rendering.Color.Clear).SceneObject;
        // The area is drawn fully clear but remains a pointer target, unlike the decorative panels
        // in this class. Setting RaycastTarget to false on it would leave the overlay up with no
        // way to click it away.
        area.AddComponent<Button>().Calls(tap, nameof(TaptoContinue.Action_TouchToStart)).Calls(s.Menu, nameof(MainMenu.PlayClick));
        var band = area.AddPanel("TitleBand", UiLayout.Anchored(Anchor.Center, new Vector2(0f, -40f), new Vector2(1280f, 190f)), Palette.Panel.WithAlpha(1f)).SceneObject;
        band.AddPanel("TitleRuleTop", UiLayout.StretchTop(3f), Palette.Accent).RaycastTarget = false;
        band.AddPanel("TitleRuleBottom", UiLayout.StretchBottom(3f), Palette.Accent).RaycastTarget = false;
        GameUi.Title(band, "SplashTitle", UiLayout.Anchored(Anchor.Center, new Vector2(0f, -18f), new Vector2(1000f, 90f)), "FRONTIER SIEGE", 84f);
        GameUi.Text(band, "SplashSubtitle", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 56f), new Vector2(900f, 34f)), "Hold the line. Earn your gear. Defend the base.", GameUi.BodySize, TextAlign.Center, Palette.TextDim);
        var prompt = GameUi.Text(area, "TapPrompt", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -120f), new Vector2(600f, 50f)), "CLICK TO CONTINUE", 34f, TextAlign.Center, Palette.Text);
        // A gentler pulse than the reward effect's 0.2, as this one moves text that has to stay
        // readable.
        prompt.SceneObject.AddComponent<Pulse>(p => p.amount = 0.08f);
    }

    /// <summary>
    /// Prepares the loading screen ahead of time and leaves it inactive, so that it is ready to be
    /// switched on. With sort order 60 it ranks above the other canvases built here.
    /// </summary>
    private static void BuildLoadingOverlay(World world)
    {
        var overlay = world.CreateCanvas("LoadingOverlay", sortOrder: 60).SceneObject;
        overlay.AddPanel("LoadingShade", UiLayout.Fill, Engine.Rendering.Color.FromHex("#0B1013"));
        GameUi.Title(overlay, "LoadingText", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(600f, 70f)), "LOADING...", 48f);
        overlay.AddComponent<dontdestoryload>();
        overlay.SetActive(false);
        // The curtain lives on a separate, active object, because the overlay it controls is
        // itself switched off until needed.
        world.CreateObject("LoadingCurtain").AddComponent<LoadingCurtain>(c => c.overlay = overlay);
    }

    /// <summary>A selection panel's title on a slate plate, so that it reads over the sky and the scenery.</summary>
    private static Label PanelTitle(SceneObject panel, string name, string text)
    {
        // The plate carries the position and size and the label fills it, so a title is moved by
        // changing the plate. The label is returned for callers whose title changes.
        var plate = GameUi.Panel(panel, name + "Plate", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 90f), new Vector2(440f, 58f))).SceneObject;
        return GameUi.Title(plate, name, UiLayout.Fill, text, 34f);
    }

    /// <summary>An empty UI object covering its parent that shows and hides a group of controls.</summary>
    private static SceneObject Holder(SceneObject parent, string name, bool active = true)
    {
        // Because it fills the parent, controls inside keep the same anchors and offsets as if
        // they were placed on the parent directly.
        var holder = parent.CreateUiObject(name, UiLayout.Fill);
        holder.SetActive(active);
        return holder;
    }

    /// <summary>
    /// The sign does two jobs: it picks the side and the symbol. With -1 and the default offset the
    /// arrow stands at x = -240 and shows "&lt;"; with +1 and 200 it stands at 200 and shows
    /// "&gt;".
    /// </summary>
    private static Button Arrow(SceneObject parent, string name, int direction, float offset = ArrowOffset, float height = -10f) =>
        GameUi.IconButton(parent, name, UiLayout.Anchored(Anchor.Center, new Vector2(direction * offset, height), ArrowSize), direction < 0 ? "<" : ">");

    /// <summary>The back and next buttons along the bottom; returns the next button.</summary>
    private static Button Navigation(SceneObject panel, MenuServices s, string back, string next, string nextCaption)
    {
        // Each string is both the object's name and the method bound on the menu, so it has to
        // name a method of MainMenu. Callers pass nameof, which lets the compiler catch a renamed
        // method.
        GameUi.SecondaryButton(panel, back, UiLayout.Anchored(Anchor.BottomLeft, new Vector2(48f, -32f), NavSize), "Back").Calls(s.Menu, back);
        return GameUi.PrimaryButton(panel, next, UiLayout.Anchored(Anchor.BottomRight, new Vector2(-48f, -32f), NavSize), nextCaption).Calls(s.Menu, next);
    }

    /// <summary>
    /// The shop's controls on a panel: the padlock with the price beside a coin, and the buy button, which first
    /// has <paramref name="shortfallCheck"/> say whether the coins are short.
    /// </summary>
    private static (Button Buy, Label Price, Image Lock) ShopCorner(SceneObject panel, MenuServices s, string name, string buy, string shortfallCheck)
    {
        // Makes one set of controls that the entries of a shop list share. They start hidden and
        // without a price, so nothing looks for sale before the shop has checked the current
        // choice.
        var corner = panel.CreateUiObject(name, UiLayout.Anchored(Anchor.Right, new Vector2(-40f, 10f), new Vector2(300f, 230f)));
        var padlock = corner.AddImage("Locke", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 0f), new Vector2(300f, 150f)), null, Palette.Panel);
        var plate = padlock.SceneObject;
        padlock.CornerRadius = GameUi.Corner;
        padlock.OutlineColor = Palette.Negative;
        plate.AddImage("Padlock", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 10f), new Vector2(64f, 64f)), GameUi.Padlock).RaycastTarget = false;
        GameUi.Coin(plate, "PriceCoin", UiLayout.Anchored(Anchor.Bottom, new Vector2(-96f, -16f), new Vector2(40f, 40f)));
        // A child of the corner and not of the padlock's plate, although it is drawn over it.
        // Hiding the plate therefore does not hide the price.
        var price = GameUi.Text(corner, "PriceLable", UiLayout.Anchored(Anchor.Top, new Vector2(30f, 92f), new Vector2(180f, 50f)), "", 34f, TextAlign.Left, Palette.Coin);
        // The order is part of the behaviour: the shortfall check is bound before the purchase, so
        // it judges the balance before any coins are spent.
        var button = GameUi.PrimaryButton(corner, buy, UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, 0f), new Vector2(240f, 62f)), "BUY")
            .Calls(s.Shortfall, shortfallCheck)
            .Calls(s.Shop, buy)
            .Calls(s.Menu, nameof(MainMenu.PlayClick));
        // The three parts are hidden in different ways: the label by its Enabled flag, the plate
        // and the button by deactivating their objects. Code that shows them again has to use the
        // same switch for each.
        price.Enabled = false;
        plate.SetActive(false);
        button.SceneObject.SetActive(false);
        return (button, price, padlock);
    }
}
