using System.Globalization;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Services;

/// <summary>
/// Where the game meets its advertising providers: the banner at the top of the menu (hidden in levels), an
/// interstitial, a reward video and two link buttons. A reward video watched to its end grants what fits where the
/// player is: in a level (<see cref="rewardtime"/> 1) the revive, in the menu (0) the coin reward panel with an
/// amount from the reward table. While a full-screen ad shows, the game's sound is paused. One manager lives for
/// the whole process; a manager built by a later scene removes itself.
/// </summary>
public sealed class AdsManager : Component, IAdsManager
{
    /// <summary><see cref="rewardtime"/> in the main menu: a finished video opens the coin reward panel.</summary>
    public const int MenuReward = 0;

    /// <summary><see cref="rewardtime"/> in a level: a finished video revives the player.</summary>
    public const int LevelReward = LevelRewardMoments.Revive;

    public static readonly IReadOnlyList<string> TestDevices = ["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"];

    private static AdsManager? instance { get => PerWorld.Get<AdsManager>(); set => PerWorld.Set(value); }

    /// <summary>The banner provider; the scene sets it before the manager first runs.</summary>
    public IBannerAds? bannerAds;

    /// <summary>The video provider; the scene sets it before the manager is enabled.</summary>
    public IVideoAds? videoAds;

    /// <summary>The current banner; replaced on every banner request.</summary>
    public IBannerView? bannerView;

    /// <summary>Which reward the next finished video grants: <see cref="MenuReward"/> or <see cref="LevelReward"/>.</summary>
    public int rewardtime { get; set; }

    /// <summary>The store page <see cref="MoreGames"/> opens.</summary>
    public string moreGamesPage = ServiceSettings.MoreGamesPage;

    private IVideoAds? subscribed;

    /// <summary>The live manager, or null before the first one is created.</summary>
    public static AdsManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>The request every banner load sends.</summary>
    public static AdRequest CreateAdRequest() => new(
        TestDevices,
        ["game"],
        AdGender.Male,
        new DateOnly(1985, 1, 1),
        TagForChildDirectedTreatment: false,
        new Dictionary<string, string> { ["color_bg"] = "9B30FF" });

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>Shows an interstitial if one is cached, otherwise asks for one: the next call finds it.</summary>
    public void Show_I()
    {
        if (videoAds is null)
        {
            return;
        }

        if (videoAds.HasInterstitial(IVideoAds.DefaultLocation))
        {
            videoAds.ShowInterstitial(IVideoAds.DefaultLocation);
        }
        else
        {
            videoAds.CacheInterstitial(IVideoAds.DefaultLocation);
        }
    }

    public void Show_I_Video() => Show_I();

    /// <summary>Shows a reward video if one is cached, otherwise asks for one: the next call finds it.</summary>
    public void Show_IReward()
    {
        if (videoAds is null)
        {
            return;
        }

        if (videoAds.HasRewardedVideo(IVideoAds.DefaultLocation))
        {
            videoAds.ShowRewardedVideo(IVideoAds.DefaultLocation);
        }
        else
        {
            videoAds.CacheRewardedVideo(IVideoAds.DefaultLocation);
        }
    }

    /// <summary>The rating link has no address yet, so this opens nothing (and says so in the log).</summary>
    public void RateUs() => LinkOpener.Open("", Log);

    public void MoreGames() => LinkOpener.Open(moreGamesPage, Log);

    /// <summary>Replaces the banner with a new, hidden one at the top of the screen and loads it.</summary>
    public void RequestBanner()
    {
        if (bannerAds is null)
        {
            return;
        }

        bannerView?.Destroy();
        var banner = bannerAds.CreateBanner(ServiceSettings.BannerUnitId, BannerSize.SmartBanner, BannerPosition.Top);
        banner.AdLoaded += () => Log.Info("HandleAdLoaded event received");
        banner.AdFailedToLoad += message => Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        banner.AdOpening += () => Log.Info("HandleAdOpened event received");
        banner.AdClosed += () => Log.Info("HandleAdClosed event received");
        banner.AdLeftApplication += () => Log.Info("HandleAdLeftApplication event received");
        bannerView = banner;
        banner.LoadAd(CreateAdRequest());
    }

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } other && other != this && other.World == World)
        {
            World.DestroyNow(SceneObject);
            return;
        }

        instance = this;
        World.KeepAcrossSceneLoads(SceneObject);
    }

    protected override void OnEnabled()
    {
        subscribed = videoAds;
        if (subscribed is not null)
        {
            subscribed.Raised += OnVideoEvent;
        }
    }

    protected override void OnDisabled()
    {
        if (subscribed is not null)
        {
            subscribed.Raised -= OnVideoEvent;
            subscribed = null;
        }
    }

    protected override void OnFirstRun()
    {
        bannerAds?.Initialize(ServiceSettings.BannerApplicationId);
        RequestBanner();
        HideBanner();
        videoAds?.CacheInterstitial(IVideoAds.DefaultLocation);
        videoAds?.CacheRewardedVideo(IVideoAds.DefaultLocation);
    }

    private void OnVideoEvent(VideoAdEvent e)
    {
        string at = e.Location;
        switch (e.Kind)
        {
            case VideoAdEventKind.Initialized:
                Log.Info("didInitialize: " + e.Detail);
                break;
            case VideoAdEventKind.InterstitialFailedToLoad:
                Log.Info(Format("didFailToLoadInterstitial: {0} at location {1}", e.Detail, at));
                break;
            case VideoAdEventKind.InterstitialDismissed:
                Log.Info("didDismissInterstitial: " + at);
                break;
            case VideoAdEventKind.InterstitialClosed:
                Log.Info("didCloseInterstitial: " + at);
                ResumeAudioAndCache(interstitial: true);
                break;
            case VideoAdEventKind.InterstitialClicked:
                Log.Info("didClickInterstitial: " + at);
                break;
            case VideoAdEventKind.InterstitialCached:
                Log.Info("didCacheInterstitial: " + at);
                break;
            case VideoAdEventKind.InterstitialDisplayed:
                Log.Info("didDisplayInterstitial: " + at);
                PauseAudio(true);
                break;
            case VideoAdEventKind.ClickNotRecorded:
                Log.Info(Format("didFailToRecordClick: {0} at location: {1}", e.Detail, at));
                break;
            case VideoAdEventKind.RewardedVideoFailedToLoad:
                Log.Info(Format("didFailToLoadRewardedVideo: {0} at location {1}", e.Detail, at));
                break;
            case VideoAdEventKind.RewardedVideoDismissed:
                Log.Info("didDismissRewardedVideo: " + at);
                break;
            case VideoAdEventKind.RewardedVideoClosed:
                Log.Info("didCloseRewardedVideo: " + at);
                ResumeAudioAndCache(interstitial: false);
                break;
            case VideoAdEventKind.RewardedVideoClicked:
                Log.Info("didClickRewardedVideo: " + at);
                break;
            case VideoAdEventKind.RewardedVideoCached:
                Log.Info("didCacheRewardedVideo: " + at);
                break;
            case VideoAdEventKind.RewardedVideoCompleted:
                RewardedVideoCompleted(at, e.Reward);
                break;
            case VideoAdEventKind.RewardedVideoDisplayed:
                Log.Info("didDisplayRewardedVideo: " + at);
                PauseAudio(true);
                break;
            case VideoAdEventKind.WillDisplayVideo:
                Log.Info("willDisplayVideo: " + at);
                break;
        }
    }

    private void RewardedVideoCompleted(string location, int reward)
    {
        Log.Info("-----------------didCompleteRewardedVideo");
        Log.Info(Format("didCompleteRewardedVideo: reward {0} at location {1}", reward.ToString(CultureInfo.InvariantCulture), location));
        if (rewardtime == LevelReward)
        {
            GameManagers.instant?.WatchadsResume();
            return;
        }

        Log.Info("-----------------MainMenu.instant.openRewardMenu()1");
        MainMenu.instant?.openRewardMenu();
        if (DailyRewardUI.Instant is not { } panel)
        {
            return;
        }

        panel.rand = Random.Range(0, 5);
        Log.Info("-----------------MainMenu.instant.openRewardMenu()2");
        if (panel.coinsshowme is not null)
        {
            panel.coinsshowme.Text = panel.coins[panel.rand].ToString(CultureInfo.InvariantCulture);
        }

        Log.Info("-----------------MainMenu.instant.openRewardMenu()3");
        panel.ShowVideoRewardUI();
    }

    private void ResumeAudioAndCache(bool interstitial)
    {
        PauseAudio(false);
        if (interstitial)
        {
            videoAds?.CacheInterstitial(IVideoAds.DefaultLocation);
        }
        else
        {
            videoAds?.CacheRewardedVideo(IVideoAds.DefaultLocation);
        }
    }

    /// <summary>Holds or releases every sound of the game at once; the game's time is left alone.</summary>
    private void PauseAudio(bool paused) => AudioSystem.Of(World).Paused = paused;

    private static string Format(string format, string first, string second) =>
        string.Format(CultureInfo.InvariantCulture, format, first, second);
}
