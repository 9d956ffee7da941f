using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// A weapon holder driven by its soldier's command: shows one of its weapons at a time with a holster and a
/// draw, chosen by a weapon digit ("1" the first) or the scroll, holstered or drawn by holding the holster
/// control for <see cref="holsterTime"/>. It takes no command while the current weapon system fires or reloads,
/// nor during the cooldown after each clip, and sways <see cref="motionTarget"/> with the command's look.
/// </summary>
public sealed class WeaponSwitcher : Component
{
    public const string DrawClip = "Draw";
    public const string HolsterClip = "Holster";

    /// <summary>The cooldown held while the weapon reloads, seconds.</summary>
    public const float ReloadCooldown = 1f;

    public static WeaponSwitcher? control { get => PerWorld.Get<WeaponSwitcher>(); set => PerWorld.Set(value); }

    /// <summary>Start with <see cref="current"/> drawn; otherwise start holstered.</summary>
    public bool startDrawn;

    /// <summary>The weapon shown; −1 when holstered.</summary>
    public int current;

    public int previousCurrent;
    public int holsterCurrent;

    /// <summary>Seconds the holster key is held to holster or draw.</summary>
    public float holsterTime = 1f;

    public float pressTime;
    public bool syncHolsterDone = true;
    public bool hasMotion = true;
    public Transform? motionTarget;
    public float motionSpeed = 10f;
    public Vector3 motionDirection = Vector3.One;

    /// <summary>Sway limits per axis, degrees; 0 or less: no limit and no return.</summary>
    public Vector3 motionAngleLimit = new(15f, 15f, 5f);

    public LegacyAnimation? animationC;
    public List<SceneObject> weapons = [];

    /// <summary>Seconds before input is taken again.</summary>
    public float actionCooldown = 0.3f;

    public float XRot;
    public float YRot;
    public float ZRot;

    private ISoldierCommandSource? commands;
    private bool holsterHeld;

    private SoldierCommand Command => (commands ??= SoldierCommands.For(this)).Current;

    private bool WeaponBusy => WeaponSystem.control is { } weapon && (weapon.firing || weapon.burstFiring);

    protected override void OnCreated() => control = this;

    protected override void OnFirstRun()
    {
        if (startDrawn)
        {
            previousCurrent = current;
            animationC?.Stop();
            actionCooldown = Play(DrawClip);
        }
        else
        {
            current = -1;
            previousCurrent = -1;
            actionCooldown = Play(HolsterClip);
        }

        ShowOnly(current);
    }

    protected override void OnFrame()
    {
        var command = Command;
        bool holsterPressed = command.Holster && !holsterHeld;
        holsterHeld = command.Holster;
        if (WeaponSystem.control is { reloading: true })
        {
            actionCooldown = ReloadCooldown;
        }

        if (actionCooldown <= 0f && !WeaponBusy)
        {
            TakeHolster(command.Holster, holsterPressed);
            TakeScroll(command.Scroll);
        }

        if (actionCooldown <= 0f && command.WeaponDigit >= 0)
        {
            current = Math.Clamp(command.WeaponDigit - 1, 0, weapons.Count - 1);
        }

        if (current != previousCurrent)
        {
            previousCurrent = current;
            StartRoutine(nameof(SwitchWeapons), current);
        }
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        if (actionCooldown > 0f)
        {
            actionCooldown -= dt;
        }

        if (!hasMotion)
        {
            return;
        }

        var look = Command.Look;
        float mouseX = look.X;
        float mouseY = look.Y;
        XRot = Sway(XRot + (mouseX * motionDirection.X * dt * 50f), motionAngleLimit.X, dt);
        YRot = Sway(YRot + (mouseY * motionDirection.Y * dt * 50f), motionAngleLimit.Y, dt);
        ZRot = Sway(ZRot + (mouseX * motionDirection.Z * dt * 50f), motionAngleLimit.Z, dt);
        if (motionTarget is not null)
        {
            var aim = Rotations.FromEuler(YRot, -XRot, ZRot);
            motionTarget.LocalRotation = Quaternion.Lerp(motionTarget.LocalRotation, aim, Math.Clamp(dt * motionSpeed, 0f, 1f));
        }
    }

    private float Sway(float angle, float limit, float dt)
    {
        if (limit <= 0f)
        {
            return angle;
        }

        angle = Math.Clamp(angle, -limit, limit);
        return angle == 0f ? angle : angle + ((0f - angle) * Math.Clamp(dt * motionSpeed, 0f, 1f));
    }

    private void TakeHolster(bool held, bool pressed)
    {
        if (pressed && syncHolsterDone)
        {
            pressTime = Time.Time;
            syncHolsterDone = false;
            if (current == -1)
            {
                StartRoutine(nameof(HolsterToggle));
            }
        }

        if (held && !syncHolsterDone && Time.Time > pressTime + holsterTime)
        {
            StartRoutine(nameof(HolsterToggle));
        }
    }

    private void TakeScroll(float wheel)
    {
        if (wheel > 0f)
        {
            current = current + 1 >= weapons.Count ? 0 : current + 1;
        }
        else if (wheel < 0f)
        {
            current = current - 1 < 0 ? weapons.Count - 1 : current - 1;
        }
    }

    private IEnumerator SwitchWeapons(int target)
    {
        if (target == -1)
        {
            ShowOnly(-1);
            yield break;
        }

        animationC?.Stop();
        actionCooldown = Play(HolsterClip);
        yield return Wait.Seconds(actionCooldown);
        ShowOnly(target);
        animationC?.Stop();
        actionCooldown = Play(DrawClip);
    }

    private IEnumerator HolsterToggle()
    {
        animationC?.Stop();
        if (current != -1)
        {
            actionCooldown = Play(HolsterClip);
            holsterCurrent = current;
            yield return Wait.Seconds(actionCooldown);
            current = -1;
        }
        else
        {
            actionCooldown = Play(DrawClip);
            current = holsterCurrent;
        }

        syncHolsterDone = true;
    }

    /// <summary>Plays the clip and returns its length in seconds; 0 when there is none.</summary>
    private float Play(string clip)
    {
        if (animationC is null || animationC[clip] is not { } found)
        {
            return 0f;
        }

        animationC.Play(clip);
        return found.Length;
    }

    private void ShowOnly(int index)
    {
        for (int i = 0; i < weapons.Count; i++)
        {
            weapons[i].SetActive(i == index);
        }
    }
}
