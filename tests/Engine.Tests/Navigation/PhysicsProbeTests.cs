/*
 * Checks how PhysicsProbe turns the colliders of a physics world into answers for navigation. One
 * test bakes a grid through the probe and asks for heights and a path; the other compares
 * IsBlocked with direct sphere checks at random places. Both build their scene with Box and run a
 * frame before they ask.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Engine.Tests.Navigation;

public class PhysicsProbeTests
{
    [Fact]
    public void A_grid_baked_from_static_colliders_routes_around_a_wall_and_ignores_moving_bodies()
    {
        var world = new World();
        Box(world, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Reaches from z = -6 to 6 on a floor that ends at ±10, so there is a way round at either
        // end.
        Box(world, "wall", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 12));
        var crate = Box(world, "crate", new Vector3(5, 0.5f, 5), new Vector3(1, 1, 1));
        crate.AddComponent<Rigidbody>();
        world.RunFrame(0.02);

        var navigation = NavigationSystem.Of(world);
        var grid = navigation.Bake(new NavBounds(new Vector3(-10, -1, -10), new Vector3(10, 3, 10)), new PhysicsProbe(world.Physics()));
        var corners = new List<Vector3>();

        // The wall's top is ground of its own, out of reach; the crate is a moving body, so the floor shows through.
        Assert.True(grid.TryGetCell(new Vector3(0.1f, 0, 0), out int wallX, out int wallZ));
        Assert.Equal(2f, grid.HeightAt(wallX, wallZ), 2);
        Assert.True(grid.TryGetCell(new Vector3(5.1f, 0, 5.1f), out int crateX, out int crateZ));
        Assert.True(grid.IsWalkable(crateX, crateZ));
        // The crate's top is at 1, so a height of 0 shows that the crate was left out of the bake.
        Assert.Equal(0f, grid.HeightAt(crateX, crateZ), 2);
        Assert.True(navigation.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), corners));
        Assert.True(corners.Count > 2);
        Assert.Contains(corners, c => MathF.Abs(c.Z) > 6f);
        Assert.All(corners, c => Assert.InRange(c.Y, -0.05f, 0.05f));
    }

    [Fact]
    public void A_place_is_blocked_exactly_when_a_sphere_of_the_standing_stack_touches_a_static_collider()
    {
        // A turned wall, a ball and a bar at head height, which only the top of the stack reaches.
        var world = new World();
        Box(world, "wall", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 6)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        world.CreateObject("ball").AddComponent<SphereCollider>(c => c.Radius = 0.7f).Transform.Position = new Vector3(4, 0.5f, 4);
        Box(world, "bar", new Vector3(-4, 1.7f, 0), new Vector3(0.3f, 0.2f, 6));
        world.RunFrame(0.02);
        var physics = world.Physics();
        var probe = new PhysicsProbe(physics);
        // The fixed seed repeats the same places on each run.
        var random = new Random(9);
        int blocked = 0;
        for (int i = 0; i < 2000; i++)
        {
            var feet = new Vector3(((float)random.NextDouble() * 14f) - 7f, 0.45f, ((float)random.NextDouble() * 14f) - 7f);
            // Two spheres reach 1.2 above the feet; a third would reach 1.6, past the height of
            // 1.35. From 0.45 the upper one ends at 1.65, just above the bar's underside at 1.6.
            bool stack = physics.CheckSphere(feet + new Vector3(0, 0.4f, 0), 0.4f) || physics.CheckSphere(feet + new Vector3(0, 0.8f, 0), 0.4f);
            Assert.Equal(stack, probe.IsBlocked(feet, 0.4f, 1.35f));
            blocked += stack ? 1 : 0;
        }

        // Guards the comparison itself: it would prove little if nearly all places gave the same
        // answer.
        Assert.InRange(blocked, 100, 1900);
    }

    private static SceneObject Box(World world, string name, Vector3 center, Vector3 size)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>(b => b.Size = size);
        return obj;
    }
}
