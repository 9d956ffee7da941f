using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Combat;

/// <summary>How a weapon's ammunition text is laid out.</summary>
public enum ammoInfoType
{
    /// <summary>clip/size, a line break and a tab, stash/capacity.</summary>
    Full = 0,

    /// <summary>clip/stash.</summary>
    Minimum = 1,

    /// <summary>clip, a line break and a tab, stash/capacity.</summary>
    Partial = 2,
}

/// <summary>The settings of instant-hit fire.</summary>
public sealed class raycastFire
{
    /// <summary>True: shots are instant hits along a ray; false: they spawn projectiles.</summary>
    public bool raycastFiring;

    /// <summary>Kept with the weapon's data; the ray tests the weapon's own layer mask.</summary>
    public int raycastMask = LayerMask.GetMask(0, 3);

    public string damageName = BallisticBullet.DamageMessage;

    public float rayDamage = 10f;

    /// <summary>Metres.</summary>
    public float rayRange = 100f;
}

/// <summary>
/// One weapon the soldier carries. While its soldier's command holds the trigger it fires a shot every
/// <see cref="fireRate"/> seconds, singly or in bursts, after a wind-up of <see cref="fireDelay"/>: instant hits
/// along a ray (damage up the hit object's parents, blood on enemy soldiers, a visible bullet) or
/// <see cref="pelletCount"/> projectiles spread by <see cref="accuracy"/>, from its fire points in turn or at
/// random. It counts a clip and a stash, reloads when the clip is empty or while the command holds the reload,
/// shows the count, plays its sounds and flashes its muzzle for the frame of the shot and three more. Each weapon
/// keeps its own counts while hidden; hiding it cancels a burst or a reload (which then transfers nothing).
/// <para>
/// Letting go of the fire control ends an automatic weapon's firing state as soon as no shot is winding up and
/// no burst is running: a looping fire sound stops, the gatling plays its spin-down and its barrel slows down.
/// A manual weapon ends it after every shot.
/// </para>
/// </summary>
public sealed class WeaponSystem : Component
{
    public const string FireTrigger = "Fire";
    public const string ReloadTrigger = "Reload";

    /// <summary>The name a shot's routine is started by (with a number after it for a shot that overlaps another).</summary>
    public const string FireRoutine = "Fire";

    /// <summary>Frames after the shot's own during which the muzzle flash shows.</summary>
    public const int FlashFrames = 3;

    /// <summary>Degrees the muzzle flash turns about its forward axis per shot.</summary>
    public const float MuzzleTurn = 29f;

    /// <summary>The impulse given to the visible bullet of an instant hit.</summary>
    public const float BulletEffectImpulse = 100f;

    /// <summary>
    /// Bullet marks of one surface kind lying at once, at most: enough for the rifle's whole ten seconds a mark
    /// under a held trigger at one kind of surface (half of them for the gatling), after which the oldest goes.
    /// </summary>
    private const int MostMarksLying = 100;

    /// <summary>The weapon that woke last.</summary>
    public static WeaponSystem? control { get => PerWorld.Get<WeaponSystem>(); set => PerWorld.Set(value); }

    /// <summary>Where the instant-hit ray and the visible bullet start.</summary>
    public Transform? origin;

    /// <summary>Its forward axis is the ray's direction.</summary>
    public Transform? directions;

    public SceneObject? bloodsplat;
    public Animator? animatorC;
    public AudioSource? audioSource;
    public bool infiniteAmmo;
    public int clip = 30;
    public int clipLeft = 30;
    public int ammoStash = 90;
    public int maxAmmoStash = 180;
    public Label? ammoInfo;
    public ammoInfoType AmmoInfoType = ammoInfoType.Full;

    /// <summary>Keeps the firing state between shots, until the fire control is let go.</summary>
    public bool automatic = true;

    /// <summary>Spin-up sound on the first shot, spin-down when firing stops.</summary>
    public bool gatling;

    /// <summary>The fire sound loops instead of restarting per shot.</summary>
    public bool loopingSound;

    public AudioClip? gatlingCharge;
    public AudioClip? gatlingDischarge;

    /// <summary>The spinning barrel.</summary>
    public Transform? rotator;

    public Vector3 rotatorDir = Vector3.UnitY;
    public raycastFire RaycastFire = new();
    public SceneObject? muzzle;
    public bool muzzleRotates = true;
    public bool muzzleFollowsFire;

    /// <summary>Where projectiles leave; an empty first entry is the weapon's own placement.</summary>
    public List<Transform?> firePoint = [null];

    public bool randomFireOrder;
    public List<AudioClip> fireSounds = [];
    public SceneObject? projectile;

    /// <summary>Seconds between the trigger and the shot; also the barrel's spin-up time.</summary>
    public float fireDelay;

    /// <summary>Seconds between shots at the least.</summary>
    public float fireRate = 0.05f;

    public int pelletCount = 1;

    /// <summary>Degrees of spread of projectile pellets.</summary>
    public float accuracy = 1f;

    /// <summary>Shots per burst; 1 or less fires single shots.</summary>
    public int burstFireAmount = 1;

    public float burstFireRate = 0.2f;
    public Label? infoCurrentState;
    public Image? tappingFillAmount;
    public AudioClip? reload;

    public bool firing;
    public bool reloading;
    public bool burstFiring;
    public float nextFire;
    public float m_LastFrameShot = -1f;
    public float rotatorStart;
    public int nextFirePoint;
    public bool gatlingStarted;

    /// <summary>The layers the instant-hit ray can hit.</summary>
    public int layermask = LayerMask.Of(9);

    /// <summary>The visible bullet of an instant hit.</summary>
    public SceneObject? bulletEffect;

    /// <summary>Seconds a reload takes.</summary>
    public float ReloadTimes;

    /// <summary>Hands out the projectiles and their marks and takes them back; none: they are made and removed.</summary>
    public EffectPool? effects;

    /// <summary>The shots winding up or firing: one body per shot that overlaps, made when the overlap first grows.</summary>
    private readonly List<FireShot> shots = [];
    private BurstFire? burst;
    private ISoldierCommandSource? commands;
    private SceneObject? soldier;
    private string shownAmmo = "";
    private int windingUp;

    /// <summary>The soldier who carries this weapon, the source of its hits: the nearest ancestor with a controller, or the weapon itself.</summary>
    private SceneObject Soldier => soldier ??= GetComponentInParent<PlayerController>()?.SceneObject ?? SceneObject;

    private SoldierCommand Command => (commands ??= SoldierCommands.For(this)).Current;

    private bool FireControlOn => Command.Fire;

    private bool SoundOn => Store.GetInt(SavedProgress.Audio) == 0;

    /// <summary>Keeps the counts within the clip and the stash's capacity and shows them.</summary>
    public void UpdateAmmo()
    {
        clipLeft = Math.Min(clipLeft, clip);
        ammoStash = Math.Min(ammoStash, maxAmmoStash);
        if (ammoInfo is null)
        {
            return;
        }

        string text = AmmoText(infiniteAmmo, AmmoInfoType, clipLeft, clip, ammoStash, maxAmmoStash);
        if (text != shownAmmo || ammoInfo.Text != text)
        {
            shownAmmo = text;
            ammoInfo.Text = text;
        }
    }

    /// <summary>
    /// Puts a clip's worth of rounds into the stash, up to its capacity (a weapon taken from the ground brings its
    /// cartridges); the display is rewritten only while this weapon is in hand, since the weapons share it.
    /// </summary>
    public void TakeClipOfRounds()
    {
        if (infiniteAmmo)
        {
            return;
        }

        ammoStash = Math.Min(ammoStash + clip, maxAmmoStash);
        if (SceneObject.ActiveInHierarchy)
        {
            UpdateAmmo();
        }
    }

    /// <summary>The ammunition text of a layout; "∞" for a weapon that never runs out.</summary>
    public static string AmmoText(bool infinite, ammoInfoType layout, int clipLeft, int clip, int ammoStash, int maxAmmoStash) =>
        infinite ? Match.AmmoText.Infinite : layout switch
        {
            ammoInfoType.Minimum => Match.AmmoText.Minimum(clipLeft, ammoStash),
            ammoInfoType.Partial => Match.AmmoText.Partial(clipLeft, ammoStash, maxAmmoStash),
            _ => Match.AmmoText.Full(clipLeft, clip, ammoStash, maxAmmoStash),
        };

    protected override void OnCreated()
    {
        control = this;
    }

    protected override void OnFirstRun()
    {
        if (firePoint.Count == 0)
        {
            firePoint.Add(null);
        }

        firePoint[0] ??= Transform;
        if (infiniteAmmo && clip < 1)
        {
            clip = 1;
        }

        ClearState();
    }

    protected override void OnEnabled()
    {
        UpdateAmmo();
        rotatorStart = 0f;
    }

    protected override void OnDisabled()
    {
        reloading = false;
        ClearState();
        burstFiring = false;
        StopRoutine(BurstFire.RoutineName);
        windingUp = 0;
        StopFiring();
        muzzle?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (automatic && firing && !burstFiring && windingUp == 0 && !FireControlOn)
        {
            StopFiring();
        }

        if (reloading)
        {
            Log.Info("Reloading True");
            return;
        }

        if (!burstFiring)
        {
            if (nextFire <= 0f && clipLeft >= 1 && FireControlOn)
            {
                if (burstFireAmount > 1)
                {
                    StartBurst();
                }
                else
                {
                    StartShot();
                }
            }

            if (Command.Reload && clipLeft < clip && ammoStash >= 1 && !infiniteAmmo)
            {
                StartReload("Reload111111");
                return;
            }
        }

        if (ammoStash < 0 || clipLeft <= 0)
        {
            StartReload("Reload333333");
        }
    }

    protected override void OnLateFrame()
    {
        // After the routines, so that the flash shows on the frame of the shot itself; none before the first shot.
        muzzle?.SetActive(m_LastFrameShot >= 0f && m_LastFrameShot >= Time.FrameCount - FlashFrames);
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        if (rotator is not null && rotatorStart > 0f)
        {
            rotator.Rotate(rotatorDir * (60f / fireRate) * rotatorStart * dt);
        }

        if (firing && rotatorStart < 1f)
        {
            rotatorStart = Lerp(rotatorStart, 1f, Rate(dt, fireDelay));
        }
        else if (!firing && rotatorStart > 0f)
        {
            rotatorStart = Lerp(rotatorStart, 0f, Rate(dt, 0.5f * fireDelay));
        }

        if (nextFire > 0f)
        {
            nextFire -= dt;
        }
    }

    /// <summary>Ends the firing state: the looping sound stops, the gatling spins down.</summary>
    private void StopFiring()
    {
        if (loopingSound && audioSource is not null)
        {
            audioSource.Stop();
            audioSource.Loop = false;
        }

        if (gatling && gatlingDischarge is not null && firing)
        {
            PlayOneShot(gatlingDischarge);
        }

        gatlingStarted = false;
        firing = false;
    }

    private void StartReload(string line)
    {
        reloading = true;
        Log.Info(line);
        StartRoutine(nameof(MyReload));
    }

    /// <summary>Starts a shot with a body that is not running, defining a new one when every body runs.</summary>
    private void StartShot()
    {
        foreach (var shot in shots)
        {
            if (!shot.IsRunning)
            {
                StartRoutine(shot.Name);
                return;
            }
        }

        var added = new FireShot(this, shots.Count == 0 ? FireRoutine : FireRoutine + " " + (shots.Count + 1));
        shots.Add(added);
        DefineRoutine(added);
        StartRoutine(added.Name);
    }

    /// <summary>The start of a shot, up to its wind-up.</summary>
    private void BeginShot()
    {
        firing = true;
        nextFire = fireRate;
        if (gatling && !gatlingStarted)
        {
            gatlingStarted = true;
            if (gatlingCharge is not null)
            {
                PlayOneShot(gatlingCharge);
            }
        }

        windingUp++;
    }

    /// <summary>The shot itself, after its wind-up.</summary>
    private void FinishShot()
    {
        windingUp = Math.Max(0, windingUp - 1);

        // Shots overlap during a long wind-up; one that comes due after the clip ran dry is not fired.
        if (!infiniteAmmo && clipLeft < 1)
        {
            return;
        }

        if (muzzle is not null && muzzleRotates)
        {
            muzzle.Transform.Rotate(0f, 0f, MuzzleTurn);
        }

        for (int pellet = 0; pellet < pelletCount; pellet++)
        {
            var point = NextFirePoint();
            if (muzzleFollowsFire && muzzle is not null)
            {
                muzzle.Transform.Position = point.Position;
            }

            if (RaycastFire.raycastFiring)
            {
                InstantHit();
            }
            else if (projectile is not null)
            {
                point.LocalRotation = Rotations.FromEuler(Random.InsideUnitSphere() * accuracy);
                var shot = SpawnEffect(projectile, point.Position, point.Rotation);
                if (shot.GetComponent<BallisticBullet>() is { } bullet)
                {
                    bullet.shooter = Soldier;
                    bullet.effects = effects;
                }
            }
        }

        CurrentFirePoint.LocalRotation = Quaternion.Identity;
        animatorC?.SetTrigger(FireTrigger);
        PlayFireSound();

        if (!infiniteAmmo)
        {
            clipLeft--;
        }

        m_LastFrameShot = Time.FrameCount;
        UpdateAmmo();
        if (!automatic)
        {
            StopFiring();
        }
    }

    /// <summary>Starts a burst with the weapon's one burst body, defined at the first burst.</summary>
    private void StartBurst()
    {
        if (burst is null)
        {
            burst = new BurstFire(this);
            DefineRoutine(burst);
        }

        StartRoutine(BurstFire.RoutineName);
    }

    private IEnumerator MyReload()
    {
        Log.Info(ReloadLine());
        if (reload is not null)
        {
            PlayOneShot(reload);
        }

        animatorC?.SetTrigger(ReloadTrigger);
        yield return Wait.Seconds(ReloadTimes);

        int amount = Math.Min(clip - clipLeft, ammoStash);
        ammoStash -= amount;
        clipLeft += amount;
        reloading = false;
        UpdateAmmo();
        Log.Info(ReloadLine());
    }

    private string ReloadLine() => reloading ? "-----Reload:True" : "-----Reload:False";

    private Transform CurrentFirePoint => firePoint[nextFirePoint] ?? Transform;

    private Transform NextFirePoint()
    {
        if (firePoint.Count > 1)
        {
            nextFirePoint = randomFireOrder ? Random.Range(0, firePoint.Count) : (nextFirePoint + 1) % firePoint.Count;
        }

        return CurrentFirePoint;
    }

    private void InstantHit()
    {
        if (origin is null || directions is null)
        {
            return;
        }

        var start = origin.Position;
        var way = directions.TransformDirection(new Vector3(0f, 0f, 30f));
        if (bulletEffect is not null)
        {
            // Turned along the shot, so that a streak-shaped bullet points where it flies.
            var bullet = SpawnEffect(bulletEffect, start, Rotations.LookRotation(way));
            bullet.GetComponent<Rigidbody>()?.AddForce(directions.Forward * BulletEffectImpulse, ForceMode.Impulse);
        }

        if (!World.Physics().Raycast(start, way, out var hit, RaycastFire.rayRange, layermask))
        {
            return;
        }

        World.Messages.SendUpwards(hit.BodyObject, RaycastFire.damageName, new Hit(RaycastFire.rayDamage, Soldier));
        if (bloodsplat is not null && hit.Collider.Tag.Contains(ObjectTags.EnemyAlly, StringComparison.Ordinal))
        {
            // At the point struck rather than at the soldier's feet, where its object stands.
            SpawnEffect(bloodsplat, hit.Point, Quaternion.Identity);
        }
    }

    /// <summary>
    /// Has the soldier's pool make ahead what this weapon's shots can have in play at once: every template's copies
    /// for the shots fired over the time one lasts, <paramref name="most"/> at the most; bullet marks, of which the
    /// pool never holds more, up to <see cref="MostMarksLying"/>.
    /// </summary>
    public void ReserveShotEffects(int most)
    {
        if (effects is null)
        {
            return;
        }

        float perSecond = pelletCount * Math.Max(1, burstFireAmount) / Math.Max(fireRate, 0.01f);
        int Lasting(float seconds, int atMost) => Math.Clamp((int)MathF.Ceiling(seconds * perSecond), 1, atMost);

        Reserve(bulletEffect, Lasting(bulletkill.LifeSeconds, most));
        Reserve(bloodsplat, Lasting(bloodspaltter.LifeSeconds, most));
        if (projectile?.GetComponent<BallisticBullet>()?.projectileStats is not { } stats)
        {
            return;
        }

        Reserve(projectile, Lasting(stats.lifeTime + (stats.unparentTargets.Count > 0 ? stats.unparentDestroyTime : 0f), most));
        Reserve(stats.corpse, Lasting(stats.corpseLifetime, most));
        if (stats.Decals is { } marks)
        {
            int lying = Lasting(marks.decalLifetime, MostMarksLying);
            foreach (var mark in (ReadOnlySpan<SceneObject?>)[marks.DecalDefault, marks.DecalMetal, marks.DecalConcrete, marks.DecalDirt, marks.DecalWood])
            {
                Reserve(mark, lying, atMost: true);
            }
        }
    }

    private void Reserve(SceneObject? template, int copies, bool atMost = false)
    {
        if (template is not null)
        {
            effects!.Reserve(template, copies, atMost);
        }
    }

    /// <summary>A copy of an effect template: from the soldier's shot effects when he has them, made anew otherwise.</summary>
    private SceneObject SpawnEffect(SceneObject template, Vector3 position, Quaternion rotation) =>
        effects is null ? World.Spawn(template, position, rotation) : effects.Spawn(template, position, rotation);

    private void PlayFireSound()
    {
        if (fireSounds.Count == 0 || audioSource is null)
        {
            return;
        }

        audioSource.Clip = fireSounds[Random.Range(0, fireSounds.Count)];
        if (loopingSound)
        {
            audioSource.Loop = true;
            if (audioSource.IsPlaying)
            {
                return;
            }
        }

        if (SoundOn)
        {
            audioSource.Play();
        }
    }

    private void PlayOneShot(AudioClip sound)
    {
        if (SoundOn)
        {
            audioSource?.PlayOneShot(sound);
        }
    }

    private void ClearState()
    {
        if (infoCurrentState is not null)
        {
            infoCurrentState.Text = "";
        }

        if (tappingFillAmount is not null)
        {
            tappingFillAmount.FillAmount = 0f;
        }
    }

    /// <summary>
    /// One shot as a routine body, so that starting a shot makes nothing new: it waits <see cref="fireDelay"/> seconds
    /// of game time, then fires.
    /// </summary>
    private sealed class FireShot(WeaponSystem weapon, string name) : RoutineBody(name)
    {
        private GameSecondsWait? windUp;
        private bool wound;

        public override void Reset() => wound = false;

        public override bool MoveNext()
        {
            if (wound)
            {
                weapon.FinishShot();
                Current = null;
                return false;
            }

            wound = true;
            weapon.BeginShot();
            if (windUp is null || windUp.Duration != weapon.fireDelay)
            {
                windUp = new GameSecondsWait(weapon.fireDelay);
            }

            Current = windUp;
            return true;
        }
    }

    /// <summary>
    /// A burst as a routine body, so that a burst makes nothing new: up to <see cref="burstFireAmount"/> shots while
    /// the clip holds rounds, each followed by <see cref="burstFireRate"/> seconds of game time and one frame.
    /// </summary>
    private sealed class BurstFire(WeaponSystem weapon) : RoutineBody(RoutineName)
    {
        public const string RoutineName = nameof(BurstFire);

        private GameSecondsWait? pause;
        private int fired;
        private bool paused;

        public override void Reset() => (fired, paused) = (0, false);

        public override bool MoveNext()
        {
            if (paused)
            {
                paused = false;
                Current = null;
                return true;
            }

            if (fired == 0)
            {
                weapon.Log.Error("Burst Fire");
                weapon.burstFiring = true;
            }

            if (fired >= weapon.burstFireAmount || weapon.clipLeft <= 0)
            {
                weapon.burstFiring = false;
                Current = null;
                return false;
            }

            weapon.StartShot();
            fired++;
            paused = true;
            if (pause is null || pause.Duration != weapon.burstFireRate)
            {
                pause = new GameSecondsWait(weapon.burstFireRate);
            }

            Current = pause;
            return true;
        }
    }

    private static float Rate(float dt, float seconds) => seconds > 0f ? dt / seconds : 1f;

    private static float Lerp(float from, float to, float t) => from + ((to - from) * Math.Clamp(t, 0f, 1f));
}
