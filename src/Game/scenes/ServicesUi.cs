using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Services;
using Color = FrontierSiege.Engine.Rendering.Color;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// Scene data of the services: the ads manager with the built-in house ads (every scene has one; the first one
/// lives on and later ones remove themselves), and in the main menu the leaderboard, the feedback and credits
/// panels, the progress dialog and the column of service buttons.
/// </summary>
public static partial class ServicesUi
{
    /// <summary>Draw orders: the banner over the menu's panels but under its dialogs; a full-screen ad over everything.</summary>
    public const int BannerSortOrder = 5;
    public const int AdScreenSortOrder = 100;

    /// <summary>
    /// Builds the scene's ads manager and returns the one that will be live: this new manager, or the one kept from
    /// an earlier scene, which this one gives way to when it is created. Build it before the components that show
    /// the banner when they first run.
    /// </summary>
    public static AdsManager AddAdsManager(World world)
    {
        var kept = AdsManager.Instance is { } live && live.World == world ? live : null;
        var owner = world.CreateObject(nameof(AdsManager));
        owner.SetActive(false);
        var manager = owner.AddComponent<AdsManager>();
        var house = owner.AddComponent<HouseAds>();
        manager.bannerAds = house;
        manager.videoAds = house;
        BuildBanner(owner, house);
        BuildAdScreen(owner, house);
        owner.SetActive(true);
        return kept ?? manager;
    }

    /// <summary>The banner strip: a poster thumbnail, the game's name and its call to action, in the top bar's free middle.</summary>
    private static void BuildBanner(SceneObject owner, HouseAds house)
    {
        var canvas = owner.World.CreateObject("HouseAdBanner", owner.Transform).AddComponent<Canvas>(c => c.SortOrder = BannerSortOrder).SceneObject;
        var strip = canvas.AddPanel("AdBanner", UiLayout.Anchored(Anchor.Top, new Vector2(-150f, 9f), new Vector2(360f, 54f)), Palette.PanelLight, 10f);
        strip.OutlineColor = Palette.Accent.WithAlpha(0.7f);
        strip.OutlineThickness = 2f;
        strip.SceneObject.AddComponent<Button>(b =>
        {
            b.HighlightedColor = new Color(1.15f, 1.15f, 1.15f);
            b.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        }).Calls(house, nameof(HouseAds.ClickBanner));
        var obj = strip.SceneObject;
        house.bannerPoster = obj.AddImage("AdBannerPoster", UiLayout.Anchored(Anchor.Left, new Vector2(4f, 0f), new Vector2(82f, 46f)), null);
        house.bannerPoster.RaycastTarget = false;
        house.bannerTitle = GameUi.Title(obj, "AdBannerTitle", UiLayout.Anchored(Anchor.TopLeft, new Vector2(96f, 4f), new Vector2(220f, 28f)), "", 22f, TextAlign.Left);
        house.bannerTagline = GameUi.Text(obj, "AdBannerTagline", UiLayout.Anchored(Anchor.TopLeft, new Vector2(96f, 29f), new Vector2(220f, 20f)), "", 14f, TextAlign.Left, Palette.TextDim);
        var tag = obj.AddPanel("AdBannerTag", UiLayout.Anchored(Anchor.TopRight, new Vector2(-6f, 6f), new Vector2(30f, 18f)), Palette.Accent, 5f);
        tag.RaycastTarget = false;
        tag.SceneObject.AddLabel("AdBannerTagText", UiLayout.Fill, "AD", 12f, TextAlign.Center, Palette.TextDark);
        house.bannerStrip = obj;
        obj.SetActive(false);
    }

    /// <summary>The full-screen ad: the poster, the studio line, the countdown and close control, the game's name, its call to action and the progress bar.</summary>
    private static void BuildAdScreen(SceneObject owner, HouseAds house)
    {
        var canvas = owner.World.CreateObject("HouseAdScreen", owner.Transform).AddComponent<Canvas>(c => c.SortOrder = AdScreenSortOrder).SceneObject;
        var screen = canvas.AddPanel("AdScreen", UiLayout.Fill, Color.FromHex("#05080A")).SceneObject;
        house.poster = screen.AddImage("AdPoster", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(1331f, 749f)), null);
        house.poster.RaycastTarget = false;

        var badge = screen.AddPanel("AdBadge", UiLayout.Anchored(Anchor.TopLeft, new Vector2(28f, 28f), new Vector2(48f, 28f)), Palette.Accent, 7f);
        badge.RaycastTarget = false;
        badge.SceneObject.AddLabel("AdBadgeText", UiLayout.Fill, "AD", 17f, TextAlign.Center, Palette.TextDark);
        GameUi.Text(screen, "AdSponsor", UiLayout.Anchored(Anchor.TopLeft, new Vector2(88f, 28f), new Vector2(420f, 28f)), "Sponsored by " + HouseAdCreatives.Studio, GameUi.SmallSize, TextAlign.Left, Palette.TextDim);

        var pill = screen.AddPanel("AdCountdownPill", UiLayout.Anchored(Anchor.TopRight, new Vector2(-96f, 24f), new Vector2(220f, 48f)), Palette.Panel, 24f);
        pill.OutlineColor = Palette.PanelBorder;
        pill.RaycastTarget = false;
        house.countdown = GameUi.Text(pill.SceneObject, "AdCountdown", UiLayout.Fill, "", GameUi.BodySize);
        GameUi.IconButton(screen, "CloseAd", UiLayout.Anchored(Anchor.TopRight, new Vector2(-28f, 22f), new Vector2(52f, 52f)), "X")
            .Calls(house, nameof(HouseAds.CloseAd));
        house.rewardHint = GameUi.Text(screen, "AdRewardHint", UiLayout.Anchored(Anchor.TopRight, new Vector2(-96f, 80f), new Vector2(420f, 26f)), "Watch to the end to earn your reward", 17f, TextAlign.Right, Palette.Text).SceneObject;

        house.title = GameUi.Title(screen, "AdTitle", UiLayout.Anchored(Anchor.BottomLeft, new Vector2(64f, -128f), new Vector2(780f, 96f)), "", 76f, TextAlign.Left);
        house.tagline = GameUi.Text(screen, "AdTagline", UiLayout.Anchored(Anchor.BottomLeft, new Vector2(68f, -88f), new Vector2(780f, 40f)), "", 26f, TextAlign.Left, Palette.Text);
        var action = GameUi.PrimaryButton(screen, "ClickAd", UiLayout.Anchored(Anchor.BottomRight, new Vector2(-64f, -84f), new Vector2(270f, 72f)), "", 28f)
            .Calls(house, nameof(HouseAds.ClickAd));
        house.callToAction = GameUi.Caption(action);

        screen.AddPanel("AdProgressTrack", UiLayout.StretchBottom(8f), Color.FromHex("#FFFFFF30")).RaycastTarget = false;
        house.progress = screen.AddPanel("AdProgress", UiLayout.StretchBottom(8f), Palette.Accent);
        house.progress.RaycastTarget = false;
        house.progress.FillAmount = 0f;

        var card = GameUi.Panel(screen, "AdEarned", UiLayout.Anchored(Anchor.Center, new Vector2(0f, -40f), new Vector2(480f, 150f)));
        card.OutlineColor = Palette.Positive;
        card.RaycastTarget = false;
        GameUi.Title(card.SceneObject, "AdEarnedTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 26f), new Vector2(440f, 52f)), "REWARD EARNED", 42f).Color = Palette.Positive;
        GameUi.Text(card.SceneObject, "AdEarnedText", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 86f), new Vector2(440f, 32f)), "Returning to the game", GameUi.BodySize, TextAlign.Center, Palette.TextDim);
        house.endCard = card.SceneObject;
        card.SceneObject.SetActive(false);

        house.screen = screen;
        screen.SetActive(false);
    }
}
