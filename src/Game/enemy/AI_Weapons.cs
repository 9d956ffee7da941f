using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// One weapon variant of an enemy soldier. Asked to fire, it keeps its own rate of fire and casts one short ray
/// per shot: in the survival flow a ray that meets a player soldier hurts that soldier (a ray stopped by anything else
/// ends the shot without a sound), and a ray that meets nothing on <see cref="layerMask"/> may still reach the
/// base on <see cref="baseprotectlayer"/> in the protect-base flow. Each shot that goes off shows a visual
/// bullet, a flash and light, and plays one of its sounds.
/// </summary>
public sealed class AI_Weapons : Component, IPooledPart
{
    /// <summary>Reach of a shot, metres.</summary>
    public const float ShotRange = 30f;

    /// <summary>The push given to the visual bullet along the shot.</summary>
    public const float BulletImpulse = 100f;

    /// <summary>All layers but 0, 1 and 4.</summary>
    public const int DefaultBaseProtectLayers = -20;

    public const string BloodName = "BBB";

    /// <summary>Muzzle: where the shot ray and the visual bullet start.</summary>
    public SceneObject? point;

    /// <summary>Its forward axis is the shot's direction.</summary>
    public SceneObject? directions;

    public SO_BallisticBullet? projectileStats;
    public SceneObject? BloodSpalt;

    /// <summary>Rounds per minute: each shot makes the weapon wait 60 / RPM seconds.</summary>
    public float RPM = 500f;

    public MeshRenderer? muzzleFlash;
    public Light? flash;
    public float fireVolume = 1f;
    public List<AudioClip> fireSound = [];

    /// <summary>Carrier of the shot sound: a template with an audio source.</summary>
    public SceneObject? gunSoundTran;

    public int layerMask = Physics.AllLayers;
    public int baseprotectlayer = DefaultBaseProtectLayers;

    /// <summary>The visual bullet: a template with a rigid body.</summary>
    public SceneObject? bulletEffect;

    /// <summary>Where the shot's bullet, blood and sound come from and go back to; without one they are made and removed each time.</summary>
    public EffectPool? effects;

    private Quaternion restRotation = Quaternion.Identity;
    private int cloneHandout;
    private SceneObject? soldier;
    private bool flashShown;

    /// <summary>Seconds until the weapon is ready again; ready at 0 or below.</summary>
    public float nextFireTime { get; private set; }

    /// <summary>Frame number of the last shot; −1 before the first.</summary>
    public float m_LastFrameShot { get; private set; } = -1f;

    /// <summary>The last shot's sound carrier.</summary>
    public SceneObject? clone { get; private set; }

    /// <summary>Shoots when the weapon is ready; the soldier's only way to fire.</summary>
    public void RemoteFire()
    {
        if (nextFireTime > 0f)
        {
            return;
        }

        Shoot();
        nextFireTime = 60f / RPM;
        ResumeSteps();
        ShowFlashOfLastShot();
    }

    /// <summary>The soldier is used again: the weapon is ready, has shot nothing yet, and points as it was made.</summary>
    void IPooledPart.HandedOutAgain()
    {
        // The variants the soldier was not given were never made ready and stay as they are.
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        (nextFireTime, m_LastFrameShot, clone, cloneHandout) = (0f, -1f, null, 0);
        Transform.LocalRotation = restRotation;
        ShowFlash(false);
    }

    protected override void OnCreated() => restRotation = Transform.LocalRotation;

    protected override void OnEnabled() => ShowFlash(false);

    protected override void OnDisabled()
    {
        if (clone is { IsDestroyed: false } carrier && StillCarries(carrier))
        {
            carrier.GetComponent<AudioSource>()?.Stop();
        }

        ShowFlash(false);
    }

    /// <summary>
    /// After its soldier's frame step: ready and dark, with no shot from him this frame, the weapon has nothing to
    /// count or hide until his next shot wakes it. (A weapon that paused the moment it was ready would be woken at
    /// once by a soldier who keeps firing.)
    /// </summary>
    protected override void OnFrame()
    {
        ShowFlashOfLastShot();
        if (nextFireTime <= 0f && !flashShown)
        {
            PauseSteps();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (nextFireTime > 0f)
        {
            nextFireTime -= Time.FixedDeltaTime;
        }
    }

    /// <summary>The flash shows in the frame of a shot and the next; the flash and its light are touched only when that changes.</summary>
    private void ShowFlashOfLastShot()
    {
        bool shown = m_LastFrameShot >= Time.FrameCount - 1;
        if (shown != flashShown)
        {
            ShowFlash(shown);
        }
    }

    private int Damage => (int)(projectileStats?.damage ?? 0f);

    /// <summary>The soldier who carries this weapon: the source of its hits.</summary>
    private SceneObject? Soldier => soldier ??= GetComponentInParent<AI>()?.SceneObject;

    private void Shoot()
    {
        var origin = point!.Transform.Position;
        var direction = directions!.Transform.Forward;
        var physics = World.Physics();
        var start = StartGame.instant;
        if (physics.Raycast(origin, direction, out var hit, ShotRange, layerMask) && (start?.IsSurvival ?? false))
        {
            var tag = hit.SceneObject.Tag;
            if (!tag.Contains(ObjectTags.Player, StringComparison.Ordinal) || tag.Contains(ObjectTags.Wall, StringComparison.Ordinal))
            {
                return;
            }

            LaunchBullet(origin, direction);
            hit.SceneObject.GetComponentInParent<Player_Health>()?.ApplyDamage(new Hit(Damage, Soldier));
            if (hit.Rigidbody is { } body && BloodSpalt is not null)
            {
                Spawn(BloodSpalt, body.Transform.Position, Quaternion.Identity).Name = BloodName;
            }
        }
        else if (physics.Raycast(origin, direction, ShotRange, baseprotectlayer) && (start?.IsBaseProtect ?? false))
        {
            LaunchBullet(origin, direction);
            Log.Info("base attack");
            BaseHealthProtect.instant?.Damage(Damage);
        }

        Feedback();
    }

    private void LaunchBullet(Vector3 origin, Vector3 direction)
    {
        if (bulletEffect is null)
        {
            return;
        }

        // Turned along the shot, so that the tracer streaks the way it flies.
        var bullet = Spawn(bulletEffect, origin, Rotations.LookRotation(direction));
        bullet.GetComponent<Rigidbody>()?.AddImpulse(direction * BulletImpulse);
    }

    private void Feedback()
    {
        Transform.LocalRotation = restRotation;
        m_LastFrameShot = Time.FrameCount;
        if (gunSoundTran is null || fireSound.Count == 0)
        {
            return;
        }

        clone = Spawn(gunSoundTran, Transform.Position, Quaternion.Identity);
        cloneHandout = clone.GetComponent<PooledEffect>()?.Handouts ?? 0;
        var clip = fireSound[Random.Range(0, fireSound.Count)];
        if (clone.GetComponent<AudioSource>() is { } sound)
        {
            sound.Clip = clip;
            sound.Volume = fireVolume;
            if (Store.GetInt(SavedProgress.Audio) == 0)
            {
                sound.Play();
            }
        }

        if (effects is null)
        {
            World.Destroy(clone, clip.Length);
        }
        else
        {
            effects.Remove(clone, clip.Length);
        }
    }

    /// <summary>True while <paramref name="carrier"/> plays this weapon's last shot, not one its pool has handed out since.</summary>
    private bool StillCarries(SceneObject carrier) =>
        carrier.GetComponent<PooledEffect>() is not { } pooled || (pooled.InUse && pooled.Handouts == cloneHandout);

    private SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) =>
        effects is null ? World.Spawn(template, position, rotation) : effects.Spawn(template, position, rotation);

    private void ShowFlash(bool on)
    {
        flashShown = on;
        if (muzzleFlash is not null)
        {
            muzzleFlash.Visible = on;
        }

        if (flash is not null)
        {
            flash.Enabled = on;
        }
    }
}
