/*
 * Checks the weapon system from trigger to effect: ammunition and reloads, pellets and fire
 * points, muzzle flash, sounds, bursts and instant hits. Each test gets a weapon from
 * CombatFixture, changes the fields it is about in the callback, then steps frames while feeding
 * the trigger or the reload button. Results are read from the weapon's own counters, the world's
 * log, the number of voices sounding and the lists of copies that Counted fills. Unless a test
 * sets them, the weapon has 30 rounds in the clip, 90 in the stash and room for 180.
 */
using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Combat;

[Collection(CombatStatics.Name)]
public class WeaponSystemTests
{
    [Fact]
    public void Thirty_shots_empty_the_clip_and_the_automatic_reload_takes_thirty_from_the_stash()
    {
        using var combat = new CombatFixture();
        var ammo = combat.World.CreateCanvas("Hud").SceneObject.AddLabel("AmmoUI", UiLayout.Fill, "");
        var weapon = combat.Weapon(w => w.ammoInfo = ammo);
        combat.Frame();
        Assert.Equal("30/30\n\t90/180", ammo.Text);

        Assert.True(combat.RunUntil(() => weapon.clipLeft == 0, feed: CombatFixture.Trigger));
        // On the frame the clip reaches 0 the stash is still whole: the rounds move only when the
        // reload ends, a few frames later.
        Assert.Equal(90, weapon.ammoStash);

        combat.Frames(3);
        Assert.Equal((30, 60, false), (weapon.clipLeft, weapon.ammoStash, weapon.reloading));
        Assert.Equal("30/30\n\t60/180", ammo.Text);
        // This log line marks the reload that starts by itself on an empty clip; the test of the
        // reload button looks for another one.
        Assert.Contains(combat.World.Log.Recent(), l => l.ToString() == "Reload333333");
    }

    [Fact]
    public void The_reload_button_fills_the_clip_from_a_short_stash()
    {
        using var combat = new CombatFixture();
        var weapon = combat.Weapon(w =>
        {
            w.clipLeft = 25;
            w.ammoStash = 3;
        });
        combat.Frame();
        combat.Frame(CombatFixture.ReloadButton);
        combat.Frames(2);

        // The clip lacks 5 rounds but the stash holds 3, so 3 move: 25 + 3 = 28, and the stash
        // ends at 0 rather than below it.
        Assert.Equal((28, 0), (weapon.clipLeft, weapon.ammoStash));
        Assert.Contains(combat.World.Log.Recent(), l => l.ToString() == "Reload111111");
    }

    [Theory]
    [InlineData(ammoInfoType.Full, false, 500, "30/30\n\t180/180")]
    [InlineData(ammoInfoType.Minimum, false, 90, "30/90")]
    [InlineData(ammoInfoType.Partial, false, 90, "30\n\t90/180")]
    [InlineData(ammoInfoType.Full, true, 90, "∞")]
    public void The_ammunition_text_follows_its_layout_and_cuts_the_stash_to_its_capacity(ammoInfoType layout, bool infinite, int stash, string text)
    {
        using var combat = new CombatFixture();
        var ammo = combat.World.CreateCanvas("Hud").SceneObject.AddLabel("AmmoUI", UiLayout.Fill, "");
        var weapon = combat.Weapon(w =>
        {
            w.ammoInfo = ammo;
            w.AmmoInfoType = layout;
            w.infiniteAmmo = infinite;
            w.ammoStash = stash;
        });
        combat.Frame();

        Assert.Equal(text, ammo.Text);
        // A stash of 500 is cut to the capacity of 180 in the field itself, not only in the text;
        // 90 stays as it is, with infinite ammunition too.
        Assert.Equal(Math.Min(stash, 180), weapon.ammoStash);
    }

    [Fact]
    public void Three_pellets_a_shot_spawn_three_projectiles_for_one_cartridge()
    {
        using var combat = new CombatFixture();
        var (pellet, copies) = combat.Counted("Pellet");
        var weapon = combat.Weapon(w =>
        {
            w.projectile = pellet;
            w.pelletCount = 3;
            // With fireRate at 10 the four trigger frames hold a single shot, so the three copies
            // belong to one cartridge: 30 goes to 29.
            w.fireRate = 10f;
        });
        combat.Frames(4, CombatFixture.Trigger);

        Assert.Equal(3, copies.Count);
        Assert.Equal(29, weapon.clipLeft);
    }

    [Fact]
    public void Fire_points_are_used_in_turn_or_at_random()
    {
        using var combat = new CombatFixture();
        var (pellet, copies) = combat.Counted("Pellet");
        var points = new List<Transform?>();
        var weapon = combat.Weapon(w =>
        {
            w.projectile = pellet;
            w.pelletCount = 4;
            w.accuracy = 0f;
            w.fireRate = 10f;
        });
        // The points lie at x = 0, 1 and 2, so a pellet's rounded x tells which point it left
        // from. They are children of the weapon and so can be made only after it.
        for (int i = 0; i < 3; i++)
        {
            var point = combat.World.CreateObject("Point " + i, weapon.Transform);
            point.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            points.Add(point.Transform);
        }

        weapon.firePoint = points;
        combat.Frames(4, CombatFixture.Trigger);
        // The turn moves on before a point is used, so the first pellet leaves from point 1; the
        // fourth has come round to it again.
        Assert.Equal([1f, 2f, 0f, 1f], copies.Select(c => MathF.Round(c.Transform.Position.X)));

        weapon.randomFireOrder = true;
        // Sixty pellets make it all but impossible that a random choice misses one of the three
        // points, which keeps the test steady.
        weapon.pelletCount = 60;
        // Clears the wait left by the first shot, which would otherwise hold back the second one
        // in the next four frames.
        weapon.nextFire = 0f;
        copies.Clear();
        combat.Frames(4, CombatFixture.Trigger);
        Assert.Equal([0f, 1f, 2f], copies.Select(c => MathF.Round(c.Transform.Position.X)).Distinct().Order());
    }

    [Fact]
    public void The_muzzle_flash_shows_on_the_frame_of_the_shot_and_three_more()
    {
        using var combat = new CombatFixture();
        var flash = combat.World.CreateObject("Flash");
        var weapon = combat.Weapon(w =>
        {
            w.muzzle = flash;
            w.fireRate = 10f;
        });
        var shown = new List<bool>();
        // One sample before the shot, one on its frame and five after it make the seven values
        // compared below. The trigger is fed for a single frame, so no second shot can light the
        // flash again.
        combat.Frame();
        shown.Add(flash.ActiveSelf);
        combat.Frame(CombatFixture.Trigger);
        shown.Add(flash.ActiveSelf);
        for (int i = 0; i < 5; i++)
        {
            combat.Frame();
            shown.Add(flash.ActiveSelf);
        }

        Assert.Equal([false, true, true, true, true, false, false], shown);
        Assert.Equal(29, weapon.clipLeft);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Sounds_play_only_while_sound_effects_are_on(int audio, bool heard)
    {
        using var combat = new CombatFixture();
        // The setting counts backwards: 0 means sound effects are on, 1 means they are off.
        combat.World.Store.SetInt(SavedProgress.Audio, audio);
        // 8000 samples at 8000 a second last one second, long enough for a voice to be still
        // sounding when the voices are counted.
        var clip = new AudioClip("shot", 8000, new float[8000]);
        combat.Weapon(w =>
        {
            w.fireSounds = [clip];
            w.reload = clip;
            w.gatling = true;
            w.gatlingCharge = clip;
            w.gatlingDischarge = clip;
            // Two rounds are soon spent, so the automatic reload and its sound fall within the
            // frames below as well.
            w.clip = 2;
            w.clipLeft = 2;
        });
        combat.Frames(20, CombatFixture.Trigger);
        combat.Frames(5);

        Assert.Equal(heard, combat.World.Log.Recent().Any(l => l.ToString() == "Reload333333") && combat.Voices > 0);
        // Math.Sign turns the count into 0 or 1, since how many voices overlap does not matter
        // here, only whether there are any.
        Assert.Equal(heard ? 1 : 0, Math.Sign(combat.Voices));
    }

    [Fact]
    public void Letting_go_of_an_automatic_gatling_stops_its_loop_and_spins_its_barrel_down()
    {
        using var combat = new CombatFixture();
        // The spin-down sound lasts a second, longer than the 0.7 s that follow the release, so it
        // is the one voice left at the end; the looping shot must have stopped by then.
        var spinDown = new AudioClip("spin down", 8000, new float[8000]);
        var barrel = combat.World.CreateObject("Barrel");
        var weapon = combat.Weapon(w =>
        {
            w.fireSounds = [new AudioClip("shot", 8000, new float[800])];
            w.loopingSound = true;
            w.gatling = true;
            w.gatlingDischarge = spinDown;
            w.fireDelay = 0.2f;
            w.rotator = barrel.Transform;
            w.rotatorDir = Vector3.UnitZ;
        });
        // Held well past the fire delay of 0.2 s, so that the barrel is up to speed and the weapon
        // is truly firing before the trigger is let go.
        combat.Run(0.6, CombatFixture.Trigger);
        Assert.True(weapon.firing);
        Assert.True(weapon.audioSource!.Loop);
        float spin = weapon.rotatorStart;
        Assert.True(spin > 0.9f, $"spun up to {spin}");

        combat.Run(0.7);
        Assert.False(weapon.firing);
        Assert.False(weapon.audioSource.Loop);
        Assert.True(weapon.rotatorStart < 0.1f, $"still spinning at {weapon.rotatorStart}");
        Assert.Equal(1, combat.Voices);
    }

    [Fact]
    public void Shots_winding_up_when_the_clip_runs_dry_are_not_fired()
    {
        using var combat = new CombatFixture();
        var weapon = combat.Weapon(w =>
        {
            w.clip = 5;
            w.clipLeft = 5;
            w.ammoStash = 20;
            // A shot leaves half a second after it is triggered, so several are still on their way
            // when the fifth empties the clip.
            w.fireDelay = 0.5f;
            w.ReloadTimes = 1f;
        });
        var lowest = int.MaxValue;
        for (int i = 0; i < 130; i++)
        {
            combat.Frame(CombatFixture.Trigger);
            // The lowest count is kept from frame to frame because the reload would hide a dip: a
            // late shot taking a round from the empty clip would show as -1.
            lowest = Math.Min(lowest, weapon.clipLeft);
        }

        Assert.Equal(0, lowest);
        // One reload of five rounds has gone through in the 130 frames: 20 - 5 = 15.
        Assert.Equal(15, weapon.ammoStash);
    }

    [Fact]
    public void A_burst_fires_its_shots_and_holds_off_single_shots_until_it_ends()
    {
        using var combat = new CombatFixture();
        // The weapon reports its burst at error level, so the fixture has to be told before the
        // trigger is pulled.
        combat.Stepper.ExpectError("Burst Fire");
        var weapon = combat.Weapon(w =>
        {
            w.burstFireAmount = 3;
            w.burstFireRate = 0.05f;
            w.fireRate = 0.5f;
        });
        combat.Frames(2, CombatFixture.Trigger);
        Assert.True(weapon.burstFiring);
        combat.Run(0.4);

        Assert.False(weapon.burstFiring);
        // Exactly three rounds are gone, 30 - 3 = 27; a single shot let through beside the burst
        // would make it 26 or less.
        Assert.Equal(27, weapon.clipLeft);
        Assert.Contains(combat.World.Log.Recent(), l => l.ToString() == "error: Burst Fire");

        // Later bursts run the same routine again: holding the trigger through two more costs nothing.
        long allocated = Allocations.During(() => combat.Run(1.0, CombatFixture.Trigger));
        // Two more bursts of three take 27 down to 21, which proves that the measured second
        // really held them.
        Assert.True(weapon.clipLeft <= 21, $"{weapon.clipLeft} rounds left");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void An_instant_hit_damages_what_it_hits_and_splashes_blood_on_enemy_soldiers()
    {
        using var combat = new CombatFixture();
        // The EnemyAlly tag is what makes the hit splash blood. The box is 1 deep around z = 10,
        // so its near face, where the splash is expected, lies at 9.5.
        var soldier = combat.Box(new Vector3(0f, 1f, 10f), new Vector3(1f, 2f, 1f), ObjectTags.EnemyAlly, "Soldier");
        var hits = soldier.AddComponent<HitRecorder>();
        var (blood, splashes) = combat.Counted("Blood");
        var (tracer, tracers) = combat.Counted("Tracer");
        combat.Weapon(w =>
        {
            w.RaycastFire.raycastFiring = true;
            w.layermask = Engine.Physics.Physics.DefaultRaycastLayers;
            w.bloodsplat = blood;
            w.bulletEffect = tracer;
            w.fireRate = 10f;
        });
        combat.Frames(3, CombatFixture.Trigger);

        Assert.Equal([10f], hits.Damage);
        Assert.Single(splashes);
        Assert.Equal(9.5f, splashes[0].Transform.Position.Z, 3);
        Assert.Single(tracers);
    }

    [Fact]
    public void An_instant_hit_weapon_with_shot_effects_shows_the_same_bullet_and_blood_again_once_they_are_over()
    {
        using var combat = new CombatFixture();
        var soldier = combat.Box(new Vector3(0f, 1f, 10f), new Vector3(1f, 2f, 1f), ObjectTags.EnemyAlly, "Soldier");
        soldier.AddComponent<HitRecorder>();
        var templates = CombatTemplates.Of(combat.World, new Game.Content.ContentLibrary());
        var pool = combat.World.CreateObject("Effects").AddComponent<EffectPool>();
        combat.Weapon(w =>
        {
            w.RaycastFire.raycastFiring = true;
            w.layermask = Engine.Physics.Physics.DefaultRaycastLayers;
            w.bloodsplat = templates.BloodSplash;
            w.bulletEffect = templates.VisualBullet;
            w.effects = pool;
            w.fireRate = 0.05f;
            w.automatic = false;
        });
        // Counts effects at rest as well as those in use, so a second copy made by a later shot
        // would fail Assert.Single even after both had gone back to the pool.
        PooledEffect[] Made(string name) => [.. combat.World.FindAll<PooledEffect>().Where(e => e.Name == name)];

        void ShootAndWait()
        {
            combat.Frame(CombatFixture.Trigger);
            // Waits longer than a bullet can live, so that both effects are back in the pool
            // before the next shot asks for them.
            combat.Run(bulletkill.LifeSeconds + 0.5);
        }

        ShootAndWait();
        var bullet = Assert.Single(Made(templates.VisualBullet.Name));
        var blood = Assert.Single(Made(templates.BloodSplash.Name));
        // The count of handouts is taken after the first shot, so the test does not depend on how
        // many handouts making an effect costs; two more shots must add exactly two.
        var (bullets, splashes) = (bullet.Handouts, blood.Handouts);
        Assert.False(bullet.InUse || blood.InUse);

        // The bullet ends at the soldier it strikes or after its time, the blood after half a second: each later
        // shot takes the same two back out of the pool.
        ShootAndWait();
        ShootAndWait();
        Assert.Same(bullet, Assert.Single(Made(templates.VisualBullet.Name)));
        Assert.Same(blood, Assert.Single(Made(templates.BloodSplash.Name)));
        Assert.Equal((bullets + 2, splashes + 2), (bullet.Handouts, blood.Handouts));
        Assert.False(bullet.InUse || blood.InUse);
    }

    [Fact]
    public void Hiding_the_weapon_during_a_reload_transfers_nothing()
    {
        using var combat = new CombatFixture();
        var weapon = combat.Weapon(w =>
        {
            w.clipLeft = 10;
            w.ReloadTimes = 1f;
        });
        combat.Frame(CombatFixture.ReloadButton);
        combat.Run(0.5);
        // Hidden halfway through the one-second reload. The second that follows would be enough to
        // finish it, yet no round moves and the reloading flag is down, so the reload is dropped
        // and not merely paused.
        weapon.SceneObject.SetActive(false);
        combat.Run(1);
        Assert.Equal((10, 90, false), (weapon.clipLeft, weapon.ammoStash, weapon.reloading));

        weapon.SceneObject.SetActive(true);
        combat.Frame(CombatFixture.ReloadButton);
        combat.Run(1.1);
        // The weapon is not left stuck by the broken reload: a new press runs its full second and
        // moves the 20 missing rounds, 90 - 20 = 70.
        Assert.Equal((30, 70), (weapon.clipLeft, weapon.ammoStash));
    }
}
