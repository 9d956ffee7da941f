/*
 * Plays the level through LevelFixture and checks the soldier's weapons: rifle fire against clip
 * and display, the damage listed in the catalogue, and the grenade's explosion. Tests that fire or
 * throw first call StartAndWaitForGo, while the damage test only reads components. The class
 * belongs to the CombatStatics collection, so xUnit does not run it in parallel with other tests
 * of that collection.
 */
using System.Numerics;
using FrontierSiege.Engine.Input;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Tests.Match;

namespace FrontierSiege.Game.Tests.Combat;

[Collection(CombatStatics.Name)]
public class ArmedSoldierTests
{
    private static void Aim(InputState input)
    {
        input.SetMousePosition(new Vector2(640, 330));
        input.SetMouseButton(MouseButton.Left, true);
    }

    [Fact]
    public void The_level_soldier_fires_its_rifle_into_the_scenery_and_the_display_counts_down()
    {
        using var level = new LevelFixture();
        level.Frames(3);
        level.StartAndWaitForGo();
        var soldier = level.Object("Gunner");
        var rifle = soldier.GetComponentInChildren<WeaponSystem>()!;
        Assert.Equal("rifle", rifle.Name);

        level.Run(0.5, Aim);
        // The button goes up before the clip is read, so no further shot can come between the
        // count and the display text.
        level.Frame(i => i.SetMouseButton(MouseButton.Left, false));
        level.Run(0.5);

        // A full clip holds 30, and half a second of fire should use about five. The reserve stays
        // at 180 as nothing is reloaded.
        int fired = 30 - rifle.clipLeft;
        Assert.InRange(fired, 4, 6);
        Assert.Equal(AmmoText.Full(rifle.clipLeft, 30, 180, 180), level.Text(GameManagers.AmmoUIName));
        // The mark's parent must have a parent too, so a mark left at the top of the scene does
        // not count.
        Assert.Contains(level.World.AllObjects(), o => o.Name.StartsWith("BulletMark", StringComparison.Ordinal) && o.Transform.Parent?.Parent is not null);
    }

    [Fact]
    public void The_menu_shows_the_damage_of_one_trigger_pull_of_each_weapon_the_level_arms()
    {
        using var level = new LevelFixture();
        level.Frames(3);
        var weapons = level.Object("Gunner").GetComponentsInChildren<WeaponSystem>(includeInactive: true);

        // Names must match in order, because the loop pairs weapons and catalogue entries by
        // index.
        Assert.Equal(WeaponCatalog.All.Select(w => w.Name), weapons.Select(w => w.Name));
        for (int i = 0; i < weapons.Count; i++)
        {
            var weapon = weapons[i];
            // A raycast weapon holds its damage itself, a projectile weapon in its bullet's stats.
            // The product with the pellet count is cut to a whole number, so 37.5 would be listed
            // as 37.
            float perShot = weapon.RaycastFire.raycastFiring
                ? weapon.RaycastFire.rayDamage
                : weapon.projectile!.GetComponent<BallisticBullet>()!.projectileStats!.damage;
            Assert.Equal(WeaponCatalog.All[i].Damage, (int)(perShot * weapon.pelletCount));
        }
    }

    [Fact]
    public void The_soldier_s_grenade_explodes_where_it_lands()
    {
        using var level = new LevelFixture();
        level.Frames(3);
        level.StartAndWaitForGo();
        level.Frame(i => i.SetKey(Key.G, true));
        level.Frame(i => i.SetKey(Key.G, false));
        bool exploded = false;
        // Looks after each frame and stops at the first sight, so an explosion that is gone again
        // before frame 300 still counts.
        for (int frame = 0; frame < 300 && !exploded; frame++)
        {
            level.Frame();
            exploded = level.World.Find("Explosion") is not null;
        }

        Assert.True(exploded);
    }
}
