namespace FrontierSiege.Game.Services;

/// <summary>How large a banner is: the smart size lets the provider pick a height that fits the screen.</summary>
public enum BannerSize
{
    SmartBanner,
}

public enum BannerPosition
{
    Top,
    Bottom,
}

public enum AdGender
{
    Unknown,
    Male,
    Female,
}

/// <summary>What a banner load asks the provider for: targeting facts and extras, built afresh for every load.</summary>
public sealed record AdRequest(
    IReadOnlyList<string> TestDevices,
    IReadOnlyList<string> Keywords,
    AdGender Gender,
    DateOnly Birthday,
    bool TagForChildDirectedTreatment,
    IReadOnlyDictionary<string, string> Extras);

/// <summary>A banner advertising provider: initialised once with the application's id, it builds banner views.</summary>
public interface IBannerAds
{
    void Initialize(string applicationId);

    /// <summary>A new banner, hidden until shown and empty until loaded.</summary>
    IBannerView CreateBanner(string adUnitId, BannerSize size, BannerPosition position);
}

/// <summary>One banner on screen. Its events arrive on the main thread.</summary>
public interface IBannerView
{
    event Action? AdLoaded;

    /// <summary>The load failed; the argument is the provider's message.</summary>
    event Action<string>? AdFailedToLoad;

    /// <summary>The player tapped the banner and its content is opening.</summary>
    event Action? AdOpening;

    event Action? AdClosed;

    /// <summary>The banner's content opened outside the game (the browser).</summary>
    event Action? AdLeftApplication;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the banner for good; its events stop.</summary>
    void Destroy();
}

/// <summary>What happened in the video advertising provider.</summary>
public enum VideoAdEventKind
{
    /// <summary>The provider has started; <see cref="VideoAdEvent.Detail"/> is its status.</summary>
    Initialized,
    InterstitialFailedToLoad,
    InterstitialDismissed,
    InterstitialClosed,
    InterstitialClicked,
    InterstitialCached,
    InterstitialDisplayed,

    /// <summary>A click on an ad could not be followed; <see cref="VideoAdEvent.Detail"/> says why.</summary>
    ClickNotRecorded,
    RewardedVideoFailedToLoad,
    RewardedVideoDismissed,
    RewardedVideoClosed,
    RewardedVideoClicked,
    RewardedVideoCached,

    /// <summary>A reward video was watched to its end; <see cref="VideoAdEvent.Reward"/> is the reward count.</summary>
    RewardedVideoCompleted,
    RewardedVideoDisplayed,

    /// <summary>A video ad is about to cover the screen.</summary>
    WillDisplayVideo,
}

/// <summary>One event of the video provider, at an ad location; <see cref="Detail"/> carries a status or an error.</summary>
public readonly record struct VideoAdEvent(VideoAdEventKind Kind, string Location, string Detail = "", int Reward = 0);

/// <summary>
/// A video advertising provider: interstitials and reward videos, cached and shown at a named location. A show
/// finds nothing to show unless an ad of that kind is cached there. Its events arrive on the main thread.
/// </summary>
public interface IVideoAds
{
    /// <summary>The location an ad is cached and shown at when the game names none.</summary>
    const string DefaultLocation = "Default";

    event Action<VideoAdEvent>? Raised;

    bool HasInterstitial(string location);

    void CacheInterstitial(string location);

    void ShowInterstitial(string location);

    bool HasRewardedVideo(string location);

    void CacheRewardedVideo(string location);

    void ShowRewardedVideo(string location);
}
