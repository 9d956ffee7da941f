using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Services;

/// <summary>
/// The built-in advertising provider: house ads for the studio's other games, drawn in the game's own window.
/// A banner strip (hidden until shown) and, full-screen, interstitials and reward videos with a countdown, a
/// progress bar and a close control. An ad is cached a short while after it is asked for; a reward video that
/// runs to its end shows that the reward is earned and reports the completion when it leaves the screen, while
/// one closed before its end reports none. Times are real time, so ads play while the game stands still.
/// </summary>
public sealed class HouseAds : Component, IBannerAds, IVideoAds
{
    /// <summary>The longest a reward video may run.</summary>
    public const float MaxRewardVideoSeconds = 30f;

    /// <summary>What a finished reward video pays in the provider's own count.</summary>
    public const int RewardCount = 1;

    /// <summary>Seconds of real time between a cache request and the ad being ready.</summary>
    public float cacheDelaySeconds = 1.5f;

    /// <summary>How long a reward video runs; at most <see cref="MaxRewardVideoSeconds"/>.</summary>
    public float rewardVideoSeconds = 15f;

    /// <summary>How long an interstitial stays before it closes itself.</summary>
    public float interstitialSeconds = 6f;

    /// <summary>How long the "reward earned" card stays after a reward video has run to its end.</summary>
    public float endCardSeconds = 1.5f;

    /// <summary>Where a click on an ad leads.</summary>
    public string clickAddress = ServiceSettings.MoreGamesPage;

    public List<HouseAdCreative> creatives = [.. HouseAdCreatives.All];

    /// <summary>The full-screen ad and its parts.</summary>
    public SceneObject? screen;
    public Image? poster;
    public Label? title;
    public Label? tagline;
    public Label? callToAction;
    public Label? countdown;
    public SceneObject? rewardHint;
    public Image? progress;
    public SceneObject? endCard;

    /// <summary>The banner strip and its parts.</summary>
    public SceneObject? bannerStrip;
    public Image? bannerPoster;
    public Label? bannerTitle;
    public Label? bannerTagline;

    private readonly AdSlot interstitialSlot = new();
    private readonly AdSlot rewardSlot = new();
    private readonly AdSlot bannerSlot = new();
    private HouseBanner? banner;
    private bool bannerWanted;
    private int nextCreative;

    private AdKind showing;
    private string shownLocation = "";
    private double shownAt;
    private double earnedAt = -1;
    private float shownLength;
    private int shownSeconds = -1;
    private UiRect? posterRect;

    public event Action<VideoAdEvent>? Raised;

    private enum AdKind
    {
        None,
        Interstitial,
        RewardedVideo,
    }

    /// <summary>True once a showing reward video has run to its end.</summary>
    private bool RewardEarned => showing == AdKind.RewardedVideo && earnedAt >= 0;

    public void Initialize(string applicationId) => Log.Info("House banners ready for " + applicationId);

    public IBannerView CreateBanner(string adUnitId, BannerSize size, BannerPosition position)
    {
        banner = new HouseBanner(this);
        bannerSlot.Clear();
        bannerWanted = false;
        RefreshBanner();
        return banner;
    }

    public bool HasInterstitial(string location) => interstitialSlot.IsCachedAt(location);

    public void CacheInterstitial(string location) => interstitialSlot.Request(location, Time.RealTimeAsDouble + cacheDelaySeconds);

    public void ShowInterstitial(string location) => Show(AdKind.Interstitial, interstitialSlot, location);

    public bool HasRewardedVideo(string location) => rewardSlot.IsCachedAt(location);

    public void CacheRewardedVideo(string location) => rewardSlot.Request(location, Time.RealTimeAsDouble + cacheDelaySeconds);

    public void ShowRewardedVideo(string location) => Show(AdKind.RewardedVideo, rewardSlot, location);

    /// <summary>The close control: ends the ad on screen, with the reward only when it was earned.</summary>
    public void CloseAd()
    {
        if (showing == AdKind.None)
        {
            return;
        }

        var kind = showing;
        bool earned = RewardEarned;
        string location = shownLocation;
        showing = AdKind.None;
        earnedAt = -1;
        screen?.SetActive(false);
        if (kind == AdKind.RewardedVideo)
        {
            if (earned)
            {
                Raise(VideoAdEventKind.RewardedVideoCompleted, location, "", RewardCount);
            }

            Raise(VideoAdEventKind.RewardedVideoDismissed, location);
            Raise(VideoAdEventKind.RewardedVideoClosed, location);
        }
        else
        {
            Raise(VideoAdEventKind.InterstitialDismissed, location);
            Raise(VideoAdEventKind.InterstitialClosed, location);
        }
    }

    /// <summary>The ad's call to action: opens the studio's page in the browser.</summary>
    public void ClickAd()
    {
        if (showing == AdKind.None)
        {
            return;
        }

        Raise(showing == AdKind.RewardedVideo ? VideoAdEventKind.RewardedVideoClicked : VideoAdEventKind.InterstitialClicked, shownLocation);
        if (!LinkOpener.Open(clickAddress, Log))
        {
            Raise(VideoAdEventKind.ClickNotRecorded, shownLocation, "the store page could not be opened");
        }
    }

    /// <summary>A click on the banner: its page opens in the browser.</summary>
    public void ClickBanner()
    {
        if (banner is null)
        {
            return;
        }

        banner.RaiseOpening();
        if (LinkOpener.Open(clickAddress, Log))
        {
            banner.RaiseLeftApplication();
        }

        banner.RaiseClosed();
    }

    protected override void OnFirstRun() => Raise(VideoAdEventKind.Initialized, "", "True");

    protected override void OnFrame()
    {
        double now = Time.RealTimeAsDouble;
        if (interstitialSlot.Arrives(now))
        {
            Arrive(interstitialSlot, VideoAdEventKind.InterstitialCached, VideoAdEventKind.InterstitialFailedToLoad);
        }

        if (rewardSlot.Arrives(now))
        {
            Arrive(rewardSlot, VideoAdEventKind.RewardedVideoCached, VideoAdEventKind.RewardedVideoFailedToLoad);
        }

        if (bannerSlot.Arrives(now))
        {
            BannerArrives();
        }

        if (showing != AdKind.None)
        {
            Play(now);
        }
    }

    private void Show(AdKind kind, AdSlot slot, string location)
    {
        if (showing != AdKind.None || !slot.IsCachedAt(location))
        {
            return;
        }

        slot.Clear();
        var creative = NextCreative();
        if (kind == AdKind.RewardedVideo)
        {
            Raise(VideoAdEventKind.WillDisplayVideo, location);
        }

        showing = kind;
        shownLocation = location;
        shownAt = Time.RealTimeAsDouble;
        shownLength = kind == AdKind.RewardedVideo ? Math.Clamp(rewardVideoSeconds, 1f, MaxRewardVideoSeconds) : interstitialSeconds;
        shownSeconds = -1;
        earnedAt = -1;
        Dress(creative);
        rewardHint?.SetActive(kind == AdKind.RewardedVideo);
        endCard?.SetActive(false);
        screen?.SetActive(true);
        Play(shownAt);
        Raise(kind == AdKind.RewardedVideo ? VideoAdEventKind.RewardedVideoDisplayed : VideoAdEventKind.InterstitialDisplayed, location);
    }

    /// <summary>Advances the ad on screen: the countdown, the progress bar, a slow push in on the poster, the end.</summary>
    private void Play(double now)
    {
        float elapsed = (float)(now - shownAt);
        float shown = Math.Clamp(elapsed / shownLength, 0f, 1f);
        if (progress is not null)
        {
            progress.FillAmount = shown;
        }

        if (posterRect is not null)
        {
            float zoom = 1.04f + (0.08f * shown);
            posterRect.Layout = UiLayout.Anchored(Anchor.Center, new Vector2(-30f * shown, -12f * shown), new Vector2(1280f, 720f) * zoom);
        }

        int seconds = (int)MathF.Ceiling(Math.Max(0f, shownLength - elapsed));
        if (seconds != shownSeconds && countdown is not null && earnedAt < 0)
        {
            shownSeconds = seconds;
            string figure = seconds.ToString(CultureInfo.InvariantCulture);
            countdown.Text = showing == AdKind.RewardedVideo ? "Reward in " + figure : "Ad ends in " + figure;
        }

        if (elapsed < shownLength)
        {
            return;
        }

        if (showing == AdKind.Interstitial)
        {
            CloseAd();
        }
        else if (earnedAt < 0)
        {
            earnedAt = now;
            endCard?.SetActive(true);
            rewardHint?.SetActive(false);
            if (countdown is not null)
            {
                countdown.Text = "Reward earned";
            }
        }
        else if (now - earnedAt >= endCardSeconds)
        {
            CloseAd();
        }
    }

    private void Arrive(AdSlot slot, VideoAdEventKind cached, VideoAdEventKind failed)
    {
        if (creatives.Count == 0)
        {
            slot.Clear();
            Raise(failed, slot.Location, "no house ads to show");
            return;
        }

        slot.Cached = true;
        Raise(cached, slot.Location);
    }

    private void BannerArrives()
    {
        if (banner is null)
        {
            return;
        }

        if (creatives.Count == 0)
        {
            bannerSlot.Clear();
            banner.RaiseFailed("no house ads to show");
            return;
        }

        bannerSlot.Cached = true;
        var creative = NextCreative();
        if (bannerPoster is not null)
        {
            bannerPoster.Texture = HouseAdCreatives.Poster(creative);
        }

        SetText(bannerTitle, creative.Title);
        SetText(bannerTagline, creative.CallToAction);
        RefreshBanner();
        banner.RaiseLoaded();
    }

    private void RefreshBanner() => bannerStrip?.SetActive(banner is not null && bannerWanted && bannerSlot.Cached);

    private void Dress(HouseAdCreative creative)
    {
        if (poster is not null)
        {
            poster.Texture = HouseAdCreatives.Poster(creative);
            posterRect ??= poster.GetComponent<UiRect>();
        }

        SetText(title, creative.Title);
        SetText(tagline, creative.Tagline);
        SetText(callToAction, creative.CallToAction);
    }

    private HouseAdCreative NextCreative()
    {
        var creative = creatives[nextCreative % creatives.Count];
        nextCreative++;
        return creative;
    }

    private void Raise(VideoAdEventKind kind, string location, string detail = "", int reward = 0) =>
        Raised?.Invoke(new VideoAdEvent(kind, location, detail, reward));

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>One kind of ad on its way or ready at a location.</summary>
    private sealed class AdSlot
    {
        private double dueAt = -1;

        public bool Cached { get; set; }

        public string Location { get; private set; } = "";

        public bool IsCachedAt(string location) => Cached && Location == location;

        /// <summary>Asks for an ad; one already cached or on its way is kept.</summary>
        public void Request(string location, double due)
        {
            if (Cached || dueAt >= 0)
            {
                return;
            }

            Location = location;
            dueAt = due;
        }

        /// <summary>True once, in the frame the requested ad is due.</summary>
        public bool Arrives(double now)
        {
            if (dueAt < 0 || now < dueAt)
            {
                return false;
            }

            dueAt = -1;
            return true;
        }

        public void Clear()
        {
            Cached = false;
            dueAt = -1;
        }
    }

    /// <summary>The banner as the game holds it; the strip on screen belongs to the provider.</summary>
    private sealed class HouseBanner(HouseAds provider) : IBannerView
    {
        private const string BannerLocation = "Banner";

        private bool destroyed;

        public event Action? AdLoaded;

        public event Action<string>? AdFailedToLoad;

        public event Action? AdOpening;

        public event Action? AdClosed;

        public event Action? AdLeftApplication;

        private bool IsCurrent => !destroyed && provider.banner == this;

        public void LoadAd(AdRequest request)
        {
            if (IsCurrent)
            {
                provider.bannerSlot.Clear();
                provider.bannerSlot.Request(BannerLocation, provider.Time.RealTimeAsDouble + provider.cacheDelaySeconds);
            }
        }

        public void Show() => SetWanted(true);

        public void Hide() => SetWanted(false);

        public void Destroy()
        {
            if (IsCurrent)
            {
                provider.banner = null;
                provider.bannerSlot.Clear();
                provider.RefreshBanner();
            }

            destroyed = true;
        }

        public void RaiseLoaded() => AdLoaded?.Invoke();

        public void RaiseFailed(string message) => AdFailedToLoad?.Invoke(message);

        public void RaiseOpening() => AdOpening?.Invoke();

        public void RaiseClosed() => AdClosed?.Invoke();

        public void RaiseLeftApplication() => AdLeftApplication?.Invoke();

        private void SetWanted(bool wanted)
        {
            if (IsCurrent)
            {
                provider.bannerWanted = wanted;
                provider.RefreshBanner();
            }
        }
    }
}
