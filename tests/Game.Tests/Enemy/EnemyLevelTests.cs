/*
 * Plays the first level without a window and checks what the soldiers do in survival and base
 * defence, from spawning to game over. LevelFixture builds the level and advances it by frames or
 * seconds; StartAndWaitForGo begins the fight, and before it no soldier is in play. Damage is
 * mostly sent as an ApplyDamage message up the parents of an object, the way shots deliver it.
 * Several tests reach level objects through static instant fields, and the level collection keeps
 * them from running beside other tests in it. The last two measure memory allocated on the test's
 * thread.
 */
using System.Numerics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Tests.Match;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Enemy;

/// <summary>The first level played headless with its soldiers, in both modes, to the end.</summary>
[Collection(LevelCollection.Name)]
public sealed class EnemyLevelTests
{
    [Fact]
    public void In_survival_the_soldiers_come_at_go_hunt_the_player_pay_for_kills_and_shoot_the_player_down()
    {
        using var level = new LevelFixture(enemies: true);
        // Frames pass before the start, yet no soldier may be in play.
        level.Frames(3);
        Assert.Empty(level.SoldiersInPlay());
        level.StartAndWaitForGo();
        Assert.Equal(Level_1_1.Map.SpawnPoints.Count, level.SoldiersInPlay().Count);
        Assert.False(BaseHealthProtect.instant!.basehealthui!.Enabled, "in survival the base cannot be hit, so its health is not shown");

        level.Run(2);
        var hunters = level.SoldiersInPlay().Where(ai => ai.target == level.Soldier.SceneObject).ToList();
        Assert.True(hunters.Count >= 2, $"{hunters.Count} soldiers hunt the player two seconds after GO");
        bool hit = false;
        // Stops at the first lost health, or gives up after 600 frames.
        for (int frame = 0; frame < 600 && !hit; frame++)
        {
            level.Frame();
            hit = level.Health.playerHealth < level.Health.maxPlayerHealth;
        }

        Assert.True(hit, "the soldiers should hit the player within seconds");

        // Ten rifle hits, as the player's weapon delivers them: up the parents of the collider that was struck.
        var victim = hunters[0];
        // Ten hits of 10 make 100 damage, enough to bring a soldier down.
        for (int i = 0; i < 10; i++)
        {
            level.World.Messages.SendUpwards(victim.SceneObject, "ApplyDamage", 10f);
        }

        Assert.True(victim.died);
        // The reward varies within a range, so the amount is worked out from the stored balance
        // and then used for the texts below.
        int paid = level.World.Store.GetInt(SavedProgress.CoinsSave) - SavedProgress.MenuStartingCoins;
        Assert.InRange(paid, GamePlayUI.MinKillReward, GamePlayUI.MaxKillReward);
        Assert.Equal(paid + "+", victim.hitp!.Text);
        // The counter shows the coins earned in this game, while the stored balance also includes
        // the starting coins.
        Assert.Equal(paid.ToString(), level.Text(GameManagers.CoinsTextName));

        // Runs in steps of one second and stops once the player is dead, for 90 seconds at most.
        for (int second = 0; second < 90 && !level.Health.dead; second++)
        {
            level.Run(1);
        }

        Assert.True(level.Health.dead, "the soldiers should shoot the player down");
        // Game over stops time.
        Assert.Equal(0f, level.TimeScale);
        Assert.True(level.IsActive(nameof(GameManagers.GameOverUI)));
        Assert.Equal(paid.ToString(), level.Text(Player_Health.CoinsTextName));
        Assert.NotEqual("0:0", level.Text(Player_Health.TimeTextName));
    }

    [Fact]
    public void While_the_level_waits_for_its_start_every_soldier_the_fight_can_hold_is_made_ahead_at_rest()
    {
        using var level = new LevelFixture(enemies: true);
        int coins = level.World.Store.GetInt(SavedProgress.CoinsSave);
        var manager = level.World.FindAll<SpwanerManager>(includeInactive: true).Single();
        // Allows one frame for each soldier to be made and two more, so making them ahead may be
        // spread thinly over the wait.
        level.Frames(manager.clone.Count * manager.MostOfOneKind + 2);

        var made = level.World.FindAll<PooledSoldier>();
        // Two soldiers of each kind for every spawn point: 3 kinds and 4 points would make 24, 8
        // of each kind.
        Assert.Equal(manager.clone.Count * 2 * Level_1_1.Map.SpawnPoints.Count, made.Count);
        // Copies are counted by the template name they begin with, so no kind's name may be the
        // beginning of another's.
        Assert.All(manager.clone, kind => Assert.Equal(manager.MostOfOneKind, made.Count(s => s.Name.StartsWith(kind.Name, StringComparison.Ordinal))));
        Assert.All(made, s => Assert.True(s.Resting));
        // Resting soldiers are hidden by their renderers, checked here on the active objects below
        // each one.
        Assert.All(made, s => Assert.All(s.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(), m => Assert.False(m.Visible, m.Name)));
        Assert.Empty(level.SoldiersInPlay());
        Assert.Equal(level.Health.maxPlayerHealth, level.Health.playerHealth);
        // Making soldiers ahead must neither hurt the player nor pay out coins.
        Assert.Equal(coins, level.World.Store.GetInt(SavedProgress.CoinsSave));

        // At GO the spawn points are filled from them.
        level.StartAndWaitForGo();
        // The count is unchanged, so the soldiers now in play were taken from those at rest.
        Assert.Equal(made.Count, level.World.FindAll<PooledSoldier>().Count);
        Assert.Equal(Level_1_1.Map.SpawnPoints.Count, level.SoldiersInPlay().Count);
        // Coming into play must switch both the AI and its navigation agent on again.
        Assert.All(level.SoldiersInPlay(), ai => Assert.True(ai.Enabled && ai.agent!.Enabled));
    }

    [Fact]
    public void In_protect_base_the_soldiers_split_between_the_base_and_the_player_and_bring_the_base_down()
    {
        using var level = new LevelFixture(enemies: true);
        level.Frames(3);
        Assert.False(level.Object("basehealthui").GetComponent<WorldText>()!.Enabled);
        // The mission is chosen before the start, since the targets are dealt out as the soldiers
        // spawn.
        level.Press(nameof(StartGame.Action_ProtectBase));
        Assert.True(level.Object("basehealthui").GetComponent<WorldText>()!.Enabled, "the base's health shows once its defence is the mission");
        level.StartAndWaitForGo();
        var soldiers = level.SoldiersInPlay();
        // Targets alternate beginning with the base, so an odd number gives the base one more: 5
        // soldiers split into 3 and 2.
        Assert.Equal((soldiers.Count + 1) / 2, soldiers.Count(ai => ai.TargetTag == ObjectTags.ProtectBaseAI));
        Assert.Equal(soldiers.Count / 2, soldiers.Count(ai => ai.TargetTag == ObjectTags.Player));
        Assert.All(soldiers, ai => Assert.Equal(AI.BaseProtectSightDistance, ai.sightDistance));

        // Replacements keep taking turns, so the split holds however the soldiers fall.
        for (int i = 0; i < 4; i++)
        {
            // Spawns beyond the usual number without a kill, to see that the turns carry on from
            // where they stood.
            SpwanerManager.instant!.SpawnMe();
        }

        level.Frame();
        var all = level.SoldiersInPlay();
        // Rounds down in the player's share again: 5 + 4 = 9 soldiers leave 4 for the player.
        Assert.Equal(all.Count / 2, all.Count(ai => ai.TargetTag == ObjectTags.Player));

        // The player is not the mission here: shot down first, the game would end with the base still standing.
        level.Health.smallArmsImmune = true;
        var fortress = BaseHealthProtect.instant!;
        // Gives the soldiers up to 240 seconds and stops as soon as the base has fallen.
        for (int second = 0; second < 240 && fortress.basehealth > 0f; second++)
        {
            level.Run(1);
        }

        Assert.True(fortress.basehealth <= 0f, "the soldiers should bring the base down");
        Assert.True(fortress.GaemoversUI!.ActiveSelf);
        Assert.Equal(0f, level.TimeScale);
        // The invariant culture keeps the expected decimal point the same on every machine.
        Assert.Equal(fortress.basehealth.ToString(System.Globalization.CultureInfo.InvariantCulture), fortress.basehealthui!.Text);
    }

    [Fact]
    public void A_fallen_soldier_s_weapon_drops_at_his_feet_and_a_soldier_standing_again_is_solid_again()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.GivePlayerHealthThatCannotRunOut();

        // One at a time, as the player's shots bring them down: each weapon lies where its soldier fell, not
        // thrown out of his body, which stays in the world while he falls.
        var landings = new List<float>();
        // Sixteen kills in turn depend on fallen soldiers being replaced; First throws if nobody
        // is left alive.
        for (int kill = 0; kill < 16; kill++)
        {
            var victim = level.World.FindAll<AI>().First(a => a.SceneObject.ActiveInHierarchy && !a.died);
            // Read before the blow. Vector3 is a value, so it keeps this spot when the body moves.
            var fellAt = victim.Transform.Position;
            level.World.Messages.SendUpwards(victim.SceneObject, "ApplyDamage", 1000f);
            // The layer changes while the message is handled, before a frame runs, so the weapon
            // never drops against a solid body.
            Assert.Equal(EnemyForces.FallenLayer, victim.SceneObject.Layer);
            level.Frames(40);
            // Resting pickups are left out, and the nearest one in use is taken as this soldier's.
            var dropped = level.World.FindAll<gunpickuparrow>()
                .Where(p => p.GetComponent<PooledEffect>()!.InUse)
                .MinBy(p => Vector3.DistanceSquared(p.Transform.Position, fellAt))!;
            // Measured on the ground plane, because the weapon starts at hand height and falls.
            landings.Add(Vector2.Distance(new(fellAt.X, fellAt.Z), new(dropped.Transform.Position.X, dropped.Transform.Position.Z)));
            // Sends the weapon back to its pool, so the search after the next kill cannot find it
            // instead of the new one.
            PooledEffect.EndOrRemove(dropped.SceneObject, 0f);
            level.Frames(1);
        }

        Assert.All(landings, d => Assert.InRange(d, 0f, 1.5f));
        // Soldiers are reused, so one standing again must have left the fallen layer.
        Assert.All(level.World.FindAll<AI>().Where(a => a.SceneObject.ActiveInHierarchy && !a.died), a => Assert.Equal(Engine.Physics.Physics.DefaultLayer, a.SceneObject.Layer));
    }

    [Fact]
    public void Walking_over_a_fallen_soldier_s_weapon_takes_a_clip_of_its_rounds_and_a_weapon_not_owned_feeds_the_one_in_hand()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        // Kept in the order of unlockedWeapons, which both currentWeapon and a pickup's WPID
        // index.
        var owned = level.Soldier.unlockedWeapons.Select(w => w.GetComponent<WeaponSystem>()!).ToList();
        var inHand = owned[level.Soldier.currentWeapon];
        foreach (var weapon in owned)
        {
            // A low stash leaves room for a clip to show; a full one would hide the gain.
            weapon.ammoStash = 2;
        }

        // Listed before the first kill, so replacements that arrive later are not counted among
        // the victims.
        var victims = level.SoldiersInPlay();
        foreach (var victim in victims)
        {
            level.World.Messages.SendUpwards(victim.SceneObject, "ApplyDamage", 100f);
        }

        level.Run(2);
        // Every fallen soldier's weapon lies on the ground; the others wait in their pool, made ahead.
        var pickups = level.World.FindAll<gunpickuparrow>().Where(p => p.GetComponent<PooledEffect>()!.InUse).ToList();
        Assert.Equal(victims.Count, pickups.Count);

        // Carried to the soldier's feet one at a time, as if he walked over each.
        var expected = owned.ToDictionary(w => w, w => w.ammoStash);
        foreach (var pickup in pickups)
        {
            // A negative WPID marks a weapon the player does not own, whose rounds go to the one
            // in hand.
            var fed = pickup.WPID >= 0 ? owned[pickup.WPID] : inHand;
            pickup.Transform.Position = level.Soldier.Transform.Position + new Vector3(0.5f, 0f, 0.5f);
            level.Frames(2);
            // Taken, it goes back to its pool, to fall again from another soldier's hand.
            Assert.False(pickup.GetComponent<PooledEffect>()!.InUse);
            // The running tally follows the cap: with a clip of 30 and a limit of 90, a stash of 2
            // becomes 32 and one of 80 becomes 90.
            expected[fed] = Math.Min(expected[fed] + fed.clip, fed.maxAmmoStash);
            // Checks all owned weapons, so rounds given to the wrong one are noticed too.
            Assert.All(owned, w => Assert.Equal(expected[w], w.ammoStash));
        }

        Assert.Equal(AmmoText.Full(inHand.clipLeft, inHand.clip, expected[inHand], inHand.maxAmmoStash), level.Text(GameManagers.AmmoUIName));
    }

    [Fact]
    public void A_soldier_the_player_shoots_down_gives_a_clip_to_the_weapon_in_hand_and_one_who_falls_otherwise_does_not()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        var inHand = level.Soldier.unlockedWeapons[level.Soldier.currentWeapon].GetComponent<WeaponSystem>()!;
        inHand.ammoStash = 5;
        var soldiers = level.SoldiersInPlay();

        // Die is told who did it; naming the player earns the clip, and the call without a killer
        // below does not.
        soldiers[0].Die(level.Soldier.SceneObject);
        Assert.Equal(5 + inHand.clip, inHand.ammoStash);
        soldiers[1].Die();
        Assert.Equal(5 + inHand.clip, inHand.ammoStash);

        // One round short of full, so the clip must be cut to a single round.
        inHand.ammoStash = inHand.maxAmmoStash - 1;
        soldiers[2].Die(level.Soldier.SceneObject);
        Assert.Equal(inHand.maxAmmoStash, inHand.ammoStash);
    }

    [Fact]
    public void The_aim_cues_count_the_killing_hit_once_and_no_hit_on_the_fallen_soldier()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        var victim = level.SoldiersInPlay()[0];
        var cues = AimCues.instant!;
        // The first 60 wounds and the second kills, at 120 in total. The two hits of 30 strike a
        // fallen soldier, so the cues end at 2 hits and 1 kill.
        foreach (float damage in new[] { 60f, 60f, 30f, 30f })
        {
            level.World.Messages.SendUpwards(victim.SceneObject, "ApplyDamage", damage);
            level.Frame();
        }

        Assert.True(victim.died);
        Assert.Equal((2, 1), (cues.hits, cues.kills));
    }

    [Fact]
    public void A_long_fight_allocates_nothing_per_hit_and_next_to_nothing_a_minute_on_the_main_thread()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        var health = level.Health;
        // The player has to survive some three minutes of fire, or game over would stop the fight.
        level.GivePlayerHealthThatCannotRunOut();
        int hits = 0;
        float last = health.playerHealth;
        // Counts frames in which the player's health fell, so two hits in one frame count once.
        // Taking the new value each time keeps a recovery from hiding the next hit.
        void Fight(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                level.Frame();
                hits += health.playerHealth < last ? 1 : 0;
                last = health.playerHealth;
            }
        }

        // The soldiers find the player; path buffers, effect pools and the physics engine's own pools grow to the
        // sizes this fight needs, which takes a while as the soldiers crowd and scatter.
        Fight(7200);
        // Drops the hits of the warm-up, so the count belongs to the measured minute.
        hits = 0;
        // Counts this thread's allocations; work done on other threads is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fight(3600);
        long fighting = GC.GetAllocatedBytesForCurrentThread() - before;

        long struck = 0;
        for (int i = 0; i < 20; i++)
        {
            // Measures the hit alone, leaving the frame after it outside.
            struck += Allocations.During(() => health.ApplyDamage(15));
            level.Frame();
        }

        // Without enough hits, a low figure would say nothing about their cost.
        Assert.True(hits >= 20, $"only {hits} hits on the player in a minute of fighting");
        Assert.Equal(0, struck);

        // A hit once cost about 440 B, some 20 kB a minute here; what is left is a rare growth of a pool.
        Assert.True(fighting < 1024, $"{fighting} B allocated over a minute of fighting with {hits} hits");
    }

    [Fact]
    public void A_hit_on_a_soldier_by_the_players_shot_allocates_nothing_once_warm()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.Run(1);
        var soldier = level.SoldiersInPlay().First(ai => !ai.died);
        // High enough to outlast the 21 strikes, since a death would allocate and end the hits.
        soldier.health = 1_000_000;
        // Starts at a collider, as a real shot does, so the message's climb to the soldier is
        // measured as well.
        var struckPart = soldier.SceneObject.GetComponentInChildren<Collider>()!.SceneObject;
        var shooter = level.Soldier.SceneObject;
        var from = shooter.Transform.Position;

        // What a player's bullet sends when it strikes: where the shot came from, then its damage.
        void Strike()
        {
            level.World.Messages.SendUpwards(struckPart, BallisticBullet.DetectedMessage, from);
            level.World.Messages.SendUpwards(struckPart, BallisticBullet.DamageMessage, new Hit(12f, shooter));
        }

        // An unmeasured first strike takes the one-time costs, such as compiling the methods it
        // calls.
        Strike();
        level.Frame();
        long struck = 0;
        for (int i = 0; i < 20; i++)
        {
            // Read right around the strike, so what the frame allocates is not charged to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Strike();
            struck += GC.GetAllocatedBytesForCurrentThread() - before;
            level.Frame();
        }

        // One warming strike and 20 measured ones take 21 × 12 = 252, which proves that each of
        // them landed.
        Assert.Equal(1_000_000 - (21 * 12), soldier.health);
        Assert.Equal(0, struck);
    }
}
