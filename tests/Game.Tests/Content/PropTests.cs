/*
 * Builds props, markers and projectiles in a fresh World and checks their size, surface, materials
 * and named parts. A table maps each prop name to its builder, expected surface and size range;
 * the theory takes a name, looks up that row and builds the prop. The remaining tests cover
 * sharing between props, team flags, marker parts and the direction of projectiles, whose boxes
 * come from SoldierModelTests.WorldBounds.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class PropTests
{
    /// <summary>
    /// Only the names travel as theory data; the delegates stay in the table. A new row there
    /// becomes a new test case by itself.
    /// </summary>
    public static TheoryData<string> PropNames => [.. Builders.Keys];

    /// <summary>
    /// Sizes are world extents along X, Y and Z, with both ends allowed. The ranges are loose for
    /// props shaped by a seed and tight where the caller gives the size: the ramp asked for as 3 x
    /// 1 x 5 may exceed that by 0.01 at most. The lambdas also fix the optional arguments, so
    /// changing a length or seed here means checking the range beside it.
    /// </summary>
    private static readonly Dictionary<string, (Func<ContentLibrary, World, Prop> Build, string Surface, Vector3 MinSize, Vector3 MaxSize)> Builders = new()
    {
        ["crate"] = ((c, w) => Props.Crate(c, w), Surfaces.Wood, new(0.9f, 0.9f, 0.9f), new(1.1f, 1.1f, 1.1f)),
        ["barrel"] = ((c, w) => Props.Barrel(c, w), Surfaces.Metal, new(0.5f, 0.85f, 0.5f), new(0.7f, 1f, 0.7f)),
        ["container"] = ((c, w) => Props.ShippingContainer(c, w), Surfaces.Metal, new(2.3f, 2.5f, 6f), new(2.6f, 2.7f, 6.2f)),
        ["wall"] = ((c, w) => Props.ConcreteWall(c, w, length: 6f), Surfaces.Concrete, new(6f, 2.3f, 0.3f), new(6.2f, 2.5f, 0.5f)),
        ["barrier"] = ((c, w) => Props.Barrier(c, w), Surfaces.Concrete, new(2.9f, 0.9f, 0.5f), new(3.1f, 1.1f, 0.7f)),
        ["sandbags"] = ((c, w) => Props.SandbagWall(c, w, bagsAlong: 4, rows: 4), Surfaces.Dirt, new(2f, 0.5f, 0.3f), new(2.6f, 0.8f, 0.5f)),
        ["ramp"] = ((c, w) => Props.Ramp(c, w, new Vector3(3f, 1f, 5f)), Surfaces.Concrete, new(3f, 1f, 5f), new(3.01f, 1.01f, 5.01f)),
        ["watchtower"] = ((c, w) => Props.Watchtower(c, w), Surfaces.Wood, new(2.4f, 4.5f, 2.4f), new(4.5f, 6f, 4.5f)),
        ["bunker"] = ((c, w) => Props.Bunker(c, w), Surfaces.Concrete, new(4f, 2.3f, 4f), new(4.5f, 2.8f, 4.5f)),
        ["fence"] = ((c, w) => Props.Fence(c, w, length: 6f), Surfaces.Wood, new(6f, 1.3f, 0.1f), new(6.2f, 1.5f, 0.2f)),
        ["pine"] = ((c, w) => Props.PineTree(c, w, seed: 3), Surfaces.Wood, new(1.5f, 4.5f, 1.5f), new(4f, 8f, 4f)),
        ["broadleaf"] = ((c, w) => Props.BroadleafTree(c, w, seed: 2), Surfaces.Wood, new(1.5f, 4f, 1.5f), new(5f, 7f, 5f)),
        ["rock"] = ((c, w) => Props.Rock(c, w, seed: 5, size: 2f), Surfaces.Concrete, new(1f, 0.7f, 1f), new(2.6f, 2f, 2.6f)),
        ["base"] = ((c, w) => Props.Base(c, w), Surfaces.Concrete, new(6f, 5f, 6f), new(8f, 8f, 8f)),
        ["ground"] = ((c, w) => Props.Ground(c, w, GroundKind.Snow, 40f), Surfaces.Dirt, new(40f, 0f, 40f), new(40f, 0.01f, 40f)),
        ["portal"] = ((c, w) => Markers.SpawnPortal(c, w), Surfaces.Metal, new(2.2f, 2.5f, 2.2f), new(2.8f, 3f, 2.8f)),
        ["pickup marker"] = ((c, w) => Markers.PickupMarker(c, w), Surfaces.Dirt, new(0.4f, 1.3f, 0.4f), new(1.2f, 2f, 1.2f)),
    };

    [Theory]
    [MemberData(nameof(PropNames))]
    public void A_prop_stands_on_the_ground_at_its_size_and_suggests_a_surface(string name)
    {
        var (build, surface, minSize, maxSize) = Builders[name];
        var content = new ContentLibrary();
        var prop = build(content, new World());

        Assert.Equal(surface, prop.Surface);
        Assert.NotEmpty(prop.Root.GetComponentsInChildren<MeshRenderer>());
        // Centre minus half the height is the underside, which must lie at 0 to two decimals: a
        // box 1 high has to be centred at 0.5.
        Assert.Equal(0f, prop.BoundsCenter.Y - (prop.BoundsSize.Y * 0.5f), 2);
        // Vector3.Max works per component, so it gives the size back unchanged only if no axis is
        // below the minimum. A crate 0.8 wide would come back as 0.9 on X and fail.
        Assert.True(Vector3.Max(prop.BoundsSize, minSize) == prop.BoundsSize, $"{name}: {prop.BoundsSize} is smaller than {minSize}");
        // The mirror of the check above: Min changes any axis that exceeds its maximum.
        Assert.True(Vector3.Min(prop.BoundsSize, maxSize) == prop.BoundsSize, $"{name}: {prop.BoundsSize} is larger than {maxSize}");
        Assert.All(prop.Root.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.SharedMaterial));
    }

    [Fact]
    public void Props_share_their_meshes_and_materials_and_can_live_in_templates()
    {
        var content = new ContentLibrary();
        var world = new World();
        var template = world.CreateTemplate("Crates");
        // The first crate is built below the template and the second straight into the world, so
        // the sharing checks span both kinds of parent.
        var a = Props.Crate(content, world, template.Transform);
        var b = Props.Crate(content, world);

        var ra = a.Root.GetComponentInChildren<MeshRenderer>()!;
        var rb = b.Root.GetComponentInChildren<MeshRenderer>()!;
        // The crate was never marked itself; it counts as a template through the parent it was
        // built under.
        Assert.True(a.Root.IsTemplate);
        Assert.Same(ra.Mesh, rb.Mesh);
        Assert.Same(ra.SharedMaterial, rb.SharedMaterial);
        // The path is relative to the spawned copy, so this shows that the crate and its child
        // were copied along.
        Assert.NotNull(world.Spawn(template).Transform.Find("Crate/Model"));
    }

    [Fact]
    public void The_base_flies_a_flag_in_its_team_colour()
    {
        var content = new ContentLibrary();
        var world = new World();
        var red = Props.Base(content, world, team: Palette.TeamRed);
        var blue = Props.Base(content, world, team: Palette.TeamBlue);

        // The flag is found by name among the direct children of the root, so renaming or nesting
        // it breaks this lookup.
        var redFlag = red.Root.Transform.Find("Flag")!.SceneObject.GetComponent<MeshRenderer>()!;
        var blueFlag = blue.Root.Transform.Find("Flag")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Palette.TeamRed, redFlag.SharedMaterial!.Color);
        Assert.Equal(Palette.TeamBlue, blueFlag.SharedMaterial!.Color);
        // The base stands at the origin, so the world height is also the height above its foot.
        Assert.True(redFlag.Transform.Position.Y > 5f, "the flag is not up its pole");
    }

    [Fact]
    public void Markers_have_their_moving_parts_and_glow()
    {
        var content = new ContentLibrary();
        var world = new World();
        var portal = Markers.SpawnPortal(content, world);
        var pickup = Markers.PickupMarker(content, world);

        var ring = portal.Root.Transform.Find(Markers.PortalRing)!.SceneObject.GetComponent<MeshRenderer>()!;
        var arrow = pickup.Root.Transform.Find(Markers.PickupArrow)!.SceneObject.GetComponent<MeshRenderer>()!;
        // The ring adds its light to what is behind it, while the arrow ignores scene lighting;
        // both therefore stay bright in the dark.
        Assert.Equal(Shading.Additive, ring.SharedMaterial!.Shading);
        Assert.Equal(Shading.Unlit, arrow.SharedMaterial!.Shading);
        Assert.True(arrow.Transform.Position.Y > 1f);
    }

    [Fact]
    public void Projectiles_point_forwards()
    {
        var content = new ContentLibrary();
        var world = new World();
        // Projectiles are built at the origin without a turn, so world Z is their own forward axis
        // and the signs below tell front from back.
        var rocket = SoldierModelTests.WorldBounds(Projectiles.Rocket(content, world));
        var tracer = SoldierModelTests.WorldBounds(Projectiles.Tracer(content, world, length: 1f));
        var bullet = SoldierModelTests.WorldBounds(Projectiles.Bullet(content, world));
        var grenade = SoldierModelTests.WorldBounds(Projectiles.Grenade(content, world));

        Assert.True(rocket.Max.Z > 0.2f && rocket.Min.Z < -0.3f, "rocket: nose ahead, exhaust behind");
        // The origin is the tracer's head: with length 1 it reaches back to about Z = -1 and
        // hardly past 0 in front.
        Assert.InRange(tracer.Max.Z, 0f, 0.05f);
        Assert.InRange(tracer.Min.Z, -1.01f, -0.95f);
        // Longer than 2 cm along Z and thinner than 1 cm along X, so a bullet lying sideways
        // fails.
        Assert.True(bullet.Max.Z - bullet.Min.Z > 0.02f && bullet.Max.X - bullet.Min.X < 0.01f);
        Assert.InRange(grenade.Max.Y - grenade.Min.Y, 0.09f, 0.13f);
    }
}
