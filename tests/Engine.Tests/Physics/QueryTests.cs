/*
 * Checks scene queries (rays, lines, sphere sweeps and overlaps) against small worlds of static
 * colliders. Each test places its shapes first, then takes the physics system from the world and
 * queries it directly, without running a frame. Expected distances follow from the geometry: a
 * unit box centred at z = 5 has its near face at 4.5. Between them the tests cover layer masks,
 * triggers, collider poses, result order, short buffers, allocation and invalid numbers.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Tests.Support;
using static FrontierSiege.Engine.Tests.Physics.PhysicsScene;

namespace FrontierSiege.Engine.Tests.Physics;

public class QueryTests
{
    public enum Target
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>
    /// Ray gets a direction and a reach, Line gets an end point instead, and Sphere sweeps a ball
    /// of radius 0.25. The switch in the theory sends the last one through its default arm.
    /// </summary>
    public enum Cast
    {
        Ray,
        Line,
        Sphere,
    }

    /// <summary>
    /// No real hit can have a negative distance, so -1 is free to mark the rows that expect
    /// nothing.
    /// </summary>
    private const float Miss = -1f;

    /// <summary>
    /// A unit-sized target centred 5 units ahead on +Z, cast at from the origin. The distance expected is where the
    /// ray meets its near face (4.5), or where a sphere of radius 0.25 touches it (4.25); -1 expects no hit.
    /// </summary>
    [Theory]
    [InlineData(Target.Box, Cast.Ray, 0, LayerMask.DefaultRaycastLayers, 10f, 4.5f)]
    [InlineData(Target.Sphere, Cast.Ray, 0, LayerMask.DefaultRaycastLayers, 10f, 4.5f)]
    [InlineData(Target.Capsule, Cast.Ray, 0, LayerMask.DefaultRaycastLayers, 10f, 4.5f)]
    [InlineData(Target.Box, Cast.Line, 0, LayerMask.DefaultRaycastLayers, 10f, 4.5f)]
    [InlineData(Target.Sphere, Cast.Line, 0, LayerMask.DefaultRaycastLayers, 10f, 4.5f)]
    [InlineData(Target.Capsule, Cast.Line, 0, LayerMask.DefaultRaycastLayers, 10f, 4.5f)]
    [InlineData(Target.Box, Cast.Sphere, 0, LayerMask.DefaultRaycastLayers, 10f, 4.25f)]
    [InlineData(Target.Sphere, Cast.Sphere, 0, LayerMask.DefaultRaycastLayers, 10f, 4.25f)]
    [InlineData(Target.Capsule, Cast.Sphere, 0, LayerMask.DefaultRaycastLayers, 10f, 4.25f)]
    [InlineData(Target.Box, Cast.Ray, 0, LayerMask.DefaultRaycastLayers, 4f, Miss)]
    [InlineData(Target.Sphere, Cast.Line, 0, LayerMask.DefaultRaycastLayers, 4f, Miss)]
    [InlineData(Target.Capsule, Cast.Sphere, 0, LayerMask.DefaultRaycastLayers, 4f, Miss)]
    [InlineData(Target.Box, Cast.Ray, 2, LayerMask.DefaultRaycastLayers, 10f, Miss)]
    [InlineData(Target.Sphere, Cast.Sphere, 2, LayerMask.DefaultRaycastLayers, 10f, Miss)]
    [InlineData(Target.Box, Cast.Ray, 2, 1 << 2, 10f, 4.5f)]
    [InlineData(Target.Capsule, Cast.Ray, 9, 1 << 9, 10f, 4.5f)]
    [InlineData(Target.Capsule, Cast.Line, 8, 1 << 9, 10f, Miss)]
    [InlineData(Target.Box, Cast.Sphere, 9, 1 << 9, 10f, 4.25f)]
    [InlineData(Target.Sphere, Cast.Ray, 0, 1 << 9, 10f, Miss)]
    [InlineData(Target.Box, Cast.Ray, 4, -20, 10f, Miss)]
    [InlineData(Target.Box, Cast.Line, 1, -20, 10f, Miss)]
    [InlineData(Target.Sphere, Cast.Ray, 9, -20, 10f, 4.5f)]
    [InlineData(Target.Capsule, Cast.Sphere, 3, -20, 10f, 4.25f)]
    public void Casts_meet_targets_on_the_masked_layers_at_their_surface(Target target, Cast cast, int layer, int mask, float reach, float expected)
    {
        var world = new World();
        // All three shapes reach 0.5 towards the caster: half the box's side, the sphere's radius
        // and the radius of the upright capsule. One expected distance therefore serves them all.
        var obj = target switch
        {
            Target.Box => Box(world, new Vector3(0f, 0f, 5f), Vector3.One, layer),
            Target.Sphere => Sphere(world, new Vector3(0f, 0f, 5f), 0.5f, layer),
            _ => Capsule(world, new Vector3(0f, 0f, 5f), 0.5f, 2f, layer),
        };
        var physics = world.Physics();

        RaycastHit hit;
        // The ray's direction has length 3 on purpose: the distance must still come back as 4.5
        // and not 1.5, so it is measured in world units and not in multiples of the direction. The
        // mask has one bit per layer. As -20 is the complement of 19 (binary 10011), it leaves out
        // layers 0, 1 and 4 and accepts others such as 3 and 9. The default mask is expected to
        // leave out layer 2.
        bool found = cast switch
        {
            Cast.Ray => physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out hit, reach, mask),
            Cast.Line => physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, reach), out hit, mask),
            _ => physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out hit, reach, mask),
        };

        // Exact comparison of floats works here because the constant arrives from the row
        // unchanged, with no arithmetic on it.
        if (expected == Miss)
        {
            Assert.False(found);
            return;
        }

        Assert.True(found);
        Assert.Same(obj.GetComponent<Collider>(), hit.Collider);
        Assert.Same(obj, hit.SceneObject);
        // The builders add no rigid body, so a hit on a static collider must report none.
        Assert.Null(hit.Rigidbody);
        Assert.Equal(expected, hit.Distance, 0.01f);
        // The point lies on the target's surface for a sphere sweep too: the ball's centre stops
        // at 4.25 and its radius of 0.25 reaches on to 4.5. The distance is that of the centre,
        // the point that of the touch.
        Assert.Equal(4.5f, hit.Point.Z, 0.01f);
        Assert.Equal(0f, hit.Point.X, 0.01f);
        // The normal points out of the target, back towards the caster, hence -1 on Z for a cast
        // along +Z.
        Assert.Equal(-1f, hit.Normal.Z, 0.01f);
    }

    [Fact]
    public void Triggers_are_hit_only_when_a_query_includes_them()
    {
        var world = new World();
        var zone = Box(world, new Vector3(0f, 0f, 3f), Vector3.One, name: "zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var wall = Box(world, new Vector3(0f, 0f, 6f), Vector3.One, name: "wall");
        var physics = world.Physics();

        // The zone spans z 2.5 to 3.5 and the wall starts at 5.5. A line that ends at 5 can
        // therefore meet only the zone, and the flag alone decides between a hit and a miss.
        Assert.True(physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 5f), includeTriggers: true));
        Assert.False(physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 5f)));
        // With triggers left out the ray must go on through the zone to the wall, not stop there
        // and report a miss.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var plain, 20f));
        Assert.Same(wall, plain.SceneObject);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var withTriggers, 20f, includeTriggers: true));
        Assert.Same(zone, withTriggers.SceneObject);
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0f, 0f, 3f), 0.2f, new Collider[4], includeTriggers: true));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0f, 0f, 3f), 0.2f, new Collider[4]));
    }

    [Fact]
    public void A_cast_starting_inside_a_collider_passes_through_it()
    {
        var world = new World();
        // The capsule encloses the origin, where both casts start. This is the case of a character
        // shooting from inside its own collider: the nearest hit must be the box ahead, not the
        // capsule at distance 0.
        Capsule(world, Vector3.Zero, 0.5f, 2f, name: "shooter");
        var target = Box(world, new Vector3(0f, 0f, 4f), Vector3.One, name: "target");
        var physics = world.Physics();

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 10f));
        Assert.Same(target, ray.SceneObject);
        Assert.True(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out var sweep, 10f));
        Assert.Same(target, sweep.SceneObject);
    }

    [Fact]
    public void Placement_rotation_scale_and_centre_shape_the_collider()
    {
        // The four shapes stand 10 units apart on X, so each ray along +Z can meet just one of
        // them. Scale, centre and direction are set before the physics system is first fetched;
        // only the rotation comes after.
        var world = new World();
        var turned = Box(world, new Vector3(0f, 0f, 5f), Vector3.One, name: "turned");
        var scaled = Box(world, new Vector3(10f, 0f, 5f), Vector3.One, name: "scaled");
        scaled.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        var offset = Sphere(world, new Vector3(20f, 0f, 5f), 0.5f, name: "offset");
        offset.GetComponent<SphereCollider>()!.Center = new Vector3(0f, 0f, 2f);
        var sideways = Capsule(world, new Vector3(30f, 0f, 5f), 0.5f, 4f, name: "sideways");
        sideways.GetComponent<CapsuleCollider>()!.Direction = CapsuleDirection.Z;
        var physics = world.Physics();

        // A static collider moved by code follows at the next physics step, or at once on request.
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The rotation has not reached the physics world yet, so the ray still meets the flat face
        // at 4.5.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var face, 20f));
        Assert.Equal(4.5f, face.Distance, 0.01f);
        physics.SyncTransforms();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var corner, 20f));
        // Turned by 45°, the box points an edge at the ray. Half the diagonal of a unit square is
        // √0.5 ≈ 0.707, so the hit moves nearer, to about 4.293.
        Assert.Equal(5f - MathF.Sqrt(0.5f), corner.Distance, 0.01f);
        Assert.True(physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, out var stretched, 20f));
        // A Z scale of 4 makes the half depth 2, and 5 - 2 = 3.
        Assert.Equal(3f, stretched.Distance, 0.01f);
        Assert.True(physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out var moved, 20f));
        // The collider's centre is shifted 2 forward, to z = 7, and the radius takes off 0.5.
        Assert.Equal(6.5f, moved.Distance, 0.01f);
        Assert.True(physics.Raycast(new Vector3(30f, 0f, 0f), Vector3.UnitZ, out var lying, 20f));
        // The height of 4 includes the round caps, so a capsule lying along Z reaches 2 towards
        // the ray. If the caps were added on top, the distance would be 2.5.
        Assert.Equal(3f, lying.Distance, 0.01f);
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_and_keeps_the_nearest_when_the_buffer_is_short()
    {
        var world = new World();
        // The boxes are created out of order, so a result in creation order would fail. The one at
        // 30 lies beyond the reach of 20; the one at 12 is within reach, but its layer 2 is not in
        // the default mask.
        Box(world, new Vector3(0f, 0f, 9f), Vector3.One, name: "far");
        Box(world, new Vector3(0f, 0f, 3f), Vector3.One, name: "near");
        Box(world, new Vector3(0f, 0f, 6f), Vector3.One, name: "middle");
        Box(world, new Vector3(0f, 0f, 30f), Vector3.One, name: "out of reach");
        Box(world, new Vector3(0f, 0f, 12f), Vector3.One, layer: 2, name: "ignored");
        var physics = world.Physics();

        var list = new List<RaycastHit>();
        Assert.Equal(3, physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, list, 20f));
        Assert.Equal(["near", "middle", "far"], list.Select(h => h.SceneObject.Name));
        Assert.Equal([2.5f, 5.5f, 8.5f], list.Select(h => MathF.Round(h.Distance, 2)));

        // Three boxes are in reach but only two fit. The result is the number written, and it is
        // the farthest hit that is dropped, whatever order the hits were found in.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, buffer, 20f));
        Assert.Equal(["near", "middle"], buffer.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches_on_the_mask()
    {
        var world = new World();
        // Gaps to the query centre decide the result for a radius of 1.5: the box begins at 0.7,
        // the sphere at 1.3 and the capsule's lower tip at 1.2, while the box at x = 3 begins at
        // 2.5.
        Box(world, new Vector3(1.2f, 0f, 0f), Vector3.One, name: "touching box");
        Sphere(world, new Vector3(0f, 0f, -1.8f), 0.5f, name: "touching sphere");
        Capsule(world, new Vector3(0f, 2.2f, 0f), 0.5f, 2f, layer: 5, name: "capsule on 5");
        Box(world, new Vector3(3f, 0f, 0f), Vector3.One, name: "apart");
        // Its surface is about 2.12 - 0.4 = 1.72 from the origin, so it is not touched, although
        // its bounding box overlaps that of the query sphere. A test of bounds alone would report
        // it.
        Sphere(world, new Vector3(1.5f, 0f, 1.5f), 0.4f, name: "near the corner");
        var physics = world.Physics();

        var found = new List<Collider>();
        physics.OverlapSphere(Vector3.Zero, 1.5f, found);
        // Names are sorted before comparing because an overlap promises no order here.
        Assert.Equal(["capsule on 5", "touching box", "touching sphere"], found.Select(c => c.Name).Order());

        // The list still holds the three colliders of the previous call, so the new result must
        // start at index 0 again.
        Assert.Equal(1, physics.OverlapSphere(Vector3.Zero, 1.5f, found, layerMask: 1 << 5));
        Assert.Equal("capsule on 5", found[0].Name);
        Assert.True(physics.CheckSphere(new Vector3(3f, 0f, 0f), 0.1f));
        Assert.False(physics.CheckSphere(new Vector3(3f, 0f, 3f), 0.5f));
    }

    [Fact]
    public void Queries_do_not_allocate_once_warm()
    {
        var world = new World();
        for (int i = 0; i < 20; i++)
        {
            // Twenty unit boxes in four rows of five, 2 units apart, give the queries several
            // candidates to sort through.
            Box(world, new Vector3(i % 5 * 2f, 0f, 3f + (i / 5 * 2f)), Vector3.One);
        }

        var physics = world.Physics();
        var hits = new RaycastHit[8];
        var colliders = new Collider[8];
        var hitList = new List<RaycastHit>();
        var colliderList = new List<Collider>();
        void Query()
        {
            physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f);
            physics.Linecast(Vector3.Zero, new Vector3(4f, 0f, 20f), out _);
            physics.SphereCast(Vector3.Zero, 0.3f, new Vector3(0.2f, 0f, 1f), out _, 50f);
            physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 50f);
            physics.RaycastAll(new Vector3(2f, 0f, 0f), Vector3.UnitZ, hitList, 50f);
            physics.OverlapSphere(new Vector3(4f, 0f, 5f), 2f, colliders);
            physics.OverlapSphere(new Vector3(4f, 0f, 5f), 2f, colliderList);
        }

        // The first run may allocate, for instance when the two lists grow to the size they need.
        // Only the hundred runs after it are measured.
        Query();
        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Query();
            }
        });

        Assert.Equal(0, allocated);
        // Zero allocation would prove little if the queries found nothing, so the reused lists
        // must hold results at the end.
        Assert.NotEmpty(hitList);
        Assert.NotEmpty(colliderList);
    }

    [Fact]
    public void Bad_input_finds_nothing()
    {
        var world = new World();
        // The box stands straight ahead on +Z and the overlap below is centred inside it, so the
        // bad argument, and not an empty scene, is what must lead to no result. No call may throw
        // either.
        Box(world, new Vector3(0f, 0f, 5f), Vector3.One);
        var physics = world.Physics();

        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, out _));
        Assert.False(physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, float.PositiveInfinity), out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.False(physics.Linecast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(physics.SphereCast(Vector3.Zero, float.PositiveInfinity, Vector3.UnitZ, out _));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0f, 0f, 5f), float.NaN, new Collider[2]));
    }
}
