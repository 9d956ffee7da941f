/*
 * Fires BallisticBullet projectiles in a small headless world and checks what they hit, how they
 * move and what they leave behind. Fire builds a template, adds the projectile and an optional
 * trail, and spawns a copy; the fixture then runs frames, and the asserts read the HitRecorder on
 * each target and the copies of counted templates. Plain supplies settings with the disturbing
 * parts turned off, so the expected numbers can be worked out by hand. The pooled tests spawn
 * through an EffectPool instead and check that a reused projectile carries nothing over from its
 * last flight. Physics steps last 1/50 s, so a shot at 100 m/s covers 2 m in each.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Combat;

[Collection(CombatStatics.Name)]
public class BallisticBulletTests
{
    /// <summary>A record without the random and slow parts: no gravity, friction, ricochet or nose turning.</summary>
    private static SO_BallisticBullet Plain(Action<SO_BallisticBullet>? change = null)
    {
        // Each call builds a new record with its own penetration object, so what one test changes
        // cannot reach another.
        var stats = new SO_BallisticBullet
        {
            bulletSpeed = 100f,
            gravity = 0f,
            airFrictionAmount = 0f,
            velocityRotateSpeed = 0f,
            ricochetsAllowed = 0,
            Penetration = new penetration { penetrates = false },
        };
        // The change runs last and so can overrule any value above, as the friction and
        // penetration tests do.
        change?.Invoke(stats);
        return stats;
    }

    /// <summary>
    /// Spawns one projectile at the given point with its nose along the direction. Each call makes
    /// its own template, so two shots share settings only when the caller passes the same record.
    /// </summary>
    private static BallisticBullet Fire(CombatFixture combat, SO_BallisticBullet stats, Vector3 from, Vector3 direction, string? trail = null)
    {
        var template = combat.World.CreateTemplate("Projectile");
        // The settings go in through the configure callback, so the template is complete before a
        // copy is spawned from it.
        template.AddComponent<BallisticBullet>(b => b.projectileStats = stats);
        if (trail is not null)
        {
            // The trail has to hang on the template before the spawn, so that the copy gets a
            // trail of its own that the tests can find by name under the projectile.
            combat.World.CreateObject(trail, template.Transform).AddComponent<ParticleEmitter>(e => e.RateOverTime = 50f);
        }

        return combat.World.Spawn(template, from, Rotations.LookRotation(direction)).GetComponent<BallisticBullet>()!;
    }

    /// <summary>A wall across the +Z axis whose near face is at <paramref name="face"/>.</summary>
    private static HitRecorder Wall(CombatFixture combat, float face, float thickness = 1f, string tag = "Untagged") =>
        combat.Box(new Vector3(0f, 1f, face + (thickness / 2f)), new Vector3(6f, 4f, thickness), tag, "Wall").AddComponent<HitRecorder>();

    /// <summary>
    /// The full damage is 15. With velocityDamage the hit is scaled by the share of the launch
    /// speed left: 50 of 100 m/s gives 15 × 0.5 = 7.5. Without it the same slowed hit still deals
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(true, 7.5f)]
    [InlineData(false, 15f)]
    public void Flight_damage_scales_with_the_speed_left(bool velocityDamage, float damage)
    {
        using var combat = new CombatFixture();
        var wall = Wall(combat, 3f);
        // 100 m/s losing 1250 m/s each second: 2 m in the first step, 1.5 m in the second, reaching the wall at half speed.
        var bullet = Fire(combat, Plain(s =>
        {
            s.airFrictionAmount = 1250f;
            s.velocityDamage = velocityDamage;
        }), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        combat.Frames(10);

        Assert.Equal([damage], wall.Damage);
        // The target is told where the shot was fired from, not where it struck: the firing point
        // is (0, 1, 0), while the wall's face is at z = 3.
        Assert.Equal([new Vector3(0f, 1f, 0f)], wall.Detected);
        Assert.True(bullet.detonated);
    }

    [Fact]
    public void A_melee_projectile_deals_its_full_damage_at_once_and_ends()
    {
        using var combat = new CombatFixture();
        var wall = Wall(combat, 1.5f);
        var bullet = Fire(combat, Plain(s =>
        {
            s.melee = true;
            // At 1000 m/s the wall 1.5 m away lies well within the reach of the first move, so a
            // single frame is enough for the hit and the end.
            s.bulletSpeed = 1000f;
        }), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        combat.Frame();

        Assert.Equal([15f], wall.Damage);
        Assert.True(bullet.detonated);
        Assert.True(bullet.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// A critical hit doubles 15 to 30. The second and third rows give body and collider opposite
    /// tags, and in both the body's tag decides.
    /// </summary>
    [Theory]
    [InlineData("CriticalBox", null, 30f)]
    [InlineData("Untagged", "CriticalBox", 15f)]
    [InlineData("CriticalBox", "Untagged", 30f)]
    public void A_hit_is_critical_by_the_tag_of_the_hit_body(string bodyTag, string? colliderTag, float damage)
    {
        using var combat = new CombatFixture();
        var body = combat.World.CreateObject("Body");
        body.Tag = bodyTag;
        body.Transform.Position = new Vector3(0f, 1f, 5.5f);
        var hits = body.AddComponent<HitRecorder>();
        if (colliderTag is null)
        {
            body.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 4f, 1f));
        }
        else
        {
            // The rigidbody makes the child's collider part of this body, so a hit on the part
            // counts as a hit on the body. Being kinematic, it stays in place without a floor.
            body.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            var part = combat.World.CreateObject("Part", body.Transform);
            part.Tag = colliderTag;
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 4f, 1f));
        }

        // With velocityDamage off the result depends on the tag alone, not on the speed at the
        // hit.
        Fire(combat, Plain(s => s.velocityDamage = false), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        combat.Frames(10);

        Assert.Equal([damage], hits.Damage);
    }

    /// <summary>
    /// Each row holds a reason for the failure message, the angle below the horizontal, the
    /// ricochet chance, the ricochets allowed and the expected damage. A bounce deals 5, a third of
    /// the full 15 dealt by the impact that ends the flight. The chance is 0 in all rows, and with
    /// it a grazing hit bounces whenever a ricochet is left.
    /// </summary>
    public static TheoryData<string, float, int, int, float[]> Bounces => new()
    {
        { "head-on never bounces, whatever the chance", 90f, 0, 1, [15f] },
        { "grazing with a sure chance bounces, then the ceiling is an impact", 20f, 0, 1, [5f, 15f] },
        { "no ricochets allowed", 20f, 0, 0, [15f] },
        { "two ricochets allowed: floor, ceiling, then an impact on the floor (floor's hits listed first)", 20f, 0, 2, [5f, 15f, 5f] },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void Ricochets_need_a_grazing_hit_a_lucky_draw_and_ricochets_left(string because, float degreesDown, int chance, int allowed, float[] damage)
    {
        using var combat = new CombatFixture();
        // The floor's top is at y = 0 and the ceiling's underside at y = 2, with the shot starting
        // midway. At 20 degrees down it meets the floor after 1 / tan 20° = 2.7 m, the ceiling 5.5
        // m further on and the floor again 5.5 m after that, all within the 50 m to which both
        // boxes reach.
        var floor = combat.Box(new Vector3(0f, -0.5f, 20f), new Vector3(10f, 1f, 60f), "Untagged", "Floor").AddComponent<HitRecorder>();
        var ceiling = combat.Box(new Vector3(0f, 2.5f, 20f), new Vector3(10f, 1f, 60f), "Untagged", "Ceiling").AddComponent<HitRecorder>();
        float down = degreesDown * Rotations.DegToRad;
        Fire(combat, Plain(s =>
        {
            s.velocityDamage = false;
            s.ricochetChance = chance;
            s.ricochetsAllowed = allowed;
            // No random angle and a speed factor of 1 keep the path after a bounce predictable, so
            // the surfaces are struck in the order the rows expect.
            s.randAngle = 0f;
            s.randSpeed = 1f;
        }), new Vector3(0f, 1f, 0f), new Vector3(0f, -MathF.Sin(down), MathF.Cos(down)));
        combat.Frames(30);

        // The lists are joined floor first, not in order of time. With two ricochets the hits come
        // as 5 on the floor, 5 on the ceiling and 15 on the floor, which reads here as 5, 15, 5.
        Assert.True(damage.SequenceEqual(floor.Damage.Concat(ceiling.Damage)), $"{because}: {string.Join(", ", floor.Damage.Concat(ceiling.Damage))}");
    }

    /// <summary>
    /// The limit lies between 0.29 and 0.5 m. A wall that is passed still takes its damage, gets
    /// one exit mark and leaves the projectile 100 × 0.8 = 80 m/s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.29f, false)]
    [InlineData(0.5f, true)]
    public void Walls_up_to_the_penetration_limit_are_passed_with_a_fifth_of_the_speed_lost(float thickness, bool stopped)
    {
        using var combat = new CombatFixture();
        var wall = Wall(combat, 3f, thickness);
        var (exitMark, exits) = combat.Counted("Exit");
        var bullet = Fire(combat, Plain(s =>
        {
            s.velocityDamage = false;
            // The penetration object is replaced as a whole, which drops the penetrates = false
            // set by Plain and lets its default apply.
            s.Penetration = new penetration { PenetrationDecal = exitMark };
        }), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        // Three frames are 0.05 s, enough to cover the 3 m to the wall, and the passing shot is
        // still in flight when its velocity is read.
        combat.Frames(3);

        Assert.Single(wall.Damage);
        Assert.Equal(stopped, bullet.detonated);
        Assert.Equal(stopped ? 0 : 1, exits.Count);
        if (!stopped)
        {
            Assert.Equal(80f, bullet.velocityVec.Length(), 3);
            // The entry and exit points lie on the two faces of the wall, so for a shot fired
            // straight at it their distance is the thickness.
            Assert.Equal(thickness, Vector3.Distance(bullet.enterPos, bullet.exitPos), 3);
        }
    }

    [Fact]
    public void A_penetrating_projectile_ends_at_the_first_wall_that_leaves_it_a_quarter_of_its_speed()
    {
        using var combat = new CombatFixture();
        var walls = new List<HitRecorder>();
        for (int i = 0; i < 10; i++)
        {
            // The walls stand 4 m apart, from z = 3 to z = 39, each thin enough to be passed. At
            // 50 m/s one physics step is 1 m, ten times a wall's thickness, and yet no wall before
            // the last one struck may be skipped.
            walls.Add(Wall(combat, 3f + (i * 4f), 0.1f));
        }

        var bullet = Fire(combat, Plain(s =>
        {
            s.bulletSpeed = 50f;
            s.Penetration = new penetration();
        }), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        // The flight to the seventh wall, at z = 27, takes about 1.2 s as the shot slows down; 200
        // frames are 3.3 s, so walls left unhit were out of its reach and not just still ahead.
        combat.Frames(200);

        // 0.8 to the power 7 is 0.21, the first speed at or below 0.25.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 0, 0, 0], walls.Select(w => w.Damage.Count));
        Assert.True(bullet.detonated);
    }

    /// <summary>
    /// The tag must match a surface name as a whole: "MetalWall" gets the default mark although it
    /// contains "Metal". A surface whose own mark is not set falls back to the default too.
    /// </summary>
    [Theory]
    [InlineData(Surfaces.Metal, true, "Metal")]
    [InlineData(Surfaces.Metal, false, "Default")]
    [InlineData(Surfaces.Concrete, true, "Concrete")]
    [InlineData(Surfaces.Dirt, true, "Dirt")]
    [InlineData(Surfaces.Wood, true, "Wood")]
    [InlineData("Wall", true, "Default")]
    [InlineData("MetalWall", true, "Default")]
    public void The_decal_follows_the_surface_tag(string tag, bool hasOwn, string expected)
    {
        using var combat = new CombatFixture();
        SceneObject Decal(string name) => combat.World.CreateTemplate(name);
        var set = new decals
        {
            DecalDefault = Decal("Default"),
            DecalMetal = hasOwn ? Decal("Metal") : null,
            DecalConcrete = Decal("Concrete"),
            DecalDirt = Decal("Dirt"),
            DecalWood = Decal("Wood"),
        };

        Assert.Equal(expected, BallisticBullet.DecalFor(tag, set)?.Name);
        // With neither an own mark nor a default the answer is null, so callers must be ready for
        // a hit that leaves no mark.
        Assert.Null(BallisticBullet.DecalFor(Surfaces.Metal, new decals()));
    }

    [Fact]
    public void The_decal_sticks_to_the_object_that_was_hit()
    {
        using var combat = new CombatFixture();
        var wall = Wall(combat, 3f, tag: Surfaces.Wood);
        var (mark, marks) = combat.Counted("Mark");
        Fire(combat, Plain(s => s.Decals = new decals { DecalWood = mark, decalLifetime = 1f }), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        combat.Frames(5);

        var decal = Assert.Single(marks);
        // As a child of the wall the mark moves along with it.
        Assert.Same(wall.Transform, decal.Transform.Parent);
        Assert.Equal(3f, decal.Transform.Position.Z, 3);
        // The mark's own Y axis points out of the surface. The wall faces the shooter along -Z, so
        // Y turned by the mark's rotation has a Z of -1.
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitY, decal.Transform.Rotation).Z, 3);
        combat.Run(1.1);
        Assert.True(decal.IsDestroyed);
    }

    [Fact]
    public void The_end_comes_once_leaving_one_leftover_and_the_trails_to_fade()
    {
        using var combat = new CombatFixture();
        Wall(combat, 3f);
        var (corpse, leftovers) = combat.Counted("Leftover");
        var bullet = Fire(combat, Plain(s =>
        {
            s.corpse = corpse;
            s.unparentTargets = ["Trail"];
            s.unparentDestroyTime = 1f;
        }), new Vector3(0f, 1f, 0f), Vector3.UnitZ, trail: "Trail");
        // Look the trail up before the flight: the end detaches it, and Find on the projectile
        // would no longer reach it.
        var trail = bullet.Transform.Find("Trail")!;
        combat.Frames(5);
        // The wall has already ended the flight, so this second call must change nothing: there is
        // still one leftover.
        bullet.Detonate();
        combat.Frame();

        Assert.Single(leftovers);
        Assert.Null(trail.Parent);
        // The trail stops making new particles but lives on for unparentDestroyTime, so those
        // already in the air can fade.
        Assert.False(trail.SceneObject.GetComponent<ParticleEmitter>()!.IsEmitting);
        Assert.False(trail.SceneObject.IsDestroyed);
        combat.Run(1.1);
        Assert.True(trail.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The trail is detached for 1 s after the impact, and the projectile counts as in use until
    /// the trail is back. Were it handed out sooner, it would fly without its trail.
    /// </summary>
    [Fact]
    public void A_pooled_projectile_s_trail_fades_where_it_ended_then_comes_back_before_it_flies_again()
    {
        using var combat = new CombatFixture();
        Wall(combat, 3f);
        var template = combat.World.CreateTemplate("Projectile");
        template.AddComponent<PooledEffect>();
        template.AddComponent<BallisticBullet>(b => b.projectileStats = Plain(s =>
        {
            s.unparentTargets = ["Trail"];
            s.unparentDestroyTime = 1f;
        }));
        var made = combat.World.CreateObject("Trail", template.Transform);
        // An offset other than zero shows that the trail returns to its own place on the
        // projectile and not merely to the origin.
        made.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        made.AddComponent<ParticleEmitter>(e => e.RateOverTime = 50f);
        var pool = combat.World.CreateObject("Pool").AddComponent<EffectPool>();
        BallisticBullet Shoot() => pool.Spawn(template, new Vector3(0f, 1f, 0f), Rotations.LookRotation(Vector3.UnitZ)).GetComponent<BallisticBullet>()!;

        var first = Shoot();
        var trail = first.Transform.Find("Trail")!;
        Assert.True(combat.RunUntil(() => first.detonated, limit: 60));
        var left = trail.Position;
        combat.Run(0.5);

        // While it fades the rocket rests, but a shot now gets another one; then the trail is back on board.
        Assert.Null(trail.Parent);
        Assert.Equal(left, trail.Position);
        // Half a second into the fade the first projectile is still taken, so the pool has to make
        // a second one.
        Assert.NotSame(first, Shoot());
        // This brings the first projectile to 1.1 s after its end, past its fade of 1 s. The
        // second one's trail is still fading, so the next shot can only be given the first.
        combat.Run(0.6);
        Assert.Same(first.Transform, trail.Parent);
        Assert.Equal(new Vector3(0f, 0f, -0.3f), trail.LocalPosition);

        var again = Shoot();
        Assert.Same(first, again);
        combat.Frame();
        // The end of the last flight must be undone when the projectile is handed out, or it would
        // count as finished before it flies.
        Assert.False(again.detonated);
        Assert.True(trail.SceneObject.GetComponent<ParticleEmitter>()!.IsEmitting);
        // Three shots were served by two projectiles.
        Assert.Equal(2, combat.World.FindAll<BallisticBullet>().Count);
    }

    /// <summary>
    /// Running out of lifetime is not a detonation: the named trail is not detached but destroyed
    /// along with the projectile, and no leftover appears.
    /// </summary>
    [Fact]
    public void At_the_end_of_its_life_a_projectile_goes_with_its_trails_and_no_leftover()
    {
        using var combat = new CombatFixture();
        var (corpse, leftovers) = combat.Counted("Leftover");
        var bullet = Fire(combat, Plain(s =>
        {
            s.lifeTime = 0.5f;
            s.corpse = corpse;
            s.unparentTargets = ["Trail"];
        }), new Vector3(0f, 1f, 0f), Vector3.UnitZ, trail: "Trail");
        var trail = bullet.Transform.Find("Trail")!;
        combat.Run(0.6);

        Assert.True(bullet.SceneObject.IsDestroyed);
        Assert.True(trail.SceneObject.IsDestroyed);
        Assert.Empty(leftovers);
    }

    /// <summary>
    /// Friction takes 1000 × 0.02 = 20 m/s in a step, more than the 10 m/s there is, so the forward
    /// speed is gone after one step of 10 × 0.02 = 0.2 m. From there gravity alone carries it down,
    /// and the mark lies on the floor at z = 0.2.
    /// </summary>
    [Fact]
    public void A_projectile_without_speed_still_falls_and_tests_only_its_drop()
    {
        using var combat = new CombatFixture();
        var floor = combat.Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), Surfaces.Dirt, "Floor").AddComponent<HitRecorder>();
        var (mark, marks) = combat.Counted("Mark");
        Fire(combat, Plain(s =>
        {
            s.bulletSpeed = 10f;
            s.airFrictionAmount = 1000f;
            s.bigProjectile = true;
            s.gravity = 20f;
            s.Decals = new decals { DecalDirt = mark };
        }), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        combat.Run(2);

        Assert.Single(floor.Damage);
        Assert.Equal(new Vector3(0f, 0f, 0.2f), Assert.Single(marks).Transform.Position, new Vector3Near(1e-3f));
    }

    [Fact]
    public void A_hit_pushes_a_loose_body_along_the_shot()
    {
        using var combat = new CombatFixture();
        var crate = combat.Box(new Vector3(0f, 1f, 4f), Vector3.One);
        var body = crate.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 10f;
            // Without gravity the crate hangs still until it is struck, so its speed along Z comes
            // from the hit.
            r.UseGravity = false;
        });
        Fire(combat, Plain(), new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        combat.Frames(5);

        Assert.True(body.Velocity.Z > 0.5f, $"velocity {body.Velocity}");
        // This compares the whole log line, so a change to the message's wording fails here.
        Assert.Contains(combat.World.Log.Recent(), l => l.ToString() == "1 ballostic bullet");
    }

    [Fact]
    public void Flying_projectiles_allocate_nothing()
    {
        using var combat = new CombatFixture();
        combat.Box(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        for (int i = 0; i < 100; i++)
        {
            // The shots fly side by side, 1 m apart and 5 m above the floor. The weak gravity
            // keeps the falling code at work without bringing them down during the test.
            Fire(combat, Plain(s => s.gravity = 0.1f), new Vector3(i - 50f, 5f, 0f), Vector3.UnitZ);
        }

        // The first frames run unmeasured, so that what is allocated once at the start does not
        // count against steady flight.
        combat.Frames(10);
        long allocated = Allocations.During(() => combat.Frames(30));

        // All 100 must still exist, or the measurement would cover fewer flying projectiles than
        // intended.
        Assert.Equal(100, combat.World.FindAll<BallisticBullet>().Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>Frames of 1/60 s in which physics steps of 1/50 s come round to the same point again.</summary>
    private const int PhysicsCycleFrames = 6;

    [Fact]
    public void A_projectile_handed_out_again_by_its_pool_flies_strikes_and_marks_as_a_new_one()
    {
        using var combat = new CombatFixture();
        var world = combat.World;
        var wall = Wall(combat, 12f);
        var mark = world.CreateTemplate("Mark");
        mark.AddComponent<PooledEffect>();
        // Gravity, friction and nose turning keep their defaults here, unlike in Plain, so state
        // left over from the first flight would show as a different path.
        var stats = new SO_BallisticBullet
        {
            bulletSpeed = 100f,
            ricochetsAllowed = 0,
            Penetration = new penetration { penetrates = false },
            Decals = new decals { DecalDefault = mark, decalLifetime = 0.5f },
        };
        var template = world.CreateTemplate("Projectile");
        template.AddComponent<PooledEffect>();
        template.AddComponent<BallisticBullet>(b => b.projectileStats = stats);
        var pool = world.CreateObject("Pool").AddComponent<EffectPool>();

        // Falling, slowing and turning its nose: each frame's position until it strikes the wall.
        (BallisticBullet Bullet, List<Vector3> Path) Shoot()
        {
            var bullet = pool.Spawn(template, new Vector3(0f, 1f, 0f), Rotations.LookRotation(Vector3.UnitZ)).GetComponent<BallisticBullet>()!;
            // Giving the projectile the pool lets its marks be reused too, which the checks on
            // clone below rely on.
            bullet.effects = pool;
            var path = new List<Vector3>();
            for (int frame = 0; frame < 30 && !bullet.detonated; frame++)
            {
                combat.Frame();
                // The position in the frame of the impact is recorded as well, since detonated is
                // tested before the next frame and not after this one.
                path.Add(bullet.Transform.Position);
            }

            return (bullet, path);
        }

        // Both start at the same point of the cycle of frames and physics steps, which repeats every 0.1 s.
        int start = world.Time.FrameCount;
        var first = Shoot();
        // Keep the mark now: the second shot comes from the same projectile and sets this field
        // again.
        var firstMark = first.Bullet.clone;
        // A full second outlasts the mark's 0.5 s, so both mark and projectile are back in the
        // pool before the next shot.
        combat.Run(1.0);
        // Runs on to a multiple of 6 frames after the start. If the first shot and the wait took
        // 68 frames, 4 more bring it to 72; out of step, the two paths would be sampled at
        // different moments and could not be compared.
        while ((world.Time.FrameCount - start) % PhysicsCycleFrames != 0)
        {
            combat.Frame();
        }

        var second = Shoot();
        combat.Run(1.0);

        Assert.Same(first.Bullet, second.Bullet);
        Assert.True(second.Bullet.detonated);
        // Comparing the lists also compares their lengths, so both flights must strike after the
        // same number of frames.
        Assert.Equal(first.Path, second.Path, new Vector3Near(1e-4f));
        Assert.Equal(2, wall.Damage.Count);
        Assert.Equal(wall.Damage[0], wall.Damage[1], 3);
        Assert.NotNull(firstMark);
        Assert.Same(firstMark, second.Bullet.clone);
        Assert.False(firstMark.GetComponent<PooledEffect>()!.InUse);
    }

    [Fact]
    public void A_pooled_projectile_that_hits_nothing_goes_back_after_its_lifetime_and_strikes_nothing_while_it_waits()
    {
        using var combat = new CombatFixture();
        var world = combat.World;
        var template = world.CreateTemplate("Projectile");
        template.AddComponent<PooledEffect>();
        template.AddComponent<BallisticBullet>(b => b.projectileStats = Plain(s => s.lifeTime = 0.5f));
        var pool = world.CreateObject("Pool").AddComponent<EffectPool>();
        var bullet = pool.Spawn(template, new Vector3(0f, 1f, 0f), Rotations.LookRotation(Vector3.UnitZ)).GetComponent<BallisticBullet>()!;
        var pooled = bullet.GetComponent<PooledEffect>()!;

        combat.Run(0.4);
        Assert.True(pooled.InUse);
        combat.Run(0.2);
        Assert.False(pooled.InUse);

        // Where it rests, a floor that a flying projectile would strike at once.
        var resting = bullet.Transform.Position;
        // The box reaches from 1 m behind the resting projectile to 3 m ahead of it, so even a
        // short move or hit test made while it waits would find it.
        var floor = combat.Box(resting + new Vector3(0f, 0f, 1f), new Vector3(4f, 4f, 4f)).AddComponent<HitRecorder>();
        combat.Run(0.5);

        Assert.Empty(floor.Damage);
        Assert.Equal(resting, bullet.Transform.Position);
    }

    /// <summary>
    /// Treats two vectors as equal when the distance between them, not the difference on each axis,
    /// is within the tolerance.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that are close but not identical count as equal, so they must share a hash code;
        /// a constant is the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
