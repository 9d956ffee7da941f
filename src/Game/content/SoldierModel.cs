using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>What <see cref="SoldierModel.Build"/> made: the body's root bone, the hand's weapon mount and the materials used.</summary>
public sealed record SoldierParts(SceneObject Pelvis, Transform WeaponHold, Material Body, Material Accent, Material SkinTone);

/// <summary>
/// Builds a low-poly soldier about 1.8 m tall from primitives, feet at y = 0, facing +Z, as a tree of bones that
/// a procedural rig can turn. In the rest pose every bone has the identity rotation: the soldier stands upright
/// with the arms hanging straight down. Each bone's origin is its joint (hip, waist, neck, shoulder, elbow,
/// hip joint, knee), so turning the bone swings the limb about the joint; turning an arm or leg bone by −90°
/// about its local X lifts it forwards to level. Every bone draws one mesh per material in child objects named
/// "Body" (the camouflage uniform), "Gear" (vest, pouches, boots, gloves: vertex coloured), "Skin" and
/// "Accent" (the team colour: chest band, backpack flap, helmet mark). Each part has a cheaper far look that the
/// renderer takes while the whole soldier is under <see cref="FarBelowPixels"/> tall on screen.
/// </summary>
public static class SoldierModel
{
    public const string Pelvis = "Pelvis";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string UpperArmLeft = "UpperArm.L";
    public const string LowerArmLeft = "LowerArm.L";
    public const string UpperArmRight = "UpperArm.R";
    public const string LowerArmRight = "LowerArm.R";
    public const string UpperLegLeft = "UpperLeg.L";
    public const string LowerLegLeft = "LowerLeg.L";
    public const string UpperLegRight = "UpperLeg.R";
    public const string LowerLegRight = "LowerLeg.R";
    public const string WeaponHold = "WeaponHold";

    /// <summary>The path of the weapon mount below the soldier's parent, for <see cref="Transform.Find"/>.</summary>
    public const string WeaponHoldPath = "Pelvis/Torso/UpperArm.R/LowerArm.R/WeaponHold";

    /// <summary>The name of the child objects that draw the accent colour.</summary>
    public const string AccentPart = "Accent";

    /// <summary>Height of the hip joints (the Pelvis bone) above the feet, metres.</summary>
    public const float HipHeight = 0.95f;

    /// <summary>Where the bones sit, each relative to its parent bone, in the rest pose.</summary>
    private static readonly (string Name, string Parent, Vector3 Joint)[] Skeleton =
    [
        (Pelvis, "", new Vector3(0f, HipHeight, 0f)),
        (Torso, Pelvis, new Vector3(0f, 0.08f, 0f)),
        (Head, Torso, new Vector3(0f, 0.47f, 0.01f)),
        (UpperArmLeft, Torso, new Vector3(-0.225f, 0.39f, 0f)),
        (LowerArmLeft, UpperArmLeft, new Vector3(0f, -0.29f, 0f)),
        (UpperArmRight, Torso, new Vector3(0.225f, 0.39f, 0f)),
        (LowerArmRight, UpperArmRight, new Vector3(0f, -0.29f, 0f)),
        (UpperLegLeft, Pelvis, new Vector3(-0.1f, -0.04f, 0f)),
        (LowerLegLeft, UpperLegLeft, new Vector3(0f, -0.43f, 0f)),
        (UpperLegRight, Pelvis, new Vector3(0.1f, -0.04f, 0f)),
        (LowerLegRight, UpperLegRight, new Vector3(0f, -0.43f, 0f)),
    ];

    /// <summary>The hand's grip point below the elbow; a weapon's grip goes here, its barrel along the hold's +Z.</summary>
    private static readonly Vector3 HandGrip = new(0f, -0.27f, 0.02f);

    private const float CamoMetresPerTile = 0.6f;

    /// <summary>Metres from the soldier's feet to the top of the head, for the size on screen that picks the far look.</summary>
    private const float Height = 1.8f;

    /// <summary>
    /// Pixels on screen below which a soldier is drawn with its far look: the straps, lenses and buckles it leaves
    /// out are then under two pixels, and its limbs, a few pixels wide, show no more of their sides than before.
    /// </summary>
    private const float FarBelowPixels = 70f;

    /// <summary>
    /// Builds the soldier's bones and parts under <paramref name="parent"/> (live or a template) in the parent's
    /// world. The meshes are shared through <paramref name="content"/>; the uniform material is
    /// <see cref="SoldierLook.BodyMaterial"/> when set, so a change to it shows on this soldier.
    /// </summary>
    public static SoldierParts Build(ContentLibrary content, Transform parent, SoldierLook look)
    {
        var world = parent.SceneObject.World;
        var body = look.BodyMaterial ?? content.BodyMaterial(look.Skin);
        var accent = content.AccentMaterial(look.Accent);
        var skin = content.SkinToneMaterial(look.SkinTone);
        var gear = content.VertexColored("Soldier Gear");

        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (name, boneParent, joint) in Skeleton)
        {
            var bone = ModelObjects.Child(world, boneParent.Length == 0 ? parent : bones[boneParent], name, joint);
            bones[name] = bone.Transform;
            var near = BoneMeshes(content, name, look, far: false);
            var far = BoneMeshes(content, name, look, far: true);
            AddPart(world, bone.Transform, "Body", near.Body, far.Body, body);
            AddPart(world, bone.Transform, "Gear", near.Gear, far.Gear, gear);
            AddPart(world, bone.Transform, "Skin", near.Skin, far.Skin, skin);
            AddPart(world, bone.Transform, AccentPart, near.Accent, far.Accent, accent);
        }

        var hold = ModelObjects.Child(world, bones[LowerArmRight], WeaponHold, HandGrip);
        return new SoldierParts(bones[Pelvis].SceneObject, hold.Transform, body, accent, skin);
    }

    /// <summary>
    /// Puts <paramref name="accent"/> on every accent part below <paramref name="soldier"/>, for example the team
    /// colour once a networked soldier knows its team. Walks the tree once; not for use every frame.
    /// </summary>
    public static void ApplyAccent(Transform soldier, Material accent)
    {
        foreach (var child in soldier.Children)
        {
            if (child.SceneObject.Name == AccentPart && child.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.SharedMaterial = accent;
            }

            ApplyAccent(child, accent);
        }
    }

    private static void AddPart(World world, Transform bone, string role, Mesh? mesh, Mesh? far, Material material)
    {
        if (mesh is not null)
        {
            ModelObjects.Renderer(world, bone, role, mesh, material).Detail = new LevelOfDetail(far, Height, FarBelowPixels);
        }
    }

    private static (Mesh? Body, Mesh? Gear, Mesh? Skin, Mesh? Accent) BoneMeshes(ContentLibrary content, string bone, SoldierLook look, bool far)
    {
        // The left and right upper arm (and lower leg) are the same shape: one mesh serves both, so both draw in one call.
        string shape = bone switch
        {
            UpperArmLeft or UpperArmRight => "UpperArm",
            LowerLegLeft or LowerLegRight => "LowerLeg",
            _ => bone,
        };
        var parts = new BoneParts(look.Gear, far);
        switch (bone)
        {
            case Pelvis:
                BuildPelvis(parts);
                break;
            case Torso:
                BuildTorso(parts);
                break;
            case Head:
                BuildHead(parts, look.Helmet);
                break;
            case UpperArmLeft or UpperArmRight:
                BuildUpperArm(parts);
                break;
            case LowerArmLeft or LowerArmRight:
                BuildLowerArm(parts, bone == LowerArmRight ? 1f : -1f);
                break;
            case UpperLegLeft or UpperLegRight:
                BuildUpperLeg(parts, bone == UpperLegRight ? 1f : -1f);
                break;
            default:
                BuildLowerLeg(parts);
                break;
        }

        // Only the head changes with the headgear, and only the gear with its colour: every other mesh serves every look.
        string Key(string role) =>
            $"Soldier/{shape}/{role}{(bone == Head ? $"/{look.Helmet}" : "")}{(bone == Head || role == "Gear" ? $"/{look.Gear}" : "")}{(far ? "/Far" : "")}";
        Mesh? Cached(string role, PartBuilder builder) =>
            builder.IsEmpty ? null : content.Mesh(Key(role), () => builder.Build($"Soldier {shape} {role}{(far ? " far" : "")}"));
        return (Cached("Body", parts.Body), Cached("Gear", parts.Gear), Cached("Skin", parts.Skin), Cached("Accent", parts.Accent));
    }

    private static void BuildPelvis(BoneParts p)
    {
        p.Body.Box(new(0f, -0.03f, 0f), new(0.34f, 0.2f, 0.22f), Trousers);
        p.Gear.Box(new(0f, 0.07f, 0f), new(0.36f, 0.05f, 0.24f), Palette.Strap)
            .Box(new(0f, 0.07f, 0.122f), new(0.06f, 0.04f, 0.012f), Palette.GunmetalLight)
            .Box(new(0.19f, 0.02f, -0.02f), new(0.05f, 0.1f, 0.11f), p.GearColor)
            .Box(new(-0.19f, 0.02f, 0.01f), new(0.05f, 0.09f, 0.09f), p.GearColor)
            .Box(new(0f, 0.03f, -0.13f), new(0.14f, 0.08f, 0.05f), p.GearShade);
    }

    private static void BuildTorso(BoneParts p)
    {
        p.Body.Box(new(0f, 0.08f, 0f), new(0.32f, 0.2f, 0.2f), Color.White)
            .Box(new(0f, 0.28f, 0f), new(0.42f, 0.24f, 0.23f), Color.White)
            .Box(new(0f, 0.36f, 0f), new(0.48f, 0.1f, 0.21f), Color.White);

        // Vest with magazine pouches, collar, backpack with a bedroll and a radio aerial.
        p.Gear.Box(new(0f, 0.22f, 0f), new(0.43f, 0.3f, 0.27f), p.GearColor)
            .Box(new(0f, 0.395f, -0.005f), new(0.24f, 0.05f, 0.21f), p.GearShade)
            .Box(new(-0.11f, 0.13f, 0.15f), new(0.085f, 0.11f, 0.05f), p.GearShade)
            .Box(new(0f, 0.13f, 0.15f), new(0.085f, 0.11f, 0.05f), p.GearShade)
            .Box(new(0.11f, 0.13f, 0.15f), new(0.085f, 0.11f, 0.05f), p.GearShade)
            .Box(new(0.13f, 0.38f, 0.02f), new(0.07f, 0.025f, 0.25f), Palette.Strap)
            .Box(new(-0.13f, 0.38f, 0.02f), new(0.07f, 0.025f, 0.25f), Palette.Strap)
            .Box(new(0f, 0.23f, -0.205f), new(0.3f, 0.34f, 0.15f), p.GearShade)
            .Box(new(0f, 0.16f, -0.29f), new(0.22f, 0.14f, 0.04f), p.GearColor)
            .Cylinder(new(0f, 0.45f, -0.2f), 0.055f, 0.34f, Palette.Strap, PartBuilder.AlongX)
            .Cylinder(new(0.1f, 0.6f, -0.25f), 0.006f, 0.36f, Palette.GearBlack, segments: 4);
        p.Accent.Box(new(0f, 0.31f, 0f), new(0.435f, 0.035f, 0.275f), Color.White)
            .Box(new(0f, 0.4f, -0.205f), new(0.31f, 0.03f, 0.16f), Color.White);
    }

    private static void BuildHead(BoneParts p, HelmetStyle helmet)
    {
        p.Skin.Cylinder(new(0f, 0.04f, 0f), 0.055f, 0.09f, Color.White)
            .Sphere(new(0f, 0.16f, 0.005f), new(0.2f, 0.24f, 0.22f), Color.White)
            .Box(new(0f, 0.145f, 0.115f), new(0.035f, 0.05f, 0.03f), Color.White)
            .Box(new(0.1f, 0.16f, 0f), new(0.02f, 0.05f, 0.04f), Color.White)
            .Box(new(-0.1f, 0.16f, 0f), new(0.02f, 0.05f, 0.04f), Color.White);
        p.Gear.Box(new(0.04f, 0.182f, 0.106f), new(0.026f, 0.02f, 0.01f), Palette.Goggles)
            .Box(new(-0.04f, 0.182f, 0.106f), new(0.026f, 0.02f, 0.01f), Palette.Goggles)
            .Box(new(0.04f, 0.205f, 0.106f), new(0.04f, 0.01f, 0.01f), Palette.Strap)
            .Box(new(-0.04f, 0.205f, 0.106f), new(0.04f, 0.01f, 0.01f), Palette.Strap);

        switch (helmet)
        {
            case HelmetStyle.Combat:
                p.Body.Dome(new(0f, 0.2f, -0.005f), new(0.27f, 0.13f, 0.29f), Color.White)
                    .Frustum(new(0f, 0.205f, -0.005f), 0.152f, 0.14f, 0.03f, Color.White, segments: 10);
                p.Gear.Box(new(0f, 0.27f, 0.125f), new(0.16f, 0.04f, 0.03f), Palette.Strap)
                    .Box(new(0.04f, 0.27f, 0.142f), new(0.05f, 0.028f, 0.008f), Palette.Lens)
                    .Box(new(-0.04f, 0.27f, 0.142f), new(0.05f, 0.028f, 0.008f), Palette.Lens)
                    .Box(new(0.1f, 0.12f, 0.02f), new(0.012f, 0.12f, 0.02f), Palette.Strap)
                    .Box(new(-0.1f, 0.12f, 0.02f), new(0.012f, 0.12f, 0.02f), Palette.Strap);
                p.Accent.Frustum(new(0f, 0.245f, -0.005f), 0.142f, 0.134f, 0.028f, Color.White, segments: 10)
                    .Box(new(0f, 0.325f, -0.02f), new(0.06f, 0.02f, 0.06f), Color.White);
                break;
            case HelmetStyle.Tactical:
                p.Gear.Dome(new(0f, 0.215f, -0.01f), new(0.25f, 0.115f, 0.27f), p.GearShade)
                    .Box(new(0.112f, 0.16f, 0f), new(0.04f, 0.08f, 0.07f), Palette.GearBlack)
                    .Box(new(-0.112f, 0.16f, 0f), new(0.04f, 0.08f, 0.07f), Palette.GearBlack)
                    .Box(new(0f, 0.28f, 0.12f), new(0.04f, 0.04f, 0.03f), Palette.GearBlack)
                    .Box(new(0.11f, 0.255f, -0.02f), new(0.015f, 0.02f, 0.14f), Palette.GearBlack)
                    .Box(new(-0.11f, 0.255f, -0.02f), new(0.015f, 0.02f, 0.14f), Palette.GearBlack);
                p.Accent.Box(new(0f, 0.33f, -0.03f), new(0.05f, 0.015f, 0.07f), Color.White)
                    .Box(new(0f, 0.27f, -0.14f), new(0.05f, 0.04f, 0.015f), Color.White);
                break;
            case HelmetStyle.Beret:
                p.Accent.Cylinder(new(0.015f, 0.285f, -0.01f), 0.115f, 0.045f, Color.White, new Vector3(0f, 0f, -12f), segments: 10)
                    .Box(new(0.06f, 0.27f, 0.085f), new(0.03f, 0.035f, 0.01f), Palette.Brass);
                p.Gear.Frustum(new(0f, 0.255f, 0f), 0.108f, 0.11f, 0.025f, Palette.GearBlack, segments: 10)
                    .Box(new(0f, 0.186f, 0.108f), new(0.15f, 0.03f, 0.012f), Palette.Goggles);
                break;
            case HelmetStyle.Cap:
                p.Body.Frustum(new(0f, 0.27f, -0.005f), 0.11f, 0.105f, 0.08f, Color.White, segments: 10)
                    .Box(new(0f, 0.24f, 0.12f), new(0.17f, 0.015f, 0.08f), Color.White, new Vector3(-8f, 0f, 0f));
                p.Accent.Box(new(0f, 0.27f, 0.1f), new(0.04f, 0.03f, 0.012f), Color.White);
                break;
            case HelmetStyle.Boonie:
                p.Body.Cylinder(new(0f, 0.245f, 0f), 0.2f, 0.015f, Color.White, segments: 12)
                    .Frustum(new(0f, 0.29f, 0f), 0.118f, 0.108f, 0.085f, Color.White, segments: 10);
                p.Accent.Frustum(new(0f, 0.265f, 0f), 0.12f, 0.118f, 0.02f, Color.White, segments: 10);
                break;
            default:
                p.Gear.Dome(new(0f, 0.19f, -0.005f), new(0.225f, 0.13f, 0.24f), Palette.GearBlack)
                    .Box(new(0f, 0.11f, 0.075f), new(0.2f, 0.1f, 0.09f), Palette.GearBlack);
                p.Accent.Box(new(0f, 0.305f, -0.01f), new(0.05f, 0.03f, 0.05f), Color.White);
                break;
        }
    }

    private static void BuildUpperArm(BoneParts p)
    {
        p.Body.Sphere(new(0f, -0.01f, 0f), new(0.15f, 0.15f, 0.15f), Color.White)
            .Frustum(new(0f, -0.15f, 0f), 0.058f, 0.068f, 0.28f, Color.White);
    }

    private static void BuildLowerArm(BoneParts p, float side)
    {
        p.Body.Sphere(new(0f, 0f, 0f), new(0.12f, 0.12f, 0.12f), Color.White)
            .Frustum(new(0f, -0.1f, 0f), 0.05f, 0.058f, 0.2f, Color.White);
        p.Gear.Frustum(new(0f, -0.205f, 0f), 0.054f, 0.057f, 0.04f, p.GearShade)
            .Box(new(0f, -0.27f, 0.012f), new(0.085f, 0.1f, 0.1f), Palette.GearBlack)
            .Box(new(-0.04f * side, -0.25f, 0.055f), new(0.028f, 0.055f, 0.032f), Palette.GearBlack);
    }

    private static void BuildUpperLeg(BoneParts p, float side)
    {
        p.Body.Frustum(new(0f, -0.21f, 0f), 0.072f, 0.092f, 0.44f, Trousers)
            .Box(new(0.09f * side, -0.22f, 0f), new(0.035f, 0.12f, 0.1f), Trousers);
    }

    private static void BuildLowerLeg(BoneParts p)
    {
        p.Body.Sphere(new(0f, 0f, 0f), new(0.145f, 0.13f, 0.145f), Trousers)
            .Frustum(new(0f, -0.18f, 0f), 0.058f, 0.072f, 0.34f, Trousers);
        p.Gear.Box(new(0f, -0.02f, 0.068f), new(0.11f, 0.09f, 0.04f), p.GearColor)
            .Frustum(new(0f, -0.335f, 0f), 0.068f, 0.064f, 0.07f, Palette.Boot)
            .Box(new(0f, -0.405f, 0.035f), new(0.13f, 0.12f, 0.25f), Palette.Boot)
            .Box(new(0f, -0.47f, 0.035f), new(0.14f, 0.02f, 0.265f), Palette.GearBlack);
    }

    /// <summary>Trousers a shade darker than the jacket, so that the figure reads in two halves.</summary>
    private static readonly Color Trousers = new(0.86f, 0.86f, 0.86f);

    /// <summary>The four part builders of one bone and the gear colours of the look.</summary>
    private sealed class BoneParts(Color gear, bool far)
    {
        public PartBuilder Body { get; } = new(CamoMetresPerTile, far);

        public PartBuilder Gear { get; } = new(far: far);

        public PartBuilder Skin { get; } = new(far: far);

        public PartBuilder Accent { get; } = new(far: far);

        public Color GearColor { get; } = gear;

        public Color GearShade { get; } = TexturePainter.Shade(gear, 0.8f);
    }
}
