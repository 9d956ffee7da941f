using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The networked side of one weapon, beside its weapon system. The owner's weapon fires as in a single-player
/// level, and its hits count on the owner's device only; this component puts the firing flag into the
/// soldier's stream while the fire control is held with rounds in the clip. On another player's copy the weapon
/// system is off and this replays the owner's fire from that flag, at the weapon's rate: the muzzle flash, a
/// tracer along the aim, the shot's sound and the firing animation, and nothing that can hurt.
/// </summary>
public sealed class NetworkWeaponSystem : Component
{
    private WeaponSystem? weapon;
    private NetworkPlayerManager? PPM;
    private Animator? animator;
    private TouchInput touch = null!;
    private float nextFire;
    private int lastShotFrame = -1;

    protected override void OnCreated()
    {
        weapon = GetComponent<WeaponSystem>();
        touch = TouchInput.Of(World);
    }

    protected override void OnFirstRun()
    {
        var soldier = Transform.Root.SceneObject;
        PPM = soldier.GetComponent<NetworkPlayerManager>();
        animator = soldier.GetComponent<Animator>();
    }

    protected override void OnDisabled()
    {
        if (PPM is { IsMine: true })
        {
            PPM.IsFiring = false;
        }

        weapon?.muzzle?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (weapon is null || PPM is null)
        {
            return;
        }

        if (PPM.IsMine)
        {
            LocalPlayerShoot(weapon, PPM);
        }
        else
        {
            RemotePlayerShoot(weapon, PPM);
        }
    }

    protected override void OnLateFrame()
    {
        if (PPM is { IsMine: false } && weapon?.muzzle is { } muzzle)
        {
            muzzle.SetActive(lastShotFrame >= 0 && lastShotFrame >= Time.FrameCount - WeaponSystem.FlashFrames);
        }
    }

    private void LocalPlayerShoot(WeaponSystem local, NetworkPlayerManager manager) =>
        manager.IsFiring = touch.AimStick.IsOn && !local.reloading && (local.clipLeft >= 1 || local.infiniteAmmo);

    private void RemotePlayerShoot(WeaponSystem replayed, NetworkPlayerManager manager)
    {
        if (nextFire > 0f)
        {
            nextFire -= Time.DeltaTime;
        }

        if (!manager.IsFiring || nextFire > 0f)
        {
            return;
        }

        nextFire = Math.Max(replayed.fireRate, replayed.burstFireAmount > 1 ? replayed.burstFireRate : 0f);
        lastShotFrame = Time.FrameCount;
        replayed.muzzle?.Transform.Rotate(0f, 0f, WeaponSystem.MuzzleTurn);
        animator?.SetTrigger(WeaponSystem.FireTrigger);
        if (replayed.bulletEffect is not null && replayed.origin is { } start && replayed.directions is { } aim)
        {
            var bullet = World.Spawn(replayed.bulletEffect, start.Position, Rotations.LookRotation(aim.Forward));
            bullet.GetComponent<Rigidbody>()?.AddForce(aim.Forward * WeaponSystem.BulletEffectImpulse, ForceMode.Impulse);
        }

        if (replayed.audioSource is { } sound && replayed.fireSounds.Count > 0 && Store.GetInt(SavedProgress.Audio) == 0)
        {
            sound.PlayOneShot(replayed.fireSounds[0]);
        }
    }
}
