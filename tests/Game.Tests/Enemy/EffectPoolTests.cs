/*
 * Exercises EffectPool in a running SoldierWorld: handing out copies, taking them back by time or
 * contact, making them ahead and reusing the oldest. Tracer and Weapon build the templates and
 * guns, level.Run or level.Frame moves time on, and PooledEffect.InUse shows whether a copy is
 * out. Object identity matters throughout, since a reused copy must be the very same object. The
 * level collection keeps xUnit from running these tests alongside others in it.
 */
using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Tests.Match;

namespace FrontierSiege.Game.Tests.Enemy;

/// <summary>The pool of shot effects: copies come back when their time is up and are handed out again.</summary>
[Collection(LevelCollection.Name)]
public sealed class EffectPoolTests : IDisposable
{
    /// <summary>
    /// Owns the world the pool lives in. xUnit makes a new instance for each test and disposes it
    /// afterwards, so each test starts with an empty pool.
    /// </summary>
    private readonly SoldierWorld level = new();
    private readonly EffectPool pool;

    /// <summary>
    /// Field initialisers run before the constructor body, so the level's world already exists
    /// here.
    /// </summary>
    public EffectPoolTests() => pool = level.World.CreateObject("Pool").AddComponent<EffectPool>();

    private World World => level.World;

    [Fact]
    public void A_bullet_back_from_its_flight_rests_hidden_and_still_and_is_the_one_handed_out_next()
    {
        var template = Tracer(endsOnContact: false);
        var first = pool.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        first.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0f, 0f, 5f));
        // Well inside the tracer's life of 0.5 s, so it must still be out.
        level.Run(0.2);
        Assert.True(first.Transform.Position.Z > 0.5f, "the bullet should fly while handed out");

        // Brings the flight to 0.6 s, past the 0.5 s life.
        level.Run(0.4);
        Assert.False(first.GetComponent<PooledEffect>()!.InUse);
        // A kinematic body ignores forces and leftover speed, so the copy stays where it was put.
        Assert.True(first.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(first.GetComponentInChildren<MeshRenderer>()!.Visible);
        Assert.True(first.Transform.Position.Y < -100f, "a resting bullet waits out of the way");

        var second = pool.Spawn(template, new Vector3(3f, 1f, 0f), Quaternion.Identity);
        Assert.Same(first, second);
        // Two spawns have made one copy. The template carries a PooledEffect as well but is not
        // found by this search.
        Assert.Single(World.FindAll<PooledEffect>());
        Assert.Equal(new Vector3(3f, 1f, 0f), second.Transform.Position);
        // Being handed out must undo the resting state, or the bullet would hang in the air
        // unseen.
        Assert.False(second.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(second.GetComponentInChildren<MeshRenderer>()!.Visible);
    }

    [Fact]
    public void A_bullet_comes_back_when_it_strikes_something_and_a_busy_one_is_never_handed_out_twice()
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        // Spans x from -2 to 2, with its near face at z = 2.75, in the path of the first bullet
        // but clear of the second at x = 5.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 2f, 0.5f));
        var template = Tracer(endsOnContact: true);

        var flying = pool.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        flying.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0f, 0f, 20f));
        var other = pool.Spawn(template, new Vector3(5f, 1f, 0f), Quaternion.Identity);
        Assert.NotSame(flying, other);

        // Shorter than the 0.5 s life, so a bullet back by now was ended by the contact and not by
        // time.
        level.Run(0.3);
        Assert.False(flying.GetComponent<PooledEffect>()!.InUse, "the bullet should come back from the wall");
        Assert.True(other.GetComponent<PooledEffect>()!.InUse, "a bullet that touched nothing flies on");
        Assert.Same(flying, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_weapon_stopped_after_its_sound_came_back_leaves_the_shot_that_sound_now_plays_alone()
    {
        var carrier = World.CreateTemplate("ShotSound");
        carrier.AddComponent<AudioSource>(a => a.PlayOnCreate = false);
        carrier.AddComponent<PooledEffect>();
        // 300 samples at 1000 a second last 0.3 s, so the 0.4 s run below outlasts the clip.
        var clip = new AudioClip("Shot", 1000, new float[300]);
        var first = Weapon(carrier, clip, new Vector3(0f, 1f, 0f));
        var second = Weapon(carrier, clip, new Vector3(2f, 1f, 0f));

        first.RemoteFire();
        level.Run(0.4);
        Assert.False(first.clone!.GetComponent<PooledEffect>()!.InUse, "the sound should come back after its clip");

        second.RemoteFire();
        // Both weapons now refer to one copy: the first still remembers it, though the pool has
        // since given it to the second.
        Assert.Same(first.clone, second.clone);
        // Disabling a weapon stops its sound, but this one's claim on the copy has lapsed, so the
        // second weapon's shot must play on.
        first.Enabled = false;
        Assert.True(second.clone!.GetComponent<AudioSource>()!.IsPlaying);
        second.Enabled = false;
        Assert.False(second.clone.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Reserved_copies_are_made_a_few_a_frame_and_rest_until_handed_out_without_a_new_copy()
    {
        var template = Tracer(endsOnContact: false);
        pool.Reserve(template, 10);
        // Reservations for one template do not add up: 10 and then 6 leave 10 copies, not 16.
        pool.Reserve(template, 6);
        level.Frame();
        Assert.Equal(EffectPool.CopiesMadePerFrame, World.FindAll<PooledEffect>().Count);
        // With the frame above this makes four, which suffices for ten copies when each frame
        // makes at least three, as 3 + 3 + 3 + 1.
        for (int i = 0; i < 3; i++)
        {
            level.Frame();
        }

        var made = World.FindAll<PooledEffect>();
        Assert.Equal(10, made.Count);
        Assert.False(pool.Filling);
        Assert.All(made, e => Assert.False(e.InUse));
        Assert.All(made, e => Assert.False(e.GetComponentInChildren<MeshRenderer>()!.Visible));
        Assert.All(made, e => Assert.True(e.Transform.Position.Y < -100f, "a resting copy waits out of the way"));
        // Resting copies each have their own place and are not stacked on one point.
        Assert.Equal(10, made.Select(e => e.Transform.Position).Distinct().Count());

        var handedOut = Enumerable.Range(0, 10).Select(i => pool.Spawn(template, new Vector3(i, 1f, 0f), Quaternion.Identity)).ToList();
        Assert.Equal(10, World.FindAll<PooledEffect>().Count);
        Assert.Equal(10, handedOut.Distinct().Count());
        Assert.All(handedOut, e => Assert.True(e.GetComponent<PooledEffect>()!.InUse));

        // An eleventh request finds no free copy, and without atMost the pool grows by one.
        pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(11, World.FindAll<PooledEffect>().Count);
    }

    [Fact]
    public void A_template_reserved_at_most_takes_back_the_copy_in_use_longest_when_all_are_busy()
    {
        var template = Tracer(endsOnContact: false);
        template.GetComponent<PooledEffect>()!.lifeSeconds = 0f;
        // Here 3 is a ceiling as well as a number to make ahead.
        pool.Reserve(template, 3, atMost: true);
        level.Frame();
        // No frame runs between these spawns, so no copy can come back on its own and the pool has
        // to take one that is busy.
        var first = pool.Spawn(template, new Vector3(1f, 1f, 0f), Quaternion.Identity);
        var second = pool.Spawn(template, new Vector3(2f, 1f, 0f), Quaternion.Identity);
        var third = pool.Spawn(template, new Vector3(3f, 1f, 0f), Quaternion.Identity);

        var fourth = pool.Spawn(template, new Vector3(4f, 1f, 0f), Quaternion.Identity);
        Assert.Same(first, fourth);
        Assert.Equal(new Vector3(4f, 1f, 0f), fourth.Transform.Position);
        Assert.True(fourth.GetComponent<PooledEffect>()!.InUse);
        // Being handed out again made the first copy the newest, so the second is now the one in
        // use longest.
        Assert.Same(second, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        Assert.Same(third, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(3, World.FindAll<PooledEffect>().Count);
    }

    [Fact]
    public void A_template_that_cannot_rest_in_a_pool_is_not_reserved()
    {
        // Has no PooledEffect, so its copies could not be rested or returned; Reserve refuses it
        // at once.
        var plain = World.CreateTemplate("Plain");
        Assert.Throws<ArgumentException>(() => pool.Reserve(plain, 2));
    }

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Builds a bullet that flies straight, since gravity is off, and ends after 0.5 s or, if
    /// asked, on contact. The renderer sits on a child object, which is why the tests look for it
    /// among the children.
    /// </summary>
    private SceneObject Tracer(bool endsOnContact)
    {
        var bullet = World.CreateTemplate("Tracer");
        World.CreateObject("Model", bullet.Transform).AddComponent<MeshRenderer>(r => r.Mesh = Primitives.Sphere(0.05f, 6, 4));
        bullet.AddComponent<Rigidbody>(r => r.UseGravity = false);
        bullet.AddComponent<SphereCollider>(c => c.Radius = 0.05f);
        bullet.AddComponent<PooledEffect>(p =>
        {
            p.lifeSeconds = 0.5f;
            p.endsOnContact = endsOnContact;
        });
        return bullet;
    }

    /// <summary>A gun at <paramref name="at"/> whose shots meet nothing.</summary>
    private AI_Weapons Weapon(SceneObject carrier, AudioClip clip, Vector3 at)
    {
        var gun = World.CreateObject("Gun");
        gun.Transform.Position = at;
        return gun.AddComponent<AI_Weapons>(w =>
        {
            // The gun object serves as both the firing point and the direction.
            w.point = gun;
            w.directions = gun;
            w.projectileStats = new SO_BallisticBullet();
            w.fireSound = [clip];
            // Both guns must share carrier and pool, or the second could never receive the copy
            // the first has used.
            w.gunSoundTran = carrier;
            w.effects = pool;
        });
    }
}
