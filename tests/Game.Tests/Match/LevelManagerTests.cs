/*
 * Checks how a running level reacts to kills, hits, ammunition changes, a revive and the loss of
 * the base. The tests load a real level through LevelFixture, usually play it past GO, call the
 * game's own methods directly, and then read the store, the labels and the active objects. The two
 * private recorders at the end take the place of the enemy spawner and the ads manager, and note
 * what the level asks of them. The game objects are reached through static instances, so the tests
 * share one collection and do not run beside each other.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Game.Tests.Match;

[Collection(LevelCollection.Name)]
public sealed class LevelManagerTests
{
    [Fact]
    public void The_revive_clears_the_enemies_shows_the_play_screen_respawns_and_points_the_texts_back()
    {
        using var level = new LevelFixture();
        level.StartAndWaitForGo();
        level.Run(3);
        // The fixture has removed the real spawner from this object, so the recorder is the one
        // the revive finds. The object becomes active at GO, and Object throws for an inactive
        // one, so the countdown has to run first.
        var spawner = level.Object(LevelBuilder.SpawnManagerName).AddComponent<RecordingSpawner>();
        var enemies = new[] { Enemy(level.World), Enemy(level.World) };
        GamePlayUI.instant!.CoinsIncress();
        int coins = GamePlayUI.instant.coins;
        float counted = level.Clock.secondsStore;

        level.Health.ApplyDamage(150);
        // After this hit the clock writes into the label that Player_Health names; the revive has
        // to hand it back the label that GameManagers names, or the time on the play screen would
        // stand still.
        Assert.Same(level.World.Find(FrontierSiege.Game.Player.Player_Health.TimeTextName)!.GetComponent<Label>(), level.Clock.uitext);
        Assert.Equal(coins.ToString(), level.Text(FrontierSiege.Game.Player.Player_Health.CoinsTextName));

        level.Manager.WatchadsResume();

        Assert.All(enemies, e => Assert.True(e.IsDestroyed));
        Assert.Equal(1, spawner.Resets);
        Assert.True(spawner.PlayScreenShown);
        Assert.False(level.IsActive(nameof(GameManagers.GameOverUI)));
        Assert.True(level.IsActive(nameof(GameManagers.UIMenu)));
        Assert.True(level.IsActive(nameof(GameManagers.InControlers)));
        Assert.Same(level.World.Find(GameManagers.TimerTextName)!.GetComponent<Label>(), level.Clock.uitext);
        Assert.Same(level.World.Find(GameManagers.CoinsTextName)!.GetComponent<Label>(), GamePlayUI.instant.coinsui);
        Assert.True(level.Clock.IsTimerON);
        Assert.Equal(counted, level.Clock.secondsStore);
        Assert.Equal(coins, GamePlayUI.instant.coins);
        Assert.Equal(500f, level.Health.playerHealth);
        Assert.False(level.Health.dead);
        Assert.Equal(1f, level.Health.HealthbarUI!.FillAmount);
        Assert.Equal(1f, level.TimeScale);
        Assert.True(level.World.Log.Contains("Ads Complet"));

        // One more second shows that the clock really runs again, and that it goes on from the
        // counted time instead of starting at 0.
        level.Run(1);
        Assert.InRange(level.Clock.secondsStore, counted + 0.9f, counted + 1.1f);
    }

    [Fact]
    public void A_kill_on_a_fresh_install_pays_10_to_99_into_the_500_coins_the_menu_showed()
    {
        using var level = new LevelFixture();
        level.StartAndWaitForGo();
        var ui = GamePlayUI.instant!;

        ui.CoinsIncress();
        int first = ui.coins;
        ui.CoinsIncress();

        Assert.InRange(first, GamePlayUI.MinKillReward, GamePlayUI.MaxKillReward);
        Assert.InRange(ui.coins - first, GamePlayUI.MinKillReward, GamePlayUI.MaxKillReward);
        // The level counts its own coins from 0 while the store holds the whole balance: kills
        // worth 40 and 25 leave 65 in the level and 565 in the store.
        Assert.Equal(SavedProgress.MenuStartingCoins + ui.coins, level.World.Store.GetInt(SavedProgress.CoinsSave));
        Assert.Equal(ui.coins.ToString(), level.Text(GameManagers.CoinsTextName));
    }

    [Fact]
    public void A_kill_on_a_balance_near_the_largest_number_stops_there_instead_of_turning_negative()
    {
        // The balance is 5 short of the largest int and the smallest reward is 10, so the sum
        // passes the limit whatever the kill pays.
        using var level = new LevelFixture(prepare: world => world.Store.SetInt(SavedProgress.CoinsSave, int.MaxValue - 5));
        level.StartAndWaitForGo();

        GamePlayUI.instant!.CoinsIncress();

        Assert.Equal(int.MaxValue, level.World.Store.GetInt(SavedProgress.CoinsSave));
    }

    [Fact]
    public void Kill_rewards_cover_the_whole_range_from_10_to_99()
    {
        using var level = new LevelFixture();
        level.Frames(1);
        var ui = GamePlayUI.instant!;
        var seen = new HashSet<int>();
        int before = 0;
        // With 90 possible rewards, 3000 even draws give each about 33 times, so a missing value
        // points to a wrong range rather than to bad luck.
        for (int i = 0; i < 3000; i++)
        {
            ui.CoinsIncress();
            // The level exposes just a running total, so each single reward is the difference from
            // the total before it.
            seen.Add(ui.coins - before);
            before = ui.coins;
        }

        // The second argument of Range is a count: 90 values from 10 end at 99, so both ends of
        // the range must have been paid.
        Assert.Equal(Enumerable.Range(10, 90), seen.Order());
    }

    /// <summary>
    /// Of the counts 7, 30, 60 and 120, layout 2 shows the first and third, and layout 3 leaves out
    /// the second. Both 0 and 4 give the infinity sign, so a number outside 1 to 3 is accepted as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(1, "7/30\n\t60/120")]
    [InlineData(2, "7/60")]
    [InlineData(3, "7\n\t60/120")]
    [InlineData(0, "∞")]
    [InlineData(4, "∞")]
    public void The_ammunition_text_follows_its_layout(int ammotype, string shown)
    {
        using var level = new LevelFixture();
        level.Manager.SetAmmoUI(ammotype, 7, 30, 60, 120);
        Assert.Equal(shown, level.Text(GameManagers.AmmoUIName));
    }

    [Fact]
    public void The_level_hides_the_ads_banner_and_lets_a_finished_reward_video_revive()
    {
        // The ads object is made before the level loads and must be kept across scene loads, or
        // the load would take it away before the level could look for it.
        using var level = new LevelFixture(prepare: world =>
        {
            var ads = world.CreateObject("AdsManager");
            world.KeepAcrossSceneLoads(ads);
            ads.AddComponent<RecordingAds>();
        });
        level.Frames(2);
        var ads = level.World.FindFirst<RecordingAds>()!;
        Assert.Equal((1, 1), (ads.BannersHidden, ads.rewardtime));

        level.StartAndWaitForGo();
        level.Health.ApplyDamage(200);
        // Press throws unless the button is active, so this also checks that the fatal hit brought
        // up the screen with the reward button.
        level.Press(nameof(GameManagers.rewardShow));
        Assert.Equal(1, ads.VideosShown);
    }

    [Theory]
    [InlineData(new[] { 30 }, "70", false)]
    [InlineData(new[] { 30, 30, 30 }, "10", false)]
    [InlineData(new[] { 30, 30, 30, 30 }, "-20", true)]
    [InlineData(new[] { 60, 40 }, "0", true)]
    public void The_base_counts_its_hits_down_and_falls_at_0(int[] hits, string shown, bool fallen)
    {
        using var level = new LevelFixture();
        level.StartAndWaitForGo();
        var protectBase = BaseHealthProtect.instant!;
        // A base of 100 keeps the sums short. Four hits of 30 leave -20, which is shown as it is
        // and not held at 0; 60 and 40 land exactly on 0, which already counts as fallen.
        protectBase.basehealth = 100f;

        foreach (int hit in hits)
        {
            protectBase.Damage(hit);
        }

        Assert.Equal(shown, protectBase.basehealthui!.Text);
        Assert.Equal(fallen, level.IsActive(nameof(BaseHealthProtect.GaemoversUI)));
        Assert.Equal(fallen ? 0f : 1f, level.TimeScale);
        Assert.Equal(!fallen, level.IsActive(nameof(GameManagers.UIMenu)));
        Assert.Equal(fallen, level.World.Log.Contains("Gameover kill base"));
    }

    /// <summary>
    /// The tag alone makes this object an enemy to the revive, which finds and destroys it without
    /// any soldier component.
    /// </summary>
    private static SceneObject Enemy(World world)
    {
        var enemy = world.CreateObject("EnemySoldier");
        enemy.Tag = ObjectTags.EnemyAlly;
        return enemy;
    }

    private sealed class RecordingSpawner : Component, IEnemySpawnManager
    {
        public int Resets { get; private set; }

        public bool PlayScreenShown { get; private set; }

        public void ResetAI()
        {
            Resets++;
            // The screens are read at the moment of the reset, not afterwards, so the test fails
            // if the revive resets the enemies before it has swapped the game-over screen for the
            // play screen.
            PlayScreenShown = GameManagers.instant!.UIMenu!.ActiveSelf && !GameManagers.instant.GameOverUI!.ActiveSelf;
        }
    }

    private sealed class RecordingAds : Component, IAdsManager
    {
        /// <summary>
        /// The level writes this and the recorder does nothing with it; the test reads it back as
        /// 1.
        /// </summary>
        public int rewardtime { get; set; }

        public int BannersHidden { get; private set; }

        public int VideosShown { get; private set; }

        public void HideBanner() => BannersHidden++;

        public void Show_IReward() => VideosShown++;
    }
}
