/*
 * Checks the soldier that SoldierModel.Build hangs below a given transform: bone hierarchy,
 * proportions, joints, shared meshes and materials, and the cheaper meshes for distant views.
 * Tests find bones by path or name, and sort renderers by the name of their part, such as Body or
 * Gear. Size checks go through Bounds, which measures mesh vertices in world space. Several tests
 * change a material or bone only after building, because the effect on soldiers that already exist
 * is what they check.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class SoldierModelTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees objects that
    /// another put into the world.
    /// </summary>
    private readonly ContentLibrary content = new();
    private readonly World world = new();

    /// <summary>
    /// A null parent stands for the object the soldier was built under.
    /// </summary>
    [Theory]
    [InlineData("Pelvis", null)]
    [InlineData("Torso", "Pelvis")]
    [InlineData("Head", "Torso")]
    [InlineData("UpperArm.L", "Torso")]
    [InlineData("LowerArm.L", "UpperArm.L")]
    [InlineData("UpperArm.R", "Torso")]
    [InlineData("LowerArm.R", "UpperArm.R")]
    [InlineData("UpperLeg.L", "Pelvis")]
    [InlineData("LowerLeg.L", "UpperLeg.L")]
    [InlineData("UpperLeg.R", "Pelvis")]
    [InlineData("LowerLeg.R", "UpperLeg.R")]
    [InlineData("WeaponHold", "LowerArm.R")]
    public void Every_bone_hangs_from_its_parent_bone(string bone, string? parentBone)
    {
        var root = world.CreateObject("Soldier");
        SoldierModel.Build(content, root.Transform, content.CharacterLook(0));

        // The search covers any depth, so a bone hung in the wrong place is still found and the
        // last assertion then names its actual parent.
        var found = Descendant(root.Transform, bone);
        Assert.NotNull(found);
        Assert.Equal(parentBone ?? "Soldier", found.Parent!.SceneObject.Name);
    }

    [Fact]
    public void The_soldier_stands_on_the_ground_about_1_8_m_tall_facing_forward_with_the_hold_at_the_right_hand()
    {
        var root = world.CreateObject("Soldier");
        // Moving the root off the origin on X and Z exposes parts placed in world space instead of
        // relative to it. Y stays 0, so world heights can be read directly as heights above the
        // ground.
        root.Transform.Position = new Vector3(10f, 0f, 5f);
        var parts = SoldierModel.Build(content, root.Transform, content.CharacterLook(1));
        var (min, max) = WorldBounds(root);

        Assert.Equal(0f, min.Y, 2);
        Assert.InRange(max.Y, 1.7f, 1.9f);
        // The returned part and the path constant must lead to the same transform, since callers
        // may use either.
        Assert.Same(parts.WeaponHold, root.Transform.Find(SoldierModel.WeaponHoldPath));
        Assert.Equal(SoldierModel.HipHeight, parts.Pelvis.Transform.Position.Y, 3);

        // The right hand is on the +X side at about hip height; the backpack sticks out behind (-Z) and the toes forward.
        var hold = parts.WeaponHold.Position - root.Transform.Position;
        Assert.InRange(hold.X, 0.15f, 0.35f);
        Assert.InRange(hold.Y, 0.75f, 0.95f);
        // Forward must be exactly +Z: the hold may not pick up any turn from the arm bones in the
        // rest pose.
        Assert.Equal(Vector3.UnitZ, parts.WeaponHold.Forward);
        var torsoGear = WorldBounds(root.Transform.Find("Pelvis/Torso/Gear")!.SceneObject);
        // Behind is -Z, so the rearmost torso gear must lie more than 25 cm behind the root.
        Assert.True(torsoGear.Min.Z - root.Transform.Position.Z < -0.25f, "no backpack behind the soldier");
        var boot = WorldBounds(root.Transform.Find("Pelvis/UpperLeg.L/LowerLeg.L/Gear")!.SceneObject);
        // The boot must reach further forward than back from the root: with toes at 0.2 and heel
        // at -0.1, 0.2 > 0.1 holds, and a reversed boot gives 0.1 > 0.2.
        Assert.True(boot.Max.Z - root.Transform.Position.Z > -(boot.Min.Z - root.Transform.Position.Z), "boots point backwards");
    }

    [Theory]
    [InlineData("Pelvis/Torso/UpperArm.R", SoldierModel.WeaponHoldPath)]
    [InlineData("Pelvis/Torso/UpperArm.L", "Pelvis/Torso/UpperArm.L/LowerArm.L")]
    [InlineData("Pelvis/UpperLeg.R", "Pelvis/UpperLeg.R/LowerLeg.R")]
    [InlineData("Pelvis/Torso/UpperArm.R/LowerArm.R", SoldierModel.WeaponHoldPath)]
    public void Turning_a_limb_bone_minus_90_degrees_about_x_swings_the_limb_forward_about_its_joint(string bonePath, string endPath)
    {
        var root = world.CreateObject("Soldier");
        SoldierModel.Build(content, root.Transform, content.CharacterLook(0));
        var bone = root.Transform.Find(bonePath)!;
        var end = root.Transform.Find(endPath)!;
        var joint = bone.Position;
        // Joint and reach have to be measured before the turn, because turning the bone moves the
        // end.
        float reach = Vector3.Distance(joint, end.Position);

        // Limbs hang along -Y at rest. A turn of -90 degrees about X takes (0, -1, 0) to (0, 0,
        // 1), which is straight ahead.
        bone.LocalRotation = Rotations.FromEuler(-90f, 0f, 0f);

        // The bone's origin has to be the joint itself; a pivot elsewhere would make the limb
        // swing off the body.
        Assert.Equal(joint, bone.Position);
        // One decimal leaves room for an end that does not hang exactly below its joint.
        Assert.Equal(joint.Y, end.Position.Y, 1);
        Assert.Equal(joint.Z + reach, end.Position.Z, 1);
    }

    [Fact]
    public void Soldiers_of_one_character_share_its_uniform_material_so_a_new_skin_shows_on_all_of_them()
    {
        var first = world.CreateObject("First");
        var second = world.CreateObject("Second");
        var other = world.CreateObject("Other");
        SoldierModel.Build(content, first.Transform, content.CharacterLook(2));
        SoldierModel.Build(content, second.Transform, content.CharacterLook(2));
        SoldierModel.Build(content, other.Transform, content.CharacterLook(3));
        var skin = content.CharacterSkins(2)[5];

        // The texture is changed after the soldiers are built, so it reaches them only if their
        // renderers hold this very material and not a copy.
        content.CharacterMaterial(2).MainTexture = skin;

        var uniforms = Renderers(first, "Body").Concat(Renderers(second, "Body")).ToList();
        // Assert.All would pass on an empty list, so this first makes sure that the two soldiers
        // bring at least eight uniform parts.
        Assert.True(uniforms.Count >= 8);
        Assert.All(uniforms, r => Assert.Same(skin, r.SharedMaterial!.MainTexture));
        // Character 3 has a material of its own and must not take on the new skin.
        Assert.All(Renderers(other, "Body"), r => Assert.NotSame(skin, r.SharedMaterial!.MainTexture));
    }

    [Fact]
    public void Copies_of_a_soldier_template_keep_the_bones_and_the_shared_uniform()
    {
        var template = world.CreateTemplate("EnemySoldier");
        SoldierModel.Build(content, template.Transform, content.EnemyLook(0));

        var a = world.Spawn(template);
        var b = world.Spawn(template);
        // Set after spawning, so the copies must still refer to the template's material rather
        // than to clones of it.
        content.EnemyMaterial().MainTexture = content.EnemySkins()[3];

        Assert.NotNull(a.Transform.Find(SoldierModel.WeaponHoldPath));
        Assert.NotNull(b.Transform.Find("Pelvis/Torso/Head"));
        Assert.All(Renderers(a, "Body").Concat(Renderers(b, "Body")), r => Assert.Same(content.EnemySkins()[3], r.SharedMaterial!.MainTexture));
    }

    [Fact]
    public void A_team_accent_replaces_only_the_accent_parts()
    {
        var root = world.CreateObject("Soldier");
        var parts = SoldierModel.Build(content, root.Transform, content.CharacterLook(0));
        var red = content.AccentMaterial(Palette.TeamRed);

        SoldierModel.ApplyAccent(root.Transform, red);

        var all = root.GetComponentsInChildren<MeshRenderer>();
        // Guards the next check, which would pass without testing anything if no accent part
        // existed.
        Assert.NotEmpty(Renderers(root, SoldierModel.AccentPart));
        Assert.All(Renderers(root, SoldierModel.AccentPart), r => Assert.Same(red, r.SharedMaterial));
        // Together with the check above this makes the accent material appear on accent parts and
        // nowhere else.
        Assert.All(all.Where(r => r.SceneObject.Name != SoldierModel.AccentPart), r => Assert.NotSame(red, r.SharedMaterial));
        Assert.All(Renderers(root, "Body"), r => Assert.Same(parts.Body, r.SharedMaterial));
    }

    [Fact]
    public void Each_headgear_has_its_own_shape_and_the_soldier_stays_a_few_draw_calls()
    {
        var heads = new List<string>();
        foreach (var helmet in Enum.GetValues<HelmetStyle>())
        {
            var root = world.CreateObject(helmet.ToString());
            // Only the helmet differs from character 0, so any difference between the heads comes
            // from the headgear.
            var look = content.CharacterLook(0) with { Helmet = helmet };
            SoldierModel.Build(content, root.Transform, look);
            var head = root.Transform.Find("Pelvis/Torso/Head")!.SceneObject;
            // A head's shape is reduced to the names and vertex counts of its parts in order. Two
            // styles with the same parts and equal counts would clash here even if their vertices
            // lay elsewhere.
            heads.Add(string.Join("|", head.GetComponentsInChildren<MeshRenderer>().Select(r => $"{r.SceneObject.Name}:{r.Mesh!.VertexCount}")));
            // Each renderer is taken as one draw call; adding a part to the soldier eats into the
            // upper limit of 24.
            Assert.InRange(root.GetComponentsInChildren<MeshRenderer>().Count, 11, 24);
        }

        Assert.Equal(heads.Count, heads.Distinct().Count());
    }

    [Fact]
    public void Meshes_are_made_once_and_shared_between_soldiers()
    {
        var a = world.CreateObject("A");
        var b = world.CreateObject("B");
        SoldierModel.Build(content, a.Transform, content.CharacterLook(0));
        SoldierModel.Build(content, b.Transform, content.CharacterLook(0));

        var meshesA = a.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToList();
        var meshesB = b.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToList();
        // The lists are compared in order, so both soldiers must also have their parts in the same
        // sequence.
        Assert.Equal(meshesA, meshesB);
    }

    [Theory]
    [InlineData(HelmetStyle.Combat)]
    [InlineData(HelmetStyle.Tactical)]
    [InlineData(HelmetStyle.Beret)]
    [InlineData(HelmetStyle.Cap)]
    [InlineData(HelmetStyle.Boonie)]
    [InlineData(HelmetStyle.Beanie)]
    public void From_afar_the_soldier_changes_look_as_one_keeps_its_outline_and_costs_far_fewer_triangles(HelmetStyle helmet)
    {
        var root = world.CreateObject("Soldier");
        SoldierModel.Build(content, root.Transform, content.CharacterLook(0) with { Helmet = helmet });
        var renderers = root.GetComponentsInChildren<MeshRenderer>();

        Assert.All(renderers, r => Assert.NotNull(r.Detail));
        // One shared pair of height and switch size makes the parts change over together; with
        // differing values a soldier could show near and far parts mixed.
        Assert.Single(renderers.Select(r => (r.Detail!.Height, r.Detail.SwitchPixels)).Distinct());
        // A part without a far mesh counts as 0 triangles, so small parts may drop out at a
        // distance.
        Assert.All(renderers, r => Assert.True((r.Detail!.Far?.TriangleCount ?? 0) <= r.Mesh!.TriangleCount, $"{r.Mesh!.Name} is dearer from afar"));
        int near = renderers.Sum(r => r.Mesh!.TriangleCount);
        int far = renderers.Sum(r => r.Detail!.Far?.TriangleCount ?? 0);
        // The total must fall by more than 30 percent: a soldier of 1000 triangles needs fewer
        // than 700 from afar.
        Assert.True(far < near * 0.7f, $"{far} of {near} triangles from afar");

        // Parts without a far mesh add nothing to the far box. If one that forms the outline were
        // dropped, a corner would move by more than the 3 cm allowed.
        var nearBounds = Bounds(renderers, r => r.Mesh);
        var farBounds = Bounds(renderers, r => r.Detail!.Far);
        Assert.True(Vector3.Distance(nearBounds.Min, farBounds.Min) < 0.03f && Vector3.Distance(nearBounds.Max, farBounds.Max) < 0.03f, $"{nearBounds} from afar is {farBounds}");
    }

    [Fact]
    public void Soldiers_of_other_looks_share_every_mesh_but_the_head_and_the_coloured_gear()
    {
        var a = world.CreateObject("A");
        var b = world.CreateObject("B");
        var look = content.CharacterLook(0);
        // The helmet is picked to differ from whatever character 0 wears: a cap becomes a beret,
        // anything else becomes a cap.
        var other = look with { Helmet = look.Helmet == HelmetStyle.Cap ? HelmetStyle.Beret : HelmetStyle.Cap, Gear = Palette.GearBlack };
        SoldierModel.Build(content, a.Transform, look);
        SoldierModel.Build(content, b.Transform, other);

        // ToDictionary throws on a repeated key, so parent name and part name together must be
        // unique within a soldier.
        var meshesB = b.GetComponentsInChildren<MeshRenderer>().ToDictionary(Path, r => r.Mesh);
        foreach (var renderer in a.GetComponentsInChildren<MeshRenderer>())
        {
            string path = Path(renderer);
            // Parts on the head follow the helmet, and Gear parts follow the gear colour, which
            // therefore belongs to the mesh and not just to the material.
            bool changes = path.Contains("Head", StringComparison.Ordinal) || renderer.SceneObject.Name == "Gear";
            // The two flags must be opposite: a part that changes may not be shared, and any other
            // must be. A path that the second soldier lacks yields null and so counts as not
            // shared, which is fine for a head part and fails elsewhere.
            Assert.True(changes != ReferenceEquals(renderer.Mesh, meshesB.GetValueOrDefault(path)), $"{path} {(changes ? "is shared" : "is not shared")}");
        }

        // The parent is the bone, which keeps parts of the same name apart, as in
        // "UpperArm.L/Body" and "UpperArm.R/Body".
        static string Path(MeshRenderer r) => $"{r.Transform.Parent!.SceneObject.Name}/{r.SceneObject.Name}";
    }

    [Theory]
    [InlineData("Pelvis/Torso/UpperArm.L/Body", "Pelvis/Torso/UpperArm.R/Body")]
    [InlineData("Pelvis/UpperLeg.L/LowerLeg.L/Body", "Pelvis/UpperLeg.R/LowerLeg.R/Body")]
    [InlineData("Pelvis/UpperLeg.L/LowerLeg.L/Gear", "Pelvis/UpperLeg.R/LowerLeg.R/Gear")]
    public void Limbs_of_one_shape_on_both_sides_share_their_meshes(string left, string right)
    {
        var root = world.CreateObject("Soldier");
        SoldierModel.Build(content, root.Transform, content.CharacterLook(0));
        var l = root.Transform.Find(left)!.SceneObject.GetComponent<MeshRenderer>()!;
        var r = root.Transform.Find(right)!.SceneObject.GetComponent<MeshRenderer>()!;

        // Since one mesh serves both sides, its shape may not contain anything specific to left or
        // right; only the bones place it.
        Assert.Same(l.Mesh, r.Mesh);
        Assert.Same(l.Detail!.Far, r.Detail!.Far);
    }

    /// <summary>
    /// Searches depth first, testing each child before its own subtree, and returns the first
    /// match. The starting transform itself is not tested, and null means that no descendant has
    /// the name.
    /// </summary>
    private static Transform? Descendant(Transform from, string name)
    {
        foreach (var child in from.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (Descendant(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Inactive parts are included here, unlike in WorldBounds, so a hidden part cannot escape a
    /// material check.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(SceneObject root, string part) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SceneObject.Name == part);

    /// <summary>The world box around the meshes of the active renderers below <paramref name="root"/>.</summary>
    internal static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root) =>
        Bounds(root.GetComponentsInChildren<MeshRenderer>(), r => r.Mesh);

    /// <summary>
    /// The selector chooses which mesh to measure, near or far, while the transform stays that of
    /// the renderer. A null mesh is skipped.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<MeshRenderer> renderers, Func<MeshRenderer, Mesh?> meshOf)
    {
        // Starting from the opposite extremes lets the first vertex set both corners. With no
        // vertices at all the box stays inverted, with its minimum above its maximum.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in renderers)
        {
            foreach (var p in meshOf(renderer)?.Positions ?? [])
            {
                // Transforming each vertex rather than the corners of a local box keeps the result
                // tight when bones are turned.
                var w = renderer.Transform.TransformPoint(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        return (min, max);
    }
}
