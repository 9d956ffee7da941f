using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Tests.Match;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Combat;

[Collection(LevelCollection.Name)]
public sealed class PlayerFightTests
{
    private const int Unkillable = 100_000_000;

    [Fact]
    public void A_player_firing_at_the_soldiers_allocates_next_to_nothing_once_warm()
    {
        var shooter = new NearestSoldierShooter();
        using var level = new LevelFixture(prepare: world => SoldierCommands.UseHere(world, shooter), enemies: true);
        shooter.World = level.World;
        level.StartAndWaitForGo();
        var rifle = level.Soldier.unlockedWeapons[0].GetComponentInChildren<WeaponSystem>()!;
        rifle.infiniteAmmo = true;
        level.GivePlayerHealthThatCannotRunOut();

        // The soldiers are struck in full but never fall, so that no kill (with its replacement) is counted.
        var soldiers = new List<SceneObject>();
        var known = new HashSet<AI>(64);
        int shots = 0;
        int hits = 0;
        void Fight(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                float lastShot = rifle.m_LastFrameShot;
                level.Frame();
                shots += rifle.m_LastFrameShot != lastShot ? 1 : 0;
                level.World.FindAllWithTag(ObjectTags.EnemyAlly, soldiers);
                foreach (var soldier in soldiers)
                {
                    if (soldier.GetComponent<AI>() is not { } ai)
                    {
                        continue;
                    }

                    hits += !known.Add(ai) && ai.health < Unkillable ? 1 : 0;
                    ai.health = Unkillable;
                }
            }
        }

        // The soldiers come into reach; the pools of projectiles and marks grow to what the fight needs.
        Fight(7200);
        long allocated = Allocations.During(() =>
        {
            (shots, hits) = (0, 0);
            Fight(600);
        });

        // A shot once cost about 4 kB (a new projectile, its marks and its routine), some 400 kB in this window.
        // What is left is not the shots': the level allocates a few hundred bytes now and then with the
        // trigger let go too.
        Assert.True(shots >= 50, $"only {shots} shots");
        Assert.True(hits >= 10, $"only {hits} hits on the soldiers in {shots} shots");
        Assert.True(allocated <= 2048, $"{allocated} B in {shots} shots and {hits} hits");
    }

    [Fact]
    public void A_kill_and_its_replacement_allocate_nothing_once_the_fight_is_warm_and_the_coins_shown_are_the_balance_earned()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.GivePlayerHealthThatCannotRunOut();
        var killer = level.Soldier.SceneObject;
        var soldiers = new List<SceneObject>();
        var coins = GamePlayUI.instant!;
        int balanceAtStart = level.World.Store.GetInt(SavedProgress.CoinsSave);
        int kills = 0;
        AI? fallen = null;
        void KillOne()
        {
            level.World.FindAllWithTag(ObjectTags.EnemyAlly, soldiers);
            foreach (var soldier in soldiers)
            {
                if (soldier.GetComponent<AI>() is { died: false } ai)
                {
                    ai.Die(killer);
                    (fallen, kills) = (ai, kills + 1);
                    break;
                }
            }

            level.Run(AI.RemovalSeconds + 0.5);
        }

        // Long enough for fallen soldiers to come back as replacements, and their dropped weapons to their pool.
        for (int i = 0; i < 40; i++)
        {
            KillOne();
        }

        kills = 0;
        long allocated = Allocations.During(() =>
        {
            KillOne();
            KillOne();
        });

        // A kill used to cost about 100 kB, most of it the replacement copied from its template; then about 1 kB,
        // the coin texts among it, which are now written into the texts' own characters.
        Assert.True(kills >= 2, $"only {kills} kills");
        Assert.Equal(0, allocated);
        int earned = level.World.Store.GetInt(SavedProgress.CoinsSave) - balanceAtStart;
        Assert.InRange(earned, 42 * GamePlayUI.MinKillReward, 42 * GamePlayUI.MaxKillReward);
        Assert.Equal((earned, earned.ToString(CultureInfo.InvariantCulture)), (coins.coins, level.Text(GameManagers.CoinsTextName)));
        Assert.Equal($"{earned}+", fallen!.hitp!.Text);
    }

    [Fact]
    public void The_first_kills_of_every_kind_of_soldier_make_nothing_new_once_the_level_has_started()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.GivePlayerHealthThatCannotRunOut();
        Assert.All(level.World.FindAll<EffectPool>(), pool => Assert.False(pool.Filling));
        Assert.False(level.World.FindAll<SoldierReserve>().Single().Enabled);
        int soldiersMade = level.World.FindAll<PooledSoldier>().Count;
        int effectsMade = level.World.FindAll<PooledEffect>().Count;

        // The coin texts are left out: a kill by a soldier played elsewhere is paid on his machine. Here the
        // coin count and the reward over the head are two new strings a kill, as the count only grows.
        var elsewhere = level.World.CreateObject("Soldier played elsewhere");
        elsewhere.IsOwnedHere = false;
        var kinds = SpwanerManager.instant!.clone;
        var killed = new int[kinds.Count];
        int kills = 0;
        var soldiers = new List<SceneObject>();
        void KillEverySoldierInPlay()
        {
            level.World.FindAllWithTag(ObjectTags.EnemyAlly, soldiers);
            foreach (var soldier in soldiers)
            {
                if (soldier.GetComponent<AI>() is { died: false } ai)
                {
                    ai.Die(elsewhere);
                    kills++;
                    for (int kind = 0; kind < kinds.Count; kind++)
                    {
                        killed[kind] += soldier.Name == kinds[kind].Name ? 1 : 0;
                    }
                }
            }

            // They fall, their weapons land and their replacements come into the fight; the fallen rest.
            level.Run(AI.RemovalSeconds + 0.5);
        }

        // The kinds of the replacements are drawn at random: rounds of kills go on until each kind has fallen.
        long allocated = Allocations.During(() =>
        {
            (kills, killed[0], killed[1], killed[2]) = (0, 0, 0, 0);
            for (int round = 0; round < 20 && Array.IndexOf(killed, 0) >= 0; round++)
            {
                KillEverySoldierInPlay();
            }
        });

        // Each such kill once cost over 100 kB: a replacement copied from its template, a new dropped weapon and
        // a new blood pool. Now every one comes from a pool, and the replacement's animators make nothing either.
        // What is left, about 500 B a kill here, is mostly not the game's: the physics engine's contact sets and
        // contacts for bodies in their first contacts (a ragdoll, a dropped weapon landing).
        Assert.Equal(3, kinds.Count);
        Assert.All(killed, count => Assert.True(count > 0, $"every kind of soldier should have fallen: {string.Join(", ", killed)}"));
        Assert.Equal(soldiersMade, level.World.FindAll<PooledSoldier>().Count);
        Assert.Equal(effectsMade, level.World.FindAll<PooledEffect>().Count);
        Assert.True(allocated <= 1024 * kills, $"{allocated} B for {kills} kills");
    }

    [Fact]
    public void A_soldier_whose_weapon_still_lies_on_the_ground_serves_again_at_once_and_the_weapon_can_still_be_taken()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.GivePlayerHealthThatCannotRunOut();
        var killer = level.Soldier.SceneObject;
        var first = level.SoldiersInPlay().First(ai => !ai.died && ai.Tag == ObjectTags.EnemyAlly);
        var pooled = first.GetComponent<PooledSoldier>()!;
        int handouts = pooled.Handouts;

        first.Die(killer);
        level.Run(AI.RemovalSeconds + 0.5);
        var dropped = level.World.FindAll<gunpickuparrow>().Single(p => p.GetComponent<PooledEffect>()!.InUse);
        Assert.True(pooled.Resting);

        // Replacements are of a kind drawn at random: the kill whose replacement is his makes no new soldier.
        for (int i = 0; i < 40 && pooled.Resting; i++)
        {
            int soldiers = level.World.FindAll<AI>().Count;
            level.SoldiersInPlay().First(ai => !ai.died && ai.Tag == ObjectTags.EnemyAlly).Die(killer);
            level.Frame();
            if (!pooled.Resting)
            {
                Assert.Equal(soldiers, level.World.FindAll<AI>().Count);
            }
        }

        Assert.Equal(handouts + 1, pooled.Handouts);

        // His weapon lies on, arrow up, while he carries his own again.
        Assert.False(dropped.Transform.IsChildOf(first.Transform));
        Assert.True(dropped.arrow!.ActiveSelf);
        Assert.All(dropped.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Where(m => m.Name != "MuzzleFlash"), m => Assert.True(m.Visible, m.Name));

        var weapons = level.Soldier.unlockedWeapons.Select(w => w.GetComponent<WeaponSystem>()!).ToList();
        var fed = dropped.WPID >= 0 ? weapons[dropped.WPID] : weapons[level.Soldier.currentWeapon];
        fed.ammoStash = 0;
        dropped.Transform.Position = level.Soldier.Transform.Position + new Vector3(0.5f, 0f, 0.5f);
        level.Frames(2);
        Assert.Equal(Math.Min(fed.clip, fed.maxAmmoStash), fed.ammoStash);
        Assert.False(dropped.GetComponent<PooledEffect>()!.InUse);
        Assert.False(pooled.Resting);
    }

    [Fact]
    public void A_kill_s_reward_rises_over_the_soldier_and_fades_and_sleeps_before_and_after()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.GivePlayerHealthThatCannotRunOut();
        level.Run(1);
        var soldier = level.World.FindAll<AI>().First(ai => !ai.died && ai.Tag == ObjectTags.EnemyAlly);
        var text = soldier.hitp!;
        var reward = text.GetComponent<FloatingRewardText>()!;
        float startHeight = text.Transform.LocalPosition.Y;
        Assert.False(reward.Enabled);

        soldier.Die(level.Soldier.SceneObject);
        level.Run(0.5);
        Assert.True(reward.Enabled);
        Assert.InRange(text.Color.A, 0.5f, 1f);
        Assert.InRange(text.Transform.LocalPosition.Y - startHeight, 0.2f, reward.Rise - 0.2f);

        level.Run(reward.Seconds);
        Assert.False(reward.Enabled);
        Assert.Equal(0f, text.Color.A);
        Assert.Equal(startHeight + reward.Rise, text.Transform.LocalPosition.Y, 0.001f);
    }

    [Fact]
    public void A_fallen_soldier_comes_back_as_a_replacement_that_stands_armed_and_hunts_like_a_new_one()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.GivePlayerHealthThatCannotRunOut();
        level.Run(1);
        var killer = level.Soldier.SceneObject;
        AI Living() => level.SoldiersInPlay().First(ai => !ai.died && ai.Tag == ObjectTags.EnemyAlly);

        var first = Living();
        var pooled = first.GetComponent<PooledSoldier>()!;
        int handouts = pooled.Handouts;
        var weapon = first.WPRandom[first.indexx]!;
        first.Die(killer);
        level.Run(AI.RemovalSeconds + 0.5);
        Assert.True(pooled.Resting);
        Assert.Equal(ObjectTags.Untagged, first.Tag);

        for (int i = 0; i < 40 && pooled.Resting; i++)
        {
            Living().Die(killer);
            for (int frame = 0; frame < 90 && pooled.Resting; frame++)
            {
                level.Frame();
            }
        }

        Assert.Equal(handouts + 1, pooled.Handouts);
        var points = SpwanerManager.instant!.point;
        Assert.Contains(points, p => Vector3.Distance(p.Transform.Position, first.Transform.Position) < 1f);
        Assert.Equal(ObjectTags.EnemyAlly, first.Tag);
        Assert.True(first.Enabled && first.agent!.Enabled);
        Assert.False(first.died);
        Assert.False(first.wounded);
        Assert.Equal(100, first.health);
        Assert.Equal(level.SoldiersInPlay().First(ai => ai != first && !ai.died).fireChance, first.fireChance);
        Assert.False(first.anim!.GetBool(AI.DeadFlag));
        Assert.Equal(0f, first.GetComponent<Engine.Animation.SoldierRig>()!.DeathProgress);
        Assert.False(first.hitpointtext!.GetBool(AI.HitpointFlag));
        Assert.Equal(0f, first.hitp!.Color.A);
        Assert.True(weapon.Transform.IsChildOf(first.Transform) && weapon.ActiveInHierarchy);
        Assert.True(first.AIWep!.nextFireTime <= 0f && first.AIWep.m_LastFrameShot < 0f);
        Assert.All(first.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Where(m => m.Name != "MuzzleFlash"), m => Assert.True(m.Visible, m.Name));

        // And it fights: it finds the player, closes in and shoots.
        var start = first.Transform.Position;
        for (int i = 0; i < 60 && first.AIWep.m_LastFrameShot < 0f; i++)
        {
            level.Run(0.5);
        }

        Assert.Same(killer, first.target);
        Assert.True(first.AIWep.m_LastFrameShot >= 0f, "the soldier never shot");
        Assert.True(Vector3.Distance(start, first.Transform.Position) > 1f);
    }

    [Fact]
    public void A_fallen_soldier_s_corpse_goes_back_to_the_shot_effects_after_two_minutes_and_serves_the_next_one()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.GivePlayerHealthThatCannotRunOut();
        level.Run(1);
        AI Living() => level.SoldiersInPlay().First(ai => !ai.died);
        PooledEffect[] Corpses() => [.. level.World.FindAll<PooledEffect>().Where(e => e.Name.StartsWith("EnemyCorpse", StringComparison.Ordinal))];
        PooledEffect[] Lying() => [.. Corpses().Where(e => e.InUse)];

        // Made ahead while the level waited for its start, they all rest until someone falls.
        Assert.Equal(EnemyForces.CorpsesAtOnce, Corpses().Length);
        Assert.Empty(Lying());
        Living().Die(level.Soldier.SceneObject);
        var corpse = Assert.Single(Lying());
        Assert.True(corpse.InUse);
        level.Run(AI.CorpseSeconds - 1);
        Assert.True(corpse.InUse);
        level.Run(2);
        Assert.False(corpse.InUse);

        var next = Living();
        var at = next.Transform.Position;
        next.Die(level.Soldier.SceneObject);

        Assert.Same(corpse, Assert.Single(Lying()));
        Assert.Equal(EnemyForces.CorpsesAtOnce, Corpses().Length);
        Assert.Equal(at, corpse.Transform.Position);
    }
}
