/*
 * Checks what World.Spawn carries over when it copies a template or a live object with its
 * children. A test builds a tree, spawns it and compares the copy with its source, in two cases
 * through the fields of a Links component. References into the tree must lead to the copied
 * counterparts, references out of it stay as they are, and arrays, lists and Settings become new
 * instances. Links also counts its frames, which shows whether a component runs at all.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Core;

public class TemplateTests
{
    [Fact]
    public void References_inside_the_tree_point_to_the_copy_and_outside_ones_stay_shared()
    {
        var world = new World();
        var outside = world.CreateObject("player");
        var template = world.CreateTemplate("soldier");
        // Created under the template's transform, so the gun belongs to the tree; the player above
        // has no parent and lies outside it.
        var gun = world.CreateObject("gun", template.Transform);
        var link = template.AddComponent<Links>(l =>
        {
            l.Gun = gun;
            l.GunPlacement = gun.Transform;
            l.Target = outside;
            l.Parts = [gun, outside];
            l.PartList = [gun.Transform];
            l.Settings = new Settings { Speed = 3f, Muzzle = gun };
        });
        var material = new Material("camo", Color.White);
        link.Material = material;
        link.Self = link;

        var copy = world.Spawn(template).GetComponent<Links>()!;
        // Looked up by name below the copy, so the checks compare against the copied gun itself
        // and not against another field.
        var copiedGun = copy.Transform.Find("gun")!.SceneObject;

        Assert.NotSame(gun, copiedGun);
        Assert.Same(copiedGun, copy.Gun);
        Assert.Same(copiedGun.Transform, copy.GunPlacement);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Target);
        // The elements are settled one by one: the gun is swapped for its copy while the player
        // stays the same object.
        Assert.Equal([copiedGun, outside], copy.Parts);
        Assert.NotSame(link.Parts, copy.Parts);
        Assert.Same(copiedGun.Transform, Assert.Single(copy.PartList!));
        Assert.NotSame(link.Settings, copy.Settings);
        Assert.Equal(3f, copy.Settings!.Speed);
        Assert.Same(copiedGun, copy.Settings.Muzzle);
        Assert.Same(material, copy.Material);
    }

    [Fact]
    public void A_template_change_reaches_later_copies_only_and_copies_run_while_templates_do_not()
    {
        var world = new World();
        var template = world.CreateTemplate("crate");
        var counter = template.AddComponent<Links>(l => l.Speed = 1f);
        var first = world.Spawn(template).GetComponent<Links>()!;
        counter.Speed = 2f;
        var second = world.Spawn(template).GetComponent<Links>()!;

        world.RunFrame(1.0 / 60.0);

        Assert.Equal(1f, first.Speed);
        Assert.Equal(2f, second.Speed);
        Assert.Equal(1, first.Frames);
        Assert.Equal(0, counter.Frames);
        Assert.False(template.ActiveInHierarchy);

        // A live object can be copied too: public configuration travels, private state does not.
        var third = world.Spawn(first.SceneObject).GetComponent<Links>()!;
        Assert.Equal((1, 1), (first.Frames, first.Hidden));
        Assert.Equal((1, 0), (third.Frames, third.Hidden));
    }

    [Fact]
    public void A_copy_keeps_names_tags_layers_placements_and_inactive_children()
    {
        var world = new World();
        var template = world.CreateTemplate("enemy");
        template.Tag = "EnemyAlly";
        template.Layer = 9;
        var flash = world.CreateObject("flash", template.Transform);
        flash.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 2);
        flash.SetActive(false);

        var copy = world.Spawn(template, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        var copiedFlash = copy.Transform.Find("flash")!;

        Assert.Equal(("EnemyAlly", 9), (copy.Tag, copy.Layer));
        // The spawn position (5, 0, 0) plus the child's local (0, 1, 2), which the copy kept.
        Assert.Equal(new System.Numerics.Vector3(5, 1, 2), copiedFlash.Position);
        Assert.False(copiedFlash.SceneObject.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Objects_are_owned_here_until_marked_remote_and_their_children_follow_them()
    {
        var world = new World();
        var template = world.CreateTemplate("rival");
        var weapon = world.CreateObject("weapon", template.Transform);
        var local = world.Spawn(template);
        // Set after local was spawned, which therefore stays owned here. The weapon's own flag is
        // not touched in this test, yet it reads false with its root.
        template.IsOwnedHere = false;

        var remote = world.Spawn(template);

        Assert.True(local.Transform.Find("weapon")!.SceneObject.IsOwnedHere);
        Assert.False(remote.IsOwnedHere);
        Assert.False(remote.Transform.Find("weapon")!.SceneObject.IsOwnedHere);
        Assert.False(weapon.IsOwnedHere);
    }

    /// <summary>
    /// Plain object held by a component. The copy gets its own instance, and Muzzle inside it
    /// points at the copied gun, so references are followed below the component's own fields.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float Speed;
        public SceneObject? Muzzle;
    }

    private sealed class Links : Component
    {
        public SceneObject? Gun;
        public Transform? GunPlacement;
        public SceneObject? Target;
        public Links? Self;
        public SceneObject[]? Parts;
        public List<Transform>? PartList;
        public Settings? Settings;
        public Material? Material;
        public float Speed;
        /// <summary>
        /// Public, so a spawn copies its value: third starts at 1 without having run a frame,
        /// whereas hidden, raised in the same OnFrame, reads 0 there.
        /// </summary>
        public int Frames;
        private int hidden;

        public int Hidden => hidden;

        protected override void OnCreated() => hidden = 0;

        protected override void OnFrame()
        {
            Frames++;
            hidden++;
        }
    }
}
