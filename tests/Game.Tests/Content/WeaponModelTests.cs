/*
 * Checks the built weapon models and their icons: size, orientation, marker positions, moving
 * parts and sharing. Each test builds weapons through WeaponModels.Build, which takes the content
 * library and the world they are placed in, then looks up named children such as the fire point,
 * barrel and warhead. Weapons point along +Z with the grip at the origin, and the measurements
 * rely on that. The icon test works on pixels instead, through ImageStats.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class WeaponModelTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so library and world start fresh and no
    /// weapon is left from another test.
    /// </summary>
    private readonly ContentLibrary content = new();
    private readonly World world = new();

    [Theory]
    [InlineData(WeaponKind.Rifle, "rifle", 0.8f, 1.0f)]
    [InlineData(WeaponKind.Smg, "smg", 0.5f, 0.75f)]
    [InlineData(WeaponKind.Shotgun, "shotgun", 0.9f, 1.1f)]
    [InlineData(WeaponKind.Sniper, "sniper", 1.1f, 1.4f)]
    [InlineData(WeaponKind.Launcher, "launcher", 1.1f, 1.6f)]
    [InlineData(WeaponKind.Gatling, "gatling", 0.8f, 1.1f)]
    public void A_weapon_is_real_size_grip_at_the_origin_and_fires_from_its_muzzle_forwards(WeaponKind kind, string name, float minLength, float maxLength)
    {
        var weapon = WeaponModels.Build(content, kind, world);
        var (min, max) = SoldierModelTests.WorldBounds(weapon);
        var firePoint = weapon.Transform.Find(WeaponModels.FirePoint);

        Assert.Equal(name, weapon.Name);
        Assert.InRange(max.Z - min.Z, minLength, maxLength);
        // The grip is at z = 0, so the weapon must reach behind it and more than 0.3 in front of
        // it.
        Assert.True(min.Z < 0f && max.Z > 0.3f, "the grip is not between stock and muzzle");
        Assert.InRange(min.Y, -0.15f, 0f);
        Assert.NotNull(firePoint);
        // World bounds are compared with a local position, which works only while the weapon
        // stands unmoved and unrotated at the origin. With the front at 0.70, the fire point may
        // lie no further back than 0.68.
        Assert.True(firePoint.LocalPosition.Z >= max.Z - 0.02f, $"fire point at {firePoint.LocalPosition.Z:F2} is behind the muzzle at {max.Z:F2}");
        // MuzzleOf gives the position without a built model, so the two must agree exactly.
        Assert.Equal(WeaponModels.MuzzleOf(kind), firePoint.LocalPosition);
        Assert.Equal(Vector3.UnitZ, firePoint.Forward);
        var flash = firePoint.Find(Markers.MuzzleFlash);
        Assert.NotNull(flash);
        // The flash object exists from the start but is inactive, so a new weapon shows no flash.
        Assert.False(flash.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_gatling_barrels_spin_about_their_own_axis_and_the_launcher_shows_its_loaded_rocket()
    {
        var gatling = WeaponModels.Build(content, WeaponKind.Gatling, world);
        var barrel = gatling.Transform.Find(WeaponModels.Barrel)!;
        // Mesh bounds are in the barrel's own space, where it turns about Z. A centre away from x
        // = 0, y = 0 would make the barrels swing in a circle.
        var (lo, hi) = barrel.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.Equal(0f, (lo.X + hi.X) * 0.5f, 3);
        Assert.Equal(0f, (lo.Y + hi.Y) * 0.5f, 3);
        Assert.True(hi.Z - lo.Z > 0.4f);
        Assert.False(gatling.Transform.Find(WeaponModels.FirePoint)!.IsChildOf(barrel), "the fire point would spin with the barrels");

        var launcher = WeaponModels.Build(content, WeaponKind.Launcher, world);
        var warhead = launcher.Transform.Find(WeaponModels.Warhead)!;
        Assert.NotNull(warhead.SceneObject.GetComponent<MeshRenderer>());
        // Adds the front of the rocket's mesh to its position: at 0.6 with a mesh reaching 0.2,
        // the fire point must lie beyond 0.8. This assumes the warhead is neither turned nor
        // scaled.
        Assert.True(launcher.Transform.Find(WeaponModels.FirePoint)!.LocalPosition.Z > warhead.LocalPosition.Z + warhead.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Max.Z);
    }

    [Fact]
    public void Every_weapon_has_its_own_silhouette_as_an_icon()
    {
        var icons = WeaponModels.All.Select(content.WeaponIcon).ToList();
        foreach (var icon in icons)
        {
            Assert.Equal((128, 64), (icon.Width, icon.Height));
            Assert.Equal(0, icon[0, 0].A);
            // The last pixel of a 128 by 64 icon, opposite the corner checked above.
            Assert.Equal(0, icon[127, 63].A);
            // Rejects an icon that is almost empty as well as one filled to a block.
            Assert.InRange(ImageStats.OpaqueShare(icon), 0.08f, 0.7f);
        }

        for (int i = 0; i < icons.Count; i++)
        {
            for (int j = i + 1; j < icons.Count; j++)
            {
                Assert.True(ImageStats.PixelDifference(icons[i], icons[j]) > 0.08f, $"{icons[i].Name} and {icons[j].Name} look alike");
            }
        }

        // A second request must return the same texture object, not an equal copy.
        Assert.Same(icons[0], content.WeaponIcon(WeaponKind.Rifle));
    }

    [Fact]
    public void A_weapon_is_one_mesh_and_is_shared_between_copies()
    {
        var a = WeaponModels.Build(content, WeaponKind.Sniper, world);
        var b = WeaponModels.Build(content, WeaponKind.Sniper, world);
        Assert.Same(a.GetComponent<MeshRenderer>()!.Mesh, b.GetComponent<MeshRenderer>()!.Mesh);
        // Inactive objects are counted too, the muzzle flash among them, so an extra hidden
        // renderer would also be noticed.
        Assert.Equal(2, a.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count);
    }
}
