/*
 * Checks how the player's health falls, grows back and ends the run, and what the health bar, red
 * overlay, game-over screen and saved best time show meanwhile. Each test gets a level already in
 * play from Playing, applies damage directly or by message, and lets game time pass where
 * regeneration or fading matters. Health and the bar are checked separately because they do not
 * move together: regeneration and falls change the first and leave the second.
 */
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Tests.Match;

namespace FrontierSiege.Game.Tests.Player;

[Collection(LevelCollection.Name)]
public sealed class PlayerHealthTests
{
    [Fact]
    public void A_hit_lowers_health_and_the_bar_and_health_grows_back_after_a_pause_while_the_bar_stays()
    {
        using var level = Playing();
        var health = level.Health;

        health.ApplyDamage(30);
        // 30 off a full 100 leaves 70, and the bar is filled to the same share, 0.7.
        Assert.Equal((70f, 0.7f), (health.playerHealth, health.HealthbarUI!.FillAmount));

        // Regeneration waits after a hit: at 1.4 s health is still exactly 70, at 2.5 s it is
        // partly back, and at 3.7 s it is full. The bar keeps the 0.7 of the hit throughout.
        level.Run(1.4);
        Assert.Equal(70f, health.playerHealth);

        level.Run(1.1);
        Assert.InRange(health.playerHealth, 75f, 90f);

        level.Run(1.2);
        Assert.Equal(100f, health.playerHealth);
        Assert.Equal(0.7f, health.HealthbarUI.FillAmount);
    }

    [Fact]
    public void Hits_less_than_the_delay_apart_keep_health_from_growing_back()
    {
        using var level = Playing();
        var health = level.Health;

        // The hits span 4.8 s in total, longer than the 3.7 s in which a single hit heals fully
        // above. Health still ends at 100 - 4 * 10 = 60, because each hit starts the wait again.
        for (int i = 0; i < 4; i++)
        {
            health.ApplyDamage(10);
            level.Run(1.2);
        }

        Assert.Equal(60f, health.playerHealth);
    }

    [Theory]
    [InlineData(-50, 100f)]
    [InlineData(150, 0f)]
    public void Health_is_kept_between_0_and_the_maximum(int damage, float left)
    {
        using var level = Playing();
        // The first hit brings health to 70, so both limits are put to the test: -50 would give
        // 120 and is held at 100, and 150 would give -80 and is held at 0.
        level.Health.ApplyDamage(30);
        level.Health.ApplyDamage(damage);
        Assert.Equal(left, level.Health.playerHealth);
    }

    [Fact]
    public void A_fall_lowers_health_but_not_the_bar_and_arrives_as_a_message_in_whole_points()
    {
        using var level = Playing();
        level.Health.ApplyDamage(10);

        // The fall is sent by method name with a fraction, which is dropped: 90 - 20 = 70, not
        // 69.3. The bar stays at the 0.9 left by the ordinary hit.
        level.World.Messages.SendUpwards(level.Soldier.SceneObject, "ApplyFallDamage", 20.7f);

        Assert.Equal(70f, level.Health.playerHealth);
        Assert.Equal(0.9f, level.Health.HealthbarUI!.FillAmount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Each_kind_of_damage_can_be_ignored(bool smallArmsImmune, bool fallDamageImmune)
    {
        using var level = Playing();
        level.Health.smallArmsImmune = smallArmsImmune;
        level.Health.fallDamageImmune = fallDamageImmune;

        level.Health.ApplyDamage(10);
        level.Health.ApplyFallDamage(20);

        // Both kinds of damage are applied in each row. Ignoring small arms leaves 100 - 20 = 80,
        // and ignoring falls leaves 100 - 10 = 90.
        Assert.Equal(smallArmsImmune ? 80f : 90f, level.Health.playerHealth);
    }

    [Fact]
    public void A_killing_blow_ends_the_run_once_and_later_hits_change_nothing()
    {
        using var level = Playing();
        // Two seconds of play give the clock a value for the time text at the end, and the coin
        // makes the total worth comparing.
        level.Run(2);
        GamePlayUI.instant!.CoinsIncress();

        level.Health.ApplyDamage(150);
        level.Health.ApplyDamage(10);
        level.Health.ApplyFallDamage(10);

        Assert.True(level.Health.dead);
        Assert.Equal(0f, level.Health.playerHealth);
        Assert.Equal(0f, level.TimeScale);
        Assert.True(level.IsActive(nameof(GameManagers.GameOverUI)));
        Assert.False(level.IsActive(nameof(GameManagers.UIMenu)));
        Assert.False(level.IsActive(nameof(GameManagers.InControlers)));
        // One log line after three damaging calls shows that the end of the run was handled once.
        Assert.Single(level.World.Log.Recent(), l => l.Text.StartsWith("Time Spend:", StringComparison.Ordinal));
        Assert.Equal(GamePlayUI.instant.coins.ToString(), level.Text(FrontierSiege.Game.Player.Player_Health.CoinsTextName));
        Assert.Equal(level.Clock.secondsStore, level.World.Store.GetFloat(SavedProgress.TotalTime));

        // Frames keep running although the time scale is 0, and the time text is read after them.
        // Seconds are not padded, so two seconds read "0:2".
        level.Run(1);
        Assert.Equal("0:2", level.Text(FrontierSiege.Game.Player.Player_Health.TimeTextName));
    }

    [Theory]
    [InlineData(120f, 90f, 120f)]
    [InlineData(30f, 90f, 90f)]
    public void The_best_time_is_never_lowered(float stored, float survived, float kept)
    {
        using var level = Playing();
        // The stored best and the running clock are set by hand just before death, which keeps the
        // larger: 120 beats a run of 90, while 30 gives way to it.
        level.World.Store.SetFloat(SavedProgress.TotalTime, stored);
        level.Clock.secondsStore = survived;

        level.Health.ApplyDamage(100);

        Assert.Equal(kept, level.World.Store.GetFloat(SavedProgress.TotalTime));
        // The log line carries the time that was kept, not the time of this run.
        Assert.True(level.World.Log.Contains("Time Spend:" + kept.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void After_a_revive_health_reads_500_until_the_pending_regeneration_clamps_it()
    {
        using var level = Playing();
        level.Health.ApplyDamage(100);
        level.Manager.WatchadsResume();
        Assert.Equal(500f, level.Health.playerHealth);

        // The regeneration started by the killing hit is still pending after the revive. When it
        // acts, it caps 500 at the maximum of 100, and later hits count from there.
        level.Run(1.6);
        Assert.Equal(100f, level.Health.playerHealth);

        level.Health.ApplyDamage(10);
        Assert.Equal(90f, level.Health.playerHealth);
    }

    [Fact]
    public void A_hit_of_10_right_after_a_revive_leaves_the_maximum()
    {
        using var level = Playing();
        level.Health.ApplyDamage(100);
        level.Manager.WatchadsResume();

        // 500 - 10 is 490, which the upper limit cuts to 100, so the first hit after a revive
        // already ends the surplus.
        level.Health.ApplyDamage(10);

        Assert.Equal(100f, level.Health.playerHealth);
    }

    [Fact]
    public void A_hit_flashes_the_screen_red_for_a_moment()
    {
        using var level = Playing();
        var overlay = level.Health.HurtScreenUI!;
        Assert.Equal(0f, overlay.Alpha);

        level.Health.ApplyDamage(10);
        // The overlay follows in the next frame, not within the damage call, and must have faded
        // completely 0.2 s later.
        level.Frame();
        Assert.True(overlay.Alpha > 0.1f, $"alpha {overlay.Alpha}");

        level.Run(0.2);
        Assert.Equal(0f, overlay.Alpha);
    }

    private static LevelFixture Playing()
    {
        var level = new LevelFixture();
        level.StartAndWaitForGo();
        return level;
    }
}
