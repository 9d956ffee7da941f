/*
 * Checks how an Animator stores named parameters and takes their kinds and defaults from its
 * controller. Tests build a controller with Rifle(), attach it to an object called "soldier"
 * through the Animator() helper, then set and read values by name. Several tests put an
 * AnimatorOverrideController in between, whose base can be swapped, missing or circular while the
 * animator still holds it. The world's log shows which misuse is reported and which is passed over
 * in silence.
 */
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Animation;

public class AnimatorTests
{
    private static AnimatorController Rifle() => new AnimatorController("rifle")
        .AddFloat("Forward")
        .AddFloat("AimDir", 0.25f)
        .AddBool("IsWalking")
        .AddInt("Variant", 2)
        .AddTrigger("Fire");

    /// <summary>
    /// The controller is assigned inside the AddComponent callback, so it is in place before the
    /// helper returns. Null is accepted and gives an animator without parameters.
    /// </summary>
    private static Animator Animator(World world, RuntimeAnimatorController? controller) =>
        world.CreateObject("soldier").AddComponent<Animator>(a => a.RuntimeAnimatorController = controller);

    [Fact]
    public void Parameters_start_at_their_defaults_and_keep_what_is_set()
    {
        var animator = Animator(new World(), Rifle());

        Assert.Equal((0f, 0.25f, false, 2), (animator.GetFloat("Forward"), animator.GetFloat("AimDir"), animator.GetBool("IsWalking"), animator.GetInteger("Variant")));
        animator.SetFloat("Forward", -1f);
        animator.SetBool("IsWalking", true);
        animator.SetInteger("Variant", 5);
        Assert.Equal((-1f, true, 5), (animator.GetFloat("Forward"), animator.GetBool("IsWalking"), animator.GetInteger("Variant")));
    }

    [Fact]
    public void An_animator_made_or_given_another_controller_is_started_over_and_set_without_allocating()
    {
        var world = new World();
        var controller = Rifle();
        // ResetParameters runs once on another animator first, so work done on its first call
        // falls outside the measured bytes.
        Animator(world, controller).ResetParameters();
        var waiting = Animator(world, controller);
        waiting.Enabled = false;
        // The swap happens before measuring and while the animator is disabled. Storage for the
        // new controller's values must therefore exist once the assignment is done, or the calls
        // below would allocate it and fail the test.
        waiting.RuntimeAnimatorController = new AnimatorOverrideController("variant", Rifle());

        long before = GC.GetAllocatedBytesForCurrentThread();
        waiting.ResetParameters();
        waiting.SetBool("IsWalking", true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // AimDir 0.25 and Variant 2 are Rifle()'s defaults, reached through the override set.
        Assert.Equal((0.25f, true, 2), (waiting.GetFloat("AimDir"), waiting.GetBool("IsWalking"), waiting.GetInteger("Variant")));
    }

    [Fact]
    public void A_trigger_stays_set_until_reset()
    {
        var world = new World();
        var animator = Animator(world, Rifle());

        animator.SetTrigger("Fire");
        // A frame passes with nothing on the object to consume the trigger, which shows that the
        // animator does not clear it by itself.
        world.RunFrame(1.0 / 60.0);
        Assert.True(animator.IsTriggerSet("Fire"));
        // GetBool reads a trigger as well as a bool.
        Assert.True(animator.GetBool("Fire"));

        animator.ResetTrigger("Fire");
        Assert.False(animator.IsTriggerSet("Fire"));
    }

    [Fact]
    public void Each_animator_has_its_own_values_for_a_shared_controller()
    {
        var world = new World();
        var shared = Rifle();
        var first = Animator(world, shared);
        var second = Animator(world, shared);

        first.SetFloat("Forward", 1f);

        Assert.Equal(0f, second.GetFloat("Forward"));
    }

    [Fact]
    public void Unknown_names_and_wrong_kinds_are_ignored_with_one_warning_each()
    {
        var world = new World();
        var animator = Animator(world, Rifle());

        // Six bad calls must leave two warnings, one for the unknown name and one for the wrong
        // kind, so a mistake repeated each frame cannot flood the log.
        for (int i = 0; i < 3; i++)
        {
            animator.SetFloat("Speeed", 1f);
            animator.SetFloat("IsWalking", 1f);
        }

        // Reading the unknown name gives 0 and adds no further warning, because the log is
        // compared after this call.
        Assert.Equal(0f, animator.GetFloat("Speeed"));
        Assert.False(animator.GetBool("IsWalking"));
        Assert.Equal(
            [
                "Animator on 'soldier': controller 'rifle' has no parameter 'Speeed'.",
                "Animator on 'soldier': parameter 'IsWalking' of controller 'rifle' is a Bool, not a Float.",
            ],
            world.Log.Recent().Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void Without_a_controller_parameters_are_ignored_silently()
    {
        var world = new World();
        var animator = Animator(world, null);

        animator.SetBool("Dead", true);
        animator.SetTrigger("Fire");

        Assert.False(animator.GetBool("Dead"));
        Assert.Equal(0, world.Log.Count);
    }

    [Fact]
    public void Controllers_load_by_resource_path_and_a_missing_one_is_null()
    {
        var world = new World();
        var rifle = Rifle();
        world.Resources.Register("Animation/rifle", rifle);

        Assert.Same(rifle, world.Resources.Load<AnimatorController>("Animation/rifle"));
        // A resource is also found when asked for by its base type.
        Assert.Same(rifle, world.Resources.Load<RuntimeAnimatorController>("Animation/rifle"));
        Assert.Null(world.Resources.Load<AnimatorController>("Animation/bazooka"));
    }

    [Fact]
    public void Replacing_the_base_of_an_override_set_keeps_shared_values_and_adds_new_parameters()
    {
        var world = new World();
        var pistol = new AnimatorController("pistol").AddFloat("Forward").AddBool("IsWalking");
        var set = new AnimatorOverrideController("soldier", Rifle());
        var animator = Animator(world, set);
        animator.SetFloat("Forward", 0.5f);
        animator.SetInteger("Variant", 4);

        // Forward exists in both controllers and keeps 0.5, while Variant is unknown to the pistol
        // and its 4 is dropped. No frame runs in between, so the animator must notice the change
        // on its next access.
        set.RuntimeController = pistol;

        Assert.Same(pistol, animator.Controller);
        Assert.Equal(0.5f, animator.GetFloat("Forward"));
        Assert.False(animator.HasParameter("Variant"));

        // This is a new Rifle() instance, so Forward survives by matching parameters and not by
        // controller identity. Variant returns at its default 2, not at the earlier 4.
        set.RuntimeController = Rifle();
        Assert.Equal(0.5f, animator.GetFloat("Forward"));
        Assert.Equal(2, animator.GetInteger("Variant"));
    }

    [Fact]
    public void A_missing_resource_leaves_the_override_set_without_a_base_and_logs_nothing()
    {
        var world = new World();
        var set = new AnimatorOverrideController("soldier", Rifle());
        var animator = Animator(world, set);

        // Load returns null for the unregistered path. A set without a base then behaves like
        // having no controller: values are ignored and nothing is logged.
        set.RuntimeController = world.Resources.Load<AnimatorController>("AI/missing");
        animator.SetFloat("Forward", 1f);
        world.RunFrame(1.0 / 60.0);

        Assert.Null(set.RuntimeController);
        Assert.Null(animator.Controller);
        Assert.Equal(0f, animator.GetFloat("Forward"));
        Assert.Equal(0, world.Log.Count);
    }

    [Fact]
    public void A_parameter_added_after_the_controller_was_assigned_is_picked_up()
    {
        var controller = new AnimatorController("late");
        var animator = Animator(new World(), controller);

        // The controller is already assigned here, so the animator cannot rely on the parameter
        // list it saw at assignment.
        controller.AddBool("Dead");
        animator.SetBool("Dead", true);

        Assert.True(animator.GetBool("Dead"));
    }

    [Fact]
    public void An_override_set_that_leads_back_to_itself_has_no_controller()
    {
        var a = new AnimatorOverrideController("a");
        var b = new AnimatorOverrideController("b", a);
        // Closes the loop a to b to a. Resolve must detect it and end with null instead of
        // following the bases forever.
        a.RuntimeController = b;

        Assert.Null(a.Resolve());
    }

    [Fact]
    public void A_parameter_name_can_be_declared_only_once()
    {
        // The two declarations differ in kind, so uniqueness goes by name alone.
        Assert.Throws<ArgumentException>(() => new AnimatorController("twice").AddFloat("Forward").AddBool("Forward"));
    }
}
