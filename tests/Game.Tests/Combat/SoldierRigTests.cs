/*
 * Checks how a soldier's components turn input into animator state: the weapon set in hand, the
 * jump flag and the movement parameters. Each test builds its own world in a CombatFixture, gives
 * a bare soldier an Animator with a hand-made controller, steps frames and reads the result back
 * from the component or the animator. The weapon test also registers its controllers as resources,
 * because the rig finds them by weapon name.
 */
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Tests.Combat;

[Collection(CombatStatics.Name)]
public class SoldierRigTests
{
    /// <summary>
    /// The controller is registered under the path prefix plus the weapon's name, so a name in
    /// WeaponsName must match it; the same instance is returned for Assert.Same to compare.
    /// </summary>
    private static AnimatorController Set(World world, string name)
    {
        var controller = new AnimatorController(name).AddFloat("Forward").AddFloat("Strafe").AddBool("isGrounded").AddBool("isJumping").AddBool("Grenade");
        world.Resources.Register(PlayerController.AnimationPathPrefix + name, controller);
        return controller;
    }

    [Fact]
    public void The_weapon_set_starts_with_the_first_weapon_and_cycles_round_with_action_button_one()
    {
        using var combat = new CombatFixture();
        var sets = new[] { Set(combat.World, "rifle"), Set(combat.World, "smg") };
        var soldier = combat.World.CreateObject("Soldier");
        // Kept inactive while it is put together, so that the rig starts only once its animator,
        // names and weapons are set.
        soldier.SetActive(false);
        var animator = soldier.AddComponent<Animator>();
        var weapons = new List<SceneObject> { combat.World.CreateObject("rifle", soldier.Transform), combat.World.CreateObject("smg", soldier.Transform) };
        var rig = soldier.AddComponent<CharacterControlScript>(c =>
        {
            c.AnimationControllers = animator;
            c.WeaponsName = ["rifle", "smg"];
            c.weapons = weapons;
        });
        soldier.SetActive(true);
        combat.Frame();
        Assert.Equal((0, true, false), (rig.currentWeapon, weapons[0].ActiveSelf, weapons[1].ActiveSelf));
        Assert.Same(sets[0], animator.RuntimeAnimatorController);

        var cycled = new List<int>();
        // Key down and key up take a frame each, so a round of the loop is one fresh press: from
        // weapon 0 the two weapons give 1, 0, 1.
        for (int i = 0; i < 3; i++)
        {
            combat.Frame(input => input.SetKey(Key.Q, true));
            combat.Frame(input => input.SetKey(Key.Q, false));
            cycled.Add(rig.currentWeapon);
        }

        Assert.Equal([1, 0, 1], cycled);
        Assert.True(weapons[1].ActiveSelf && !weapons[0].ActiveSelf);
        Assert.Same(sets[1], animator.RuntimeAnimatorController);
        Assert.Equal(0, combat.World.Store.GetInt(SavedProgress.WeaponsSave));
    }

    [Fact]
    public void Two_jump_presses_close_together_raise_the_flag_once_for_a_quarter_second()
    {
        using var combat = new CombatFixture();
        var soldier = combat.World.CreateObject("Soldier");
        soldier.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorController("rig").AddBool("isJumping").AddBool("isGrounded").AddFloat("Forward").AddFloat("Strafe"));
        var movement = soldier.AddComponent<CharacterMovement>();
        combat.Frame();
        movement.Jump();
        combat.Run(0.1);
        // This press comes at 0.1 s. The flag is still up at 0.22 s and down at 0.27 s, so the
        // quarter second runs from the first press; counted from the second it would last until
        // 0.35 s.
        movement.Jump();
        combat.Run(0.12);
        Assert.True(movement.jumping);
        combat.Run(0.05);
        Assert.False(movement.jumping);
    }

    [Theory]
    [InlineData(Key.W, -1f, 0f)]
    [InlineData(Key.D, 0f, 1f)]
    public void The_movement_stick_drives_forward_and_strafe(Key key, float forward, float strafe)
    {
        using var combat = new CombatFixture();
        var soldier = combat.World.CreateObject("Soldier");
        var animator = soldier.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorController("rig").AddBool("isJumping").AddBool("isGrounded").AddFloat("Forward").AddFloat("Strafe"));
        soldier.AddComponent<CharacterMovement>();
        combat.Frames(2, i => i.SetKey(key, true));

        Assert.Equal((forward, strafe, true), (animator.GetFloat("Forward"), animator.GetFloat("Strafe"), animator.GetBool("isGrounded")));
    }
}
