using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// A weapon holder for keyboard and mouse: shows one of its weapons at a time with a holster and a draw, chosen
/// by a digit key ("1" the first) or the scroll wheel, holstered or drawn by holding <see cref="holsterKey"/>
/// for <see cref="holsterTime"/>. It takes no input while the current weapon system fires or reloads, nor during
/// the cooldown after each clip, and sways <see cref="motionTarget"/> with the mouse's movement.
/// </summary>
public sealed class WeaponSwitcher : Component
{
    public const string DrawClip = "Draw";
    public const string HolsterClip = "Holster";
    public const string ScrollAxis = "Mouse ScrollWheel";

    /// <summary>The cooldown held while the weapon reloads, seconds.</summary>
    public const float ReloadCooldown = 1f;

    public static WeaponSwitcher? control;

    public Key holsterKey = Key.H;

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
        if (WeaponSystem.control is { reloading: true })
        {
            actionCooldown = ReloadCooldown;
        }

        if (actionCooldown <= 0f && !WeaponBusy)
        {
            TakeHolsterKey();
            TakeWheel();
        }

        if (actionCooldown <= 0f)
        {
            TakeDigits();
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

        float mouseX = Input.GetAxis("Mouse X");
        float mouseY = Input.GetAxis("Mouse Y");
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

    private void TakeHolsterKey()
    {
        if (Input.GetKeyDown(holsterKey) && syncHolsterDone)
        {
            pressTime = Time.Time;
            syncHolsterDone = false;
            if (current == -1)
            {
                StartRoutine(nameof(HolsterToggle));
            }
        }

        if (Input.GetKey(holsterKey) && !syncHolsterDone && Time.Time > pressTime + holsterTime)
        {
            StartRoutine(nameof(HolsterToggle));
        }
    }

    private void TakeWheel()
    {
        float wheel = Input.GetAxis(ScrollAxis);
        if (wheel > 0f)
        {
            current = current + 1 >= weapons.Count ? 0 : current + 1;
        }
        else if (wheel < 0f)
        {
            current = current - 1 < 0 ? weapons.Count - 1 : current - 1;
        }
    }

    private void TakeDigits()
    {
        foreach (char typed in Input.TypedText)
        {
            if (typed is >= '0' and <= '9')
            {
                current = Math.Clamp(typed - '0' - 1, 0, weapons.Count - 1);
            }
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
