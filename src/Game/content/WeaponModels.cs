/*
 * Models the six weapons from code: each is a chain of coloured boxes, cylinders and similar
 * parts, and Design ties a kind to its body shape, its muzzle point and, for the launcher and
 * gatling, one separate moving part. Build and IconParts both start from Design and fetch geometry
 * through MainMesh and MovingMesh, so a game object and its icon ask for the same meshes under the
 * same keys. Shape functions run only inside the mesh factories, while muzzle and offsets are
 * plain numbers beside them. Those numbers repeat dimensions used in the shapes, so the two have
 * to be changed together.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>The weapon models, one distinct silhouette each.</summary>
public enum WeaponKind
{
    /// <summary>
    /// A new member needs an arm in both NameOf and Design, which throw ArgumentOutOfRangeException
    /// for a kind they don't list. The member's own name also becomes part of the mesh keys.
    /// </summary>
    Rifle,
    Smg,
    Shotgun,
    Sniper,
    Launcher,
    Gatling,
}

/// <summary>
/// Builds weapon models at real-world size in metres: origin at the pistol grip (where the hand holds it),
/// barrel along +Z, +Y up. Each has a child "FirePoint" at the muzzle facing +Z; the gatling has a child "Barrel"
/// whose local Z is the spin axis, and the launcher a child "Warhead" (the loaded rocket, to hide while
/// reloading). The fire point holds a hidden muzzle flash (<see cref="Markers.MuzzleFlash"/>). Everything but
/// those children is one mesh drawn with one vertex-coloured material.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Build gives these names to the child objects, so code that finds a child by name depends on
    /// the exact text.
    /// </summary>
    public const string FirePoint = "FirePoint";
    public const string Barrel = "Barrel";
    public const string Warhead = "Warhead";

    /// <summary>
    /// Evaluated once when the class is initialised. Enum.GetValues sorts by numeric value, which
    /// here equals declaration order, and a new kind appears without an edit.
    /// </summary>
    public static IReadOnlyList<WeaponKind> All { get; } = Enum.GetValues<WeaponKind>();

    /// <summary>The weapon's name as the game refers to it ("rifle", "smg", "shotgun", "sniper", "launcher", "gatling").</summary>
    public static string NameOf(WeaponKind kind) => kind switch
    {
        WeaponKind.Rifle => "rifle",
        WeaponKind.Smg => "smg",
        WeaponKind.Shotgun => "shotgun",
        WeaponKind.Sniper => "sniper",
        WeaponKind.Launcher => "launcher",
        WeaponKind.Gatling => "gatling",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown weapon."),
    };

    /// <summary>The muzzle, where "FirePoint" sits, relative to the grip, metres.</summary>
    public static Vector3 MuzzleOf(WeaponKind kind) => Design(kind).Muzzle;

    /// <summary>
    /// Builds the weapon named <see cref="NameOf"/> under <paramref name="parent"/> (for instance a soldier's
    /// weapon hold) or at the top level, and returns its root.
    /// </summary>
    public static SceneObject Build(ContentLibrary content, WeaponKind kind, World world, Transform? parent = null)
    {
        var design = Design(kind);
        var material = content.VertexColored("Weapon");
        // The root sits at zero offset from its parent, so the grip origin of the mesh lands
        // exactly on the parent's origin, such as a hand.
        var root = ModelObjects.Child(world, parent, NameOf(kind), Vector3.Zero);
        root.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MainMesh(content, kind);
            r.SharedMaterial = material;
        });

        // Only the launcher and gatling pass this test; for the other kinds Moving is null and no
        // extra child is made.
        if (design.Moving is { } moving)
        {
            // The part gets its own object and renderer, so it can be turned or hidden without
            // touching the body. Its mesh is modelled round its own origin, and the offset puts
            // that origin in place on the weapon.
            ModelObjects.Renderer(world, root.Transform, moving.Name, MovingMesh(content, kind), material, moving.Offset);
        }

        // Parented to the root and not to the moving part, so spinning the gatling's barrels or
        // hiding the rocket leaves the fire point and its flash alone.
        var firePoint = ModelObjects.Child(world, root.Transform, FirePoint, design.Muzzle);
        Markers.AddMuzzleFlash(content, world, firePoint.Transform);
        return root;
    }

    /// <summary>The meshes of a weapon with their offsets from the grip, for drawing its icon.</summary>
    internal static IReadOnlyList<(Mesh Mesh, Vector3 Offset)> IconParts(ContentLibrary content, WeaponKind kind)
    {
        var design = Design(kind);
        // Offsets must agree with those Build uses, or the icon would show the part in another
        // place than the model. The body is already in grip coordinates, hence zero. The fire
        // point and flash are left out because only solid parts belong in the silhouette.
        return design.Moving is { } moving
            ? [(MainMesh(content, kind), Vector3.Zero), (MovingMesh(content, kind), moving.Offset)]
            : [(MainMesh(content, kind), Vector3.Zero)];
    }

    /// <summary>
    /// The key holds the kind and must differ from the moving part's key, since both meshes of a
    /// weapon go through the same library. The factory starts from a fresh PartBuilder, so no parts
    /// carry over from another weapon.
    /// </summary>
    private static Mesh MainMesh(ContentLibrary content, WeaponKind kind) =>
        content.Mesh($"Weapon/{kind}", () => Design(kind).Body(new PartBuilder()).Build($"Weapon {NameOf(kind)}"));

    /// <summary>
    /// Call only for a kind whose design has a moving part, as both callers check first. For the
    /// rest, reading Value in the factory throws InvalidOperationException.
    /// </summary>
    private static Mesh MovingMesh(ContentLibrary content, WeaponKind kind) =>
        content.Mesh($"Weapon/{kind}/Moving", () => Design(kind).Moving!.Value.Shape(new PartBuilder()).Build($"Weapon {NameOf(kind)} {Design(kind).Moving!.Value.Name}"));

    /// <summary>
    /// Body and Shape are delegates, so asking for just the muzzle builds no geometry. Muzzle and
    /// Offset are measured from the grip, whereas Shape draws in coordinates relative to Offset.
    /// </summary>
    private sealed record WeaponDesign(Func<PartBuilder, PartBuilder> Body, Vector3 Muzzle, (string Name, Vector3 Offset, Func<PartBuilder, PartBuilder> Shape)? Moving = null);

    /// <summary>
    /// Each muzzle lies on the barrel's axis, at or slightly ahead of the foremost part. The
    /// rifle's last cylinder is centred at z 0.565 and 0.05 long, so it ends at 0.565 + 0.025 =
    /// 0.59, the muzzle's z. The gatling's barrels end at 0.2 + 0.3 + 0.29 = 0.79, just short of
    /// 0.8. Lengthening a barrel means moving its muzzle here too.
    /// </summary>
    private static WeaponDesign Design(WeaponKind kind) => kind switch
    {
        WeaponKind.Rifle => new(Rifle, new Vector3(0f, 0.08f, 0.59f)),
        WeaponKind.Smg => new(Smg, new Vector3(0f, 0.072f, 0.41f)),
        WeaponKind.Shotgun => new(Shotgun, new Vector3(0f, 0.1f, 0.66f)),
        WeaponKind.Sniper => new(Sniper, new Vector3(0f, 0.075f, 0.84f)),
        WeaponKind.Launcher => new(Launcher, new Vector3(0f, 0.12f, 0.92f), (Warhead, new Vector3(0f, 0.12f, 0.5f), LauncherWarhead)),
        WeaponKind.Gatling => new(Gatling, new Vector3(0f, 0.1f, 0.8f), (Barrel, new Vector3(0f, 0.1f, 0.2f), GatlingBarrels)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown weapon."),
    };

    /// <summary>
    /// Shared by all six bodies, so a change here shifts every weapon in the hand. The origin lies
    /// inside the first box, whose centre is 1 cm below and 1.5 cm behind it.
    /// </summary>
    private static PartBuilder Grip(PartBuilder b, Color color) =>
        b.Box(new(0f, -0.01f, -0.015f), new(0.032f, 0.11f, 0.045f), color, new Vector3(-15f, 0f, 0f))
            .Box(new(0f, 0.035f, 0.03f), new(0.008f, 0.03f, 0.04f), Palette.Gunmetal);

    private static PartBuilder Rifle(PartBuilder b)
    {
        // The return value is dropped because the builder collects parts in place; the chain below
        // continues on the same b.
        Grip(b, Palette.Polymer);
        // Boxes take a centre and a full size, so neighbours meet by arithmetic: this one spans z
        // 0.05 ± 0.15, ending at 0.2, where the olive one (0.3 ± 0.1) begins. The two polymer
        // boxes tilted 12 and 24 degrees together suggest a curved magazine. The lens reaches 3 mm
        // past the front of its housing, so it isn't buried in it.
        return b.Box(new(0f, 0.075f, 0.05f), new(0.05f, 0.08f, 0.3f), Palette.Gunmetal)
            .Box(new(0f, 0.123f, 0.06f), new(0.03f, 0.016f, 0.3f), Palette.GunmetalLight)
            .Box(new(0f, 0.078f, 0.3f), new(0.058f, 0.066f, 0.2f), Palette.GunOlive)
            .Box(new(0f, 0.045f, 0.3f), new(0.04f, 0.01f, 0.18f), Palette.Polymer)
            .Cylinder(new(0f, 0.08f, 0.47f), 0.011f, 0.14f, Palette.Gunmetal, PartBuilder.AlongZ)
            .Cylinder(new(0f, 0.08f, 0.565f), 0.017f, 0.05f, Palette.Polymer, PartBuilder.AlongZ)
            .Box(new(0f, 0.125f, 0.39f), new(0.012f, 0.04f, 0.015f), Palette.Gunmetal)
            .Box(new(0f, 0.005f, 0.12f), new(0.028f, 0.1f, 0.07f), Palette.Polymer, new Vector3(12f, 0f, 0f))
            .Box(new(0f, -0.085f, 0.14f), new(0.028f, 0.08f, 0.065f), Palette.Polymer, new Vector3(24f, 0f, 0f))
            .Box(new(0f, 0.085f, -0.14f), new(0.03f, 0.035f, 0.1f), Palette.Gunmetal)
            .Box(new(0f, 0.06f, -0.225f), new(0.04f, 0.09f, 0.14f), Palette.Polymer)
            .Box(new(0f, 0.045f, -0.3f), new(0.045f, 0.12f, 0.025f), Palette.GearBlack)
            .Box(new(0f, 0.15f, 0.07f), new(0.035f, 0.04f, 0.07f), Palette.Polymer)
            .Box(new(0f, 0.155f, 0.106f), new(0.026f, 0.026f, 0.004f), Palette.Lens);
    }

    private static PartBuilder Smg(PartBuilder b)
    {
        Grip(b, Palette.Polymer);
        // The thick front cylinder is centred at z 0.34 and 0.14 long, so it ends at 0.41, the
        // muzzle in Design. The two thin rods at x ±0.018 join the body to the butt plate.
        return b.Box(new(0f, 0.07f, 0.05f), new(0.045f, 0.075f, 0.26f), Palette.Polymer)
            .Box(new(0f, 0.113f, 0.05f), new(0.025f, 0.012f, 0.22f), Palette.Gunmetal)
            .Cylinder(new(0f, 0.072f, 0.23f), 0.026f, 0.1f, Palette.Gunmetal, PartBuilder.AlongZ)
            .Cylinder(new(0f, 0.072f, 0.34f), 0.022f, 0.14f, Palette.GearBlack, PartBuilder.AlongZ, segments: 10)
            .Box(new(0f, -0.045f, 0.11f), new(0.024f, 0.17f, 0.036f), Palette.Gunmetal, new Vector3(5f, 0f, 0f))
            .Box(new(0f, 0.012f, 0.22f), new(0.024f, 0.07f, 0.03f), Palette.Polymer)
            .Box(new(0.018f, 0.06f, -0.15f), new(0.008f, 0.012f, 0.18f), Palette.Gunmetal)
            .Box(new(-0.018f, 0.06f, -0.15f), new(0.008f, 0.012f, 0.18f), Palette.Gunmetal)
            .Box(new(0f, 0.045f, -0.24f), new(0.045f, 0.075f, 0.016f), Palette.Polymer)
            .Box(new(0f, 0.128f, 0.0f), new(0.02f, 0.025f, 0.03f), Palette.Gunmetal);
    }

    private static PartBuilder Shotgun(PartBuilder b)
    {
        Grip(b, Palette.GunWood);
        // The barrel is centred at z 0.4 and 0.52 long, ending at the muzzle's 0.66. The chain's
        // result isn't kept, as the loop below goes on adding to b.
        b.Box(new(0f, 0.075f, 0.04f), new(0.05f, 0.08f, 0.22f), Palette.Gunmetal)
            .Cylinder(new(0f, 0.1f, 0.4f), 0.017f, 0.52f, Palette.Gunmetal, PartBuilder.AlongZ)
            .Cylinder(new(0f, 0.062f, 0.37f), 0.015f, 0.44f, Palette.GunmetalLight, PartBuilder.AlongZ)
            .Cylinder(new(0f, 0.062f, 0.32f), 0.026f, 0.16f, Palette.GunWood, PartBuilder.AlongZ, segments: 8)
            .Box(new(0f, 0.122f, 0.645f), new(0.008f, 0.012f, 0.01f), Palette.Brass)
            .Box(new(0f, 0.06f, -0.19f), new(0.042f, 0.1f, 0.26f), Palette.GunWood, new Vector3(-6f, 0f, 0f))
            .Box(new(0f, 0.035f, -0.325f), new(0.046f, 0.125f, 0.025f), Palette.GearBlack, new Vector3(-6f, 0f, 0f));

        // A row of red shells in a holder on the right of the receiver.
        for (int i = 0; i < 4; i++)
        {
            // Centres run at z -0.03, 0, 0.03 and 0.06, leaving 1 cm between shells of 1 cm
            // radius. At x 0.031 each is sunk 4 mm into the receiver, whose side is at 0.025, so
            // none floats. Being on +X, they face the icon's viewer.
            b.Cylinder(new(0.031f, 0.075f, -0.03f + (i * 0.03f)), 0.01f, 0.05f, Palette.TeamRed, segments: 6);
        }

        return b;
    }

    private static PartBuilder Sniper(PartBuilder b)
    {
        Grip(b, Palette.GunTan);
        // The scope's parts share the axis at y 0.155 and overlap or touch along z: the tube ends
        // at 0.19, the front flare covers 0.18 to 0.26, and the lens starts at 0.26. Move them
        // together, along with the two mounts beneath.
        return b.Box(new(0f, 0.07f, 0.02f), new(0.05f, 0.07f, 0.26f), Palette.GunOlive)
            .Box(new(0f, 0.04f, -0.27f), new(0.048f, 0.11f, 0.3f), Palette.GunTan)
            .Box(new(0f, 0.112f, -0.23f), new(0.04f, 0.035f, 0.16f), Palette.GunTan)
            .Box(new(0f, 0.03f, -0.435f), new(0.052f, 0.14f, 0.03f), Palette.GearBlack)
            .Cylinder(new(0f, 0.075f, 0.3f), 0.029f, 0.32f, Palette.GunTan, PartBuilder.AlongZ)
            .Cylinder(new(0f, 0.075f, 0.6f), 0.012f, 0.3f, Palette.Gunmetal, PartBuilder.AlongZ)
            .Box(new(0f, 0.075f, 0.785f), new(0.036f, 0.03f, 0.07f), Palette.Gunmetal)
            .Cylinder(new(0f, 0.155f, 0.04f), 0.02f, 0.3f, Palette.Gunmetal, PartBuilder.AlongZ, segments: 10)
            .Frustum(new(0f, 0.155f, 0.22f), 0.02f, 0.034f, 0.08f, Palette.Gunmetal, PartBuilder.AlongZ, segments: 10)
            .Frustum(new(0f, 0.155f, -0.13f), 0.02f, 0.026f, 0.06f, Palette.Gunmetal, PartBuilder.AlongMinusZ, segments: 10)
            .Cylinder(new(0f, 0.155f, 0.262f), 0.03f, 0.004f, Palette.Lens, PartBuilder.AlongZ, segments: 10)
            .Cylinder(new(0f, 0.185f, 0.04f), 0.012f, 0.025f, Palette.GunmetalLight, segments: 6)
            .Cylinder(new(0.03f, 0.155f, 0.04f), 0.012f, 0.025f, Palette.GunmetalLight, PartBuilder.AlongX, segments: 6)
            .Box(new(0f, 0.118f, -0.03f), new(0.03f, 0.035f, 0.025f), Palette.GearBlack)
            .Box(new(0f, 0.118f, 0.1f), new(0.03f, 0.035f, 0.025f), Palette.GearBlack)
            .Cylinder(new(0.045f, 0.08f, -0.06f), 0.006f, 0.05f, Palette.Gunmetal, PartBuilder.AlongX, segments: 4)
            .Sphere(new(0.072f, 0.08f, -0.06f), new(0.018f, 0.018f, 0.018f), Palette.GearBlack)
            .Box(new(0.016f, 0.04f, 0.36f), new(0.008f, 0.008f, 0.2f), Palette.GearBlack)
            .Box(new(-0.016f, 0.04f, 0.36f), new(0.008f, 0.008f, 0.2f), Palette.GearBlack)
            .Box(new(0f, -0.025f, 0.06f), new(0.026f, 0.06f, 0.06f), Palette.Gunmetal);
    }

    private static PartBuilder Launcher(PartBuilder b)
    {
        Grip(b, Palette.GearBlack);
        // The tube spans z -0.46 to 0.5, and its mouth at 0.5 is the warhead's offset in Design,
        // so a change of length must be made in both. AlongMinusZ turns the rear flare so that its
        // wider radius, 0.058, points backwards. The rocket is not drawn here, which lets it be
        // hidden separately.
        return b.Cylinder(new(0f, 0.12f, 0.02f), 0.036f, 0.96f, Palette.GunOlive, PartBuilder.AlongZ, segments: 10)
            .Frustum(new(0f, 0.12f, -0.52f), 0.036f, 0.058f, 0.14f, Palette.GunOlive, PartBuilder.AlongMinusZ, segments: 10)
            .Cylinder(new(0f, 0.12f, 0.05f), 0.043f, 0.26f, Palette.GunWood, PartBuilder.AlongZ, segments: 10)
            .Cylinder(new(0f, 0.12f, 0.49f), 0.041f, 0.03f, Palette.Gunmetal, PartBuilder.AlongZ, segments: 10)
            .Box(new(0f, 0.06f, 0.02f), new(0.03f, 0.05f, 0.08f), Palette.Gunmetal)
            .Box(new(0f, 0.03f, 0.27f), new(0.028f, 0.1f, 0.04f), Palette.GearBlack, new Vector3(-10f, 0f, 0f))
            .Box(new(-0.055f, 0.16f, 0.13f), new(0.03f, 0.05f, 0.1f), Palette.Gunmetal)
            .Cylinder(new(-0.055f, 0.17f, 0.185f), 0.013f, 0.01f, Palette.Lens, PartBuilder.AlongZ, segments: 6)
            .Box(new(0f, 0.165f, 0.4f), new(0.01f, 0.03f, 0.01f), Palette.Gunmetal);
    }

    /// <summary>The loaded rocket sticking out of the tube's mouth, relative to the mouth.</summary>
    private static PartBuilder LauncherWarhead(PartBuilder b) =>
        b.Cylinder(new(0f, 0f, 0.06f), 0.028f, 0.12f, Palette.GunOlive, PartBuilder.AlongZ, segments: 10)
            .Frustum(new(0f, 0f, 0.2f), 0.058f, 0.03f, 0.16f, Palette.GearOlive, PartBuilder.AlongZ, segments: 10)
            .Frustum(new(0f, 0f, 0.1f), 0.03f, 0.058f, 0.04f, Palette.GearOlive, PartBuilder.AlongZ, segments: 10)
            .Cone(new(0f, 0f, 0.31f), 0.03f, 0.06f, Palette.Gunmetal, PartBuilder.AlongZ, segments: 10);

    private static PartBuilder Gatling(PartBuilder b)
    {
        Grip(b, Palette.GearBlack);
        // The housing is centred on y 0.1, the height of both the spin axis and the muzzle in
        // Design. The ammunition box on the left ends at x -0.08, 2 cm short of the housing's side
        // at -0.06, and the tilted brass piece bridges that gap.
        return b.Box(new(0f, 0.1f, 0.06f), new(0.12f, 0.13f, 0.28f), Palette.Gunmetal)
            .Cylinder(new(0f, 0.1f, 0.2f), 0.06f, 0.04f, Palette.GunmetalLight, PartBuilder.AlongZ, segments: 10)
            .Box(new(0f, 0.1f, -0.11f), new(0.1f, 0.1f, 0.06f), Palette.GearBlack)
            .Box(new(0f, 0.225f, 0.06f), new(0.025f, 0.02f, 0.22f), Palette.GearBlack)
            .Box(new(0f, 0.19f, -0.04f), new(0.02f, 0.05f, 0.02f), Palette.GearBlack)
            .Box(new(0f, 0.19f, 0.16f), new(0.02f, 0.05f, 0.02f), Palette.GearBlack)
            .Box(new(-0.14f, 0.04f, 0.03f), new(0.12f, 0.15f, 0.18f), Palette.GunOlive)
            .Box(new(-0.14f, 0.12f, 0.03f), new(0.125f, 0.015f, 0.185f), Palette.GearOlive)
            .Box(new(-0.075f, 0.12f, 0.08f), new(0.05f, 0.03f, 0.1f), Palette.Brass, new Vector3(0f, 0f, 25f))
            .Box(new(0f, 0.015f, 0.17f), new(0.03f, 0.09f, 0.035f), Palette.GearBlack);
    }

    /// <summary>Six barrels round the spin axis (local Z) with clamps, from the housing forwards.</summary>
    private static PartBuilder GatlingBarrels(PartBuilder b)
    {
        for (int i = 0; i < 6; i++)
        {
            // Steps of 60 degrees: i = 0 gives (0.038, 0) and i = 1 about (0.019, 0.033).
            // Neighbouring axes are thus 0.038 apart, wider than the 0.024 barrel diameter, so the
            // barrels stay separate.
            float angle = i * MathF.Tau / 6f;
            var offset = new Vector3(MathF.Cos(angle) * 0.038f, MathF.Sin(angle) * 0.038f, 0.3f);
            b.Cylinder(offset, 0.012f, 0.58f, Palette.Gunmetal, PartBuilder.AlongZ, segments: 6);
        }

        // The clamps are centred on the axis with radii 0.056 and 0.054, more than the barrels'
        // outer reach of 0.038 + 0.012 = 0.05, so they enclose the ring. Keeping everything
        // symmetrical about x = y = 0 prevents a wobble when the part spins.
        return b.Cylinder(new(0f, 0f, 0.27f), 0.014f, 0.54f, Palette.GunmetalLight, PartBuilder.AlongZ, segments: 6)
            .Cylinder(new(0f, 0f, 0.16f), 0.056f, 0.025f, Palette.GunmetalLight, PartBuilder.AlongZ, segments: 10)
            .Cylinder(new(0f, 0f, 0.56f), 0.054f, 0.03f, Palette.GunmetalLight, PartBuilder.AlongZ, segments: 10);
    }
}
