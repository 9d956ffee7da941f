/*
 * Checks the ads from two sides. Tests with a GameWorld run the menu and levels with the house
 * ads, press buttons by the name of the method they call, and follow the ad screen, sound, reward
 * and revive over time. Tests with a bare World give AdsManager a RecordingVideoAds, which notes
 * requests and raises events on demand, to check caching and log lines without waiting for a
 * video. The manager outlives scene loads, and its rewardtime decides whether a finished video
 * pays coins in the menu or revives the player in a level.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Tests.Services;

[Collection(ServicesCollection.Name)]
public class AdsManagerTests
{
    /// <summary>Long enough for a reward video, its end card and the next cache.</summary>
    private const double WholeVideo = 15 + 1.5 + 0.2;

    [Fact]
    public void A_reward_video_watched_in_the_menu_opens_the_reward_panel_and_collecting_adds_the_amount_shown()
    {
        using var game = new GameWorld();
        // Two seconds let the menu start and an ad be cached, since a show request without a
        // cached ad shows nothing.
        game.Run(2);
        Assert.Equal(AdsManager.MenuReward, AdsManager.Instance!.rewardtime);

        game.Press(nameof(AdsManager.Show_IReward));
        Assert.True(game.IsActive("AdScreen"));
        Assert.True(game.AudioPaused);

        // 15 s of video, 1.5 s of end card and a margin of 0.2 s make 16.7 s, after which the ad
        // must have closed by itself.
        game.Run(WholeVideo);
        Assert.False(game.IsActive("AdScreen"));
        Assert.False(game.AudioPaused);
        Assert.True(game.IsActive("rewardUI"));
        // The amount is one of several, so the test reads it from the panel and checks that it is
        // an allowed one. What is collected must then match what was shown.
        int shown = int.Parse(game.Text("coinsshowme"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(shown, MainMenuScene.DailyRewardCoins);

        game.Press(nameof(DailyRewardUI.ShowStartUI));
        // The total is checked twice, in the saved store and in the text on screen, because one
        // could be updated without the other.
        Assert.Equal(SavedProgress.MenuStartingCoins + shown, game.World.Store.GetInt(SavedProgress.CoinsSave));
        Assert.Equal((SavedProgress.MenuStartingCoins + shown).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("hitpointtext"));
    }

    [Fact]
    public void A_reward_video_watched_after_a_death_in_a_level_revives_the_player_with_the_clock_kept_and_opens_no_menu_panel()
    {
        using var game = new GameWorld();
        game.Run(2);
        game.Load(Level_1_1.Name);
        // Loading the level switches the kind of reward, which later sends the finished video to
        // the revive and not to the menu panel.
        Assert.Equal(AdsManager.LevelReward, AdsManager.Instance!.rewardtime);
        game.Press(nameof(StartGame.OnStart));
        // The clock does not start with the press on Start, so after 8 s the test asks for just
        // more than 2 s survived.
        game.Run(8);
        float survived = Survivaltimer.instant!.secondsStore;
        Assert.True(survived > 2f);

        Player_Health.instant!.Die();
        game.Frames(1);
        Assert.Equal(0f, game.World.Time.TimeScale);
        game.Press(nameof(GameManagers.rewardShow));
        Assert.True(game.IsActive("AdScreen"));
        // Ten seconds into the 15 s video the player must still be dead. The ad runs on even
        // though the time scale is 0.
        game.Run(10);
        Assert.True(Player_Health.instant.dead);
        // Stepping stops as soon as the ad screen closes, so that the clock can be compared before
        // play adds to it. The 30 s limit keeps a stuck ad from hanging the test.
        Assert.True(game.RunUntil(() => !game.IsActive("AdScreen"), TimeSpan.FromSeconds(30)));

        // Revived in the frame the video ended: the clock stood still all along.
        Assert.Equal(survived, Survivaltimer.instant.secondsStore, 0.02f);
        Assert.False(Player_Health.instant.dead);
        Assert.Equal(Player_Health.RevivedHealth, Player_Health.instant.playerHealth);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(game.IsActive(nameof(GameManagers.GameOverUI)));
        Assert.True(Survivaltimer.instant.IsTimerON);
        Assert.Equal(1, game.LogCount("Ads Complet"));
        // This line belongs to the menu's way of paying, so its absence shows that the level did
        // not try to open the reward panel.
        Assert.Equal(0, game.LogCount("-----------------MainMenu.instant.openRewardMenu()1"));
    }

    [Theory]
    [InlineData(nameof(AdsManager.Show_IReward))]
    [InlineData(nameof(AdsManager.Show_I))]
    public void The_game_sound_is_paused_while_a_full_screen_ad_shows_and_resumed_when_it_is_closed_early_without_a_reward(string show)
    {
        using var game = new GameWorld();
        game.Run(2);
        // Calling the method by name lets one test cover both kinds of ad.
        typeof(AdsManager).GetMethod(show)!.Invoke(AdsManager.Instance, null);
        game.Run(3);
        Assert.True(game.IsActive("AdScreen"));
        Assert.True(game.AudioPaused);
        // The ad silences the sound but does not stop game time by itself. The zero time scale in
        // the revive test came from the death.
        Assert.Equal(1f, game.World.Time.TimeScale);

        game.Press(nameof(HouseAds.CloseAd));
        Assert.False(game.IsActive("AdScreen"));
        Assert.False(game.AudioPaused);
        Assert.False(game.IsActive("rewardUI"));
        Assert.Equal(0, game.LogCount("-----------------didCompleteRewardedVideo"));

        // The closed ad is replaced a moment later.
        string cached = show == nameof(AdsManager.Show_I) ? "didCacheInterstitial: Default" : "didCacheRewardedVideo: Default";
        game.Run(2);
        // One cache line comes from the start and the second from the refill after closing, so 2
        // shows that a new ad is ready without another request.
        Assert.Equal(2, game.LogCount(cached));
    }

    [Fact]
    public void An_interstitial_closes_itself_when_its_time_is_up_and_grants_nothing()
    {
        using var game = new GameWorld();
        game.Run(2);
        AdsManager.Instance!.Show_I();
        // The interstitial needs no press to close: it must be gone 6.2 s after being shown, with
        // one close event logged and no reward panel.
        game.Run(6.2);
        Assert.False(game.IsActive("AdScreen"));
        Assert.False(game.AudioPaused);
        Assert.Equal(1, game.LogCount("didCloseInterstitial: Default"));
        Assert.False(game.IsActive("rewardUI"));
    }

    [Fact]
    public void A_reward_video_set_longer_than_thirty_seconds_ends_at_thirty()
    {
        using var game = new GameWorld();
        // 45 s is above the limit and must be cut to 30. At 29.5 s the countdown is still running,
        // at 30.1 s the reward is earned, and at 31.7 s the 1.5 s end card is over and the screen
        // has closed.
        game.World.FindFirst<HouseAds>()!.rewardVideoSeconds = 45f;
        game.Run(2);
        game.Press(nameof(AdsManager.Show_IReward));
        game.Run(HouseAds.MaxRewardVideoSeconds - 0.5);
        Assert.StartsWith("Reward in ", game.Text("AdCountdown"), StringComparison.Ordinal);
        game.Run(0.6);
        Assert.Equal("Reward earned", game.Text("AdCountdown"));
        game.Run(1.6);
        Assert.False(game.IsActive("AdScreen"));
        Assert.Equal(1, game.LogCount("-----------------didCompleteRewardedVideo"));
    }

    [Fact]
    public void One_ads_manager_and_one_leaderboard_live_across_scene_loads_and_the_banner_shows_only_in_the_menu()
    {
        using var game = new GameWorld();
        game.Run(2);
        var ads = AdsManager.Instance!;
        var board = Leaderboard.Instance!;
        Assert.True(game.IsActive("AdBanner"));

        game.Load(Level_1_1.Name);
        Assert.Same(ads, AdsManager.Instance);
        Assert.Equal(AdsManager.LevelReward, ads.rewardtime);
        Assert.False(game.IsActive("AdBanner"));

        game.Load(MainMenuScene.Name);
        game.Run(2);
        Assert.Same(ads, AdsManager.Instance);
        Assert.Same(board, Leaderboard.Instance);
        // Inactive objects are included, so a second manager brought in by loading the menu again
        // would be counted even if it had been switched off.
        Assert.Single(game.World.FindAll<AdsManager>(includeInactive: true));
        Assert.Single(game.World.FindAll<Leaderboard>(includeInactive: true));
        Assert.Equal(AdsManager.MenuReward, ads.rewardtime);
        Assert.True(game.IsActive("AdBanner"));

        // The menu's buttons call the manager that lives on.
        game.Press(nameof(AdsManager.Show_IReward));
        Assert.True(game.IsActive("AdScreen"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_show_request_shows_only_a_cached_ad_and_otherwise_caches_one_for_the_next_press(bool interstitial)
    {
        var world = new World();
        var video = new RecordingVideoAds();
        var owner = world.CreateObject("AdsManager");
        // The callback hands over the fake while the component is being added, so the manager has
        // it from the start.
        var manager = owner.AddComponent<AdsManager>(m => m.videoAds = video);
        // The first frame lets the manager make its own start-up requests. They are cleared so
        // that the list holds the result of the presses alone.
        world.RunFrame(1.0 / 60.0);
        video.Calls.Clear();

        Action press = interstitial ? manager.Show_I : manager.Show_IReward;
        press();
        // Comparing the whole list shows both that an ad was requested and that nothing was shown.
        Assert.Equal([interstitial ? "cache interstitial" : "cache reward video"], video.Calls);

        // The fake does not become cached by itself, so the test sets this by hand. The last call
        // must then be a show of the same kind.
        video.Cached = true;
        press();
        Assert.Equal(interstitial ? "show interstitial" : "show reward video", video.Calls[^1]);
        world.Store.Dispose();
    }

    /// <summary>
    /// Each row gives an event and its exact log line. Most name just the location, the failure
    /// lines put the detail first, and the initialisation line uses the detail alone.
    /// </summary>
    [Theory]
    [InlineData(VideoAdEventKind.Initialized, "", "True", "didInitialize: True")]
    [InlineData(VideoAdEventKind.InterstitialFailedToLoad, "Default", "no fill", "didFailToLoadInterstitial: no fill at location Default")]
    [InlineData(VideoAdEventKind.InterstitialDismissed, "Default", "", "didDismissInterstitial: Default")]
    [InlineData(VideoAdEventKind.InterstitialClosed, "Default", "", "didCloseInterstitial: Default")]
    [InlineData(VideoAdEventKind.InterstitialClicked, "Default", "", "didClickInterstitial: Default")]
    [InlineData(VideoAdEventKind.InterstitialCached, "Default", "", "didCacheInterstitial: Default")]
    [InlineData(VideoAdEventKind.InterstitialDisplayed, "Default", "", "didDisplayInterstitial: Default")]
    [InlineData(VideoAdEventKind.ClickNotRecorded, "Default", "offline", "didFailToRecordClick: offline at location: Default")]
    [InlineData(VideoAdEventKind.RewardedVideoFailedToLoad, "Default", "no fill", "didFailToLoadRewardedVideo: no fill at location Default")]
    [InlineData(VideoAdEventKind.RewardedVideoDismissed, "Default", "", "didDismissRewardedVideo: Default")]
    [InlineData(VideoAdEventKind.RewardedVideoClosed, "Default", "", "didCloseRewardedVideo: Default")]
    [InlineData(VideoAdEventKind.RewardedVideoClicked, "Default", "", "didClickRewardedVideo: Default")]
    [InlineData(VideoAdEventKind.RewardedVideoCached, "Default", "", "didCacheRewardedVideo: Default")]
    [InlineData(VideoAdEventKind.RewardedVideoDisplayed, "Default", "", "didDisplayRewardedVideo: Default")]
    [InlineData(VideoAdEventKind.WillDisplayVideo, "Default", "", "willDisplayVideo: Default")]
    public void Every_video_event_writes_its_log_line(VideoAdEventKind kind, string location, string detail, string line)
    {
        var world = new World();
        var video = new RecordingVideoAds();
        world.CreateObject("AdsManager").AddComponent<AdsManager>(m => m.videoAds = video);
        // No frame has run yet, so the manager must already be listening when AddComponent
        // returns.
        video.Raise(new VideoAdEvent(kind, location, detail));
        Assert.True(world.Log.Contains(line), line);
        world.Store.Dispose();
    }

    [Fact]
    public void The_events_stop_reaching_a_disabled_manager()
    {
        var world = new World();
        var video = new RecordingVideoAds();
        var manager = world.CreateObject("AdsManager").AddComponent<AdsManager>(m => m.videoAds = video);
        // Disabling the component must cut it off from the events at once. The same event logs a
        // line in the test above.
        manager.Enabled = false;
        video.Raise(new VideoAdEvent(VideoAdEventKind.InterstitialDisplayed, "Default"));
        Assert.False(world.Log.Contains("didDisplayInterstitial: Default"));
        world.Store.Dispose();
    }

    [Fact]
    public void Rate_us_opens_nothing_and_more_games_refuses_an_address_that_is_not_a_web_page()
    {
        var world = new World();
        // A file address is not a web page and must be refused. The expected count of 2 covers
        // both calls, one refusal each.
        var manager = world.CreateObject("AdsManager").AddComponent<AdsManager>(m => m.moreGamesPage = "file:///etc/passwd");
        manager.RateUs();
        manager.MoreGames();
        Assert.Equal(2, world.Log.Recent().Count(l => l.Text.StartsWith("Refused to open", StringComparison.Ordinal)));
        world.Store.Dispose();
    }

    /// <summary>
    /// Stands in for the ad service: requests are noted in order and nothing is played. Cached
    /// answers for both kinds of ad and ignores the location, and events come just from the test
    /// calling Raise.
    /// </summary>
    private sealed class RecordingVideoAds : IVideoAds
    {
        public event Action<VideoAdEvent>? Raised;

        public List<string> Calls { get; } = [];

        public bool Cached { get; set; }

        /// <summary>
        /// Without a listener this does nothing, so raising an event after the manager has let go
        /// does not fail.
        /// </summary>
        public void Raise(VideoAdEvent e) => Raised?.Invoke(e);

        public bool HasInterstitial(string location) => Cached;

        public void CacheInterstitial(string location) => Calls.Add("cache interstitial");

        public void ShowInterstitial(string location) => Calls.Add("show interstitial");

        public bool HasRewardedVideo(string location) => Cached;

        public void CacheRewardedVideo(string location) => Calls.Add("cache reward video");

        public void ShowRewardedVideo(string location) => Calls.Add("show reward video");
    }
}
