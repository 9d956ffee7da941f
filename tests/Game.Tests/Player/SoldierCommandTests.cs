/*
 * Checks that the soldier obeys a command source instead of the keyboard, and that damage and kill
 * rewards go to the right soldier when there is more than one. HandCommands is the source a test
 * fills by hand, installed while the level is being prepared. The later tests place extra soldiers
 * or killers in the world and mark with IsOwnedHere whether they are played here, which decides
 * whether a kill earns coins.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Tests.Match;

namespace FrontierSiege.Game.Tests.Player;

/// <summary>A command source a test sets by hand, as a bot or a recording would.</summary>
public sealed class HandCommands : ISoldierCommandSource
{
    /// <summary>
    /// The value stays until the test replaces it and is not cleared by being read, so a one-time
    /// action such as NextWeapon must be taken back by hand.
    /// </summary>
    public SoldierCommand Current { get; set; } = SoldierCommand.Idle;
}

[Collection(LevelCollection.Name)]
public sealed class SoldierCommandTests
{
    [Fact]
    public void The_soldier_walks_aims_fires_and_changes_weapon_by_its_command_whatever_the_devices_say()
    {
        var hand = new HandCommands();
        using var level = new LevelFixture(prepare: world => SoldierCommands.UseHere(world, hand));
        level.StartAndWaitForGo();
        var soldier = level.Soldier;
        var from = soldier.Transform.Position;

        // The keyboard says walk towards +Z; the command says +X.
        hand.Current = SoldierCommand.Idle with { Move = new Vector2(1f, 0f) };
        level.Run(0.5, i => i.SetKey(Key.D, true));
        var moved = soldier.Transform.Position - from;
        // The command moves in world axes: (1, 0) for half a second gives about 3 units along +X.
        // The held D key must add nothing on Z.
        Assert.InRange(moved.X, 2.8f, 3.2f);
        Assert.InRange(moved.Z, -0.2f, 0.2f);

        // Weapon 0 is in hand at the start, so the clip that should shrink is this one. It is
        // counted before firing begins.
        var rifle = soldier.unlockedWeapons[0].GetComponentInChildren<WeaponSystem>()!;
        int clip = rifle.clipLeft;
        // The second part of Aim stands for world Z, so (0, -1) must turn the soldier to face -Z.
        hand.Current = SoldierCommand.Idle with { Aiming = true, Aim = new Vector2(0f, -1f), Fire = true };
        level.Run(0.5);
        Assert.True(soldier.TouchHold);
        Assert.True(soldier.Transform.Forward.Z < -0.95f, $"facing {soldier.Transform.Forward}");
        Assert.True(rifle.clipLeft < clip, "the rifle should fire while the command holds the trigger");

        // The request lasts one frame and then returns to idle, while Q stays down for all three
        // frames. Ending on weapon 1 shows that one step was taken and that the key added none.
        hand.Current = SoldierCommand.Idle with { NextWeapon = true };
        level.Frame(i => i.SetKey(Key.Q, true));
        hand.Current = SoldierCommand.Idle;
        level.Frames(2, i => i.SetKey(Key.Q, true));
        Assert.Equal(1, soldier.currentWeapon);
    }

    [Fact]
    public void An_enemy_shot_hurts_the_soldier_it_hits_not_the_level_s_player()
    {
        using var level = new LevelFixture();
        level.StartAndWaitForGo();
        var player = level.Soldier.GetComponent<Player_Health>()!;
        var other = level.World.CreateObject("Other soldier");
        other.Tag = "Player";
        other.Transform.Position = new Vector3(40f, 1f, 40f);
        other.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 2f, 1f));
        var hurt = other.AddComponent<Player_Health>();
        var enemy = level.World.CreateObject("Enemy");
        // The enemy stands 5 units from the other soldier, on the same X and height, with the
        // target towards +Z.
        enemy.Transform.Position = new Vector3(40f, 1f, 35f);
        var gun = level.World.CreateObject("Gun", enemy.Transform);
        var weapon = gun.AddComponent<AI_Weapons>(w =>
        {
            // One object serves both as the point and as the direction of the shot.
            w.point = gun;
            w.directions = gun;
            w.projectileStats = new SO_BallisticBullet { damage = 12f };
        });
        // The colliders were placed by setting transforms just now, and physics must take over
        // those positions before the shot can hit them.
        level.World.Physics().SyncTransforms();
        level.Frame();

        // The level's player is "the" player, as the last to arrive would otherwise be.
        Player_Health.instant = player;
        weapon.RemoteFire();

        // The 12 points of the bullet come off the soldier that was hit, 100 - 12 = 88, although
        // the shared instance refers to the level's player, whose health stays full.
        Assert.Equal(88f, hurt.playerHealth);
        Assert.Equal(player.maxPlayerHealth, player.playerHealth);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_kill_pays_the_coins_here_only_when_the_killer_is_played_here(bool killerHere, bool pays)
    {
        using var w = new Enemy.SoldierWorld();
        var ai = w.Soldier(Vector3.Zero, a => a.stationary = true);
        w.Frame();
        var killer = w.World.CreateObject("Killer");
        killer.IsOwnedHere = killerHere;

        // 150 is enough to kill in both rows, so the coins depend on the killer's ownership alone.
        ai.ApplyDamage(new Hit(150f, killer));

        Assert.True(ai.died);
        Assert.Equal(pays, w.Coins.coins > 0);
    }

    [Fact]
    public void An_explosion_s_kill_message_names_its_source_and_pays_only_for_a_soldier_played_here()
    {
        using var w = new Enemy.SoldierWorld();
        var ai = w.Soldier(Vector3.Zero, a => a.stationary = true);
        w.Frame();
        var thrower = w.World.CreateObject("Thrower");
        thrower.IsOwnedHere = false;
        var blast = w.World.CreateObject("Explosion").AddComponent<ExplosionAutoDestruct>(e => e.source = thrower);

        // The message carries the explosion's source, the thrower, and not the explosion itself.
        // The thrower is not owned here, so the soldier dies and no coins are paid.
        w.World.Messages.Send(ai.SceneObject, ExplosionAutoDestruct.KillMessage, blast.source);

        Assert.True(ai.died);
        Assert.Equal(0, w.Coins.coins);
    }
}
