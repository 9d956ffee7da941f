using System.Collections;
using System.Globalization;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Player;

/// <summary>
/// The player soldier's hit points. Small-arms and fall damage lower them (each kind can be ignored), a hit
/// flashes the screen red, and some time after the last hit health grows back step by step. At zero the run
/// ends: the play controls hide, the game-over panel shows the time survived and the coins, a better best
/// time is stored, the game freezes and the mission-failed sound plays. A revive brings the player back.
/// </summary>
public sealed class Player_Health : Component
{
    public const float RevivedHealth = 500f;

    /// <summary>The game-over panel's survival time and coin texts.</summary>
    public const string TimeTextName = "time";
    public const string CoinsTextName = "point";

    /// <summary>How far a hit raises the hurt flash, how fast it fades per second, and its highest level.</summary>
    public const float HurtRise = 0.5f;
    public const float HurtFadePerSecond = 5f;
    public const float HurtMax = 2f;

    /// <summary>The red overlay's alpha at a hurt level of 1 or more.</summary>
    public const float HurtScreenAlpha = 0.45f;

    public const float MissionFailedDelaySeconds = 1f;

    /// <summary>The health bar: its fill shows health over the maximum, as of the last small-arms hit or revive.</summary>
    public Image? HealthbarUI;

    public SceneObject? GameOverManager;

    public static Player_Health? instant { get => PerWorld.Get<Player_Health>(); set => PerWorld.Set(value); }

    public bool fallDamageImmune;
    public bool smallArmsImmune;
    public float maxPlayerHealth = 100f;
    public float playerHealth = 100f;
    public bool regenHealth = true;

    /// <summary>Seconds of game time after the last damage before health grows back.</summary>
    public float regenDelay = 1.5f;

    /// <summary>Health regained per second.</summary>
    public float regenSpeed = 15f;

    public bool dead;

    /// <summary>Play-screen controls hidden on death.</summary>
    public List<SceneObject> hideui = [];

    /// <summary>The red screen overlay that shows <see cref="hurtLevel"/>; none shows nothing.</summary>
    public Image? HurtScreenUI;

    /// <summary>The hurt flash, 0 to 2: raised by each hit, falling back to 0 within a fraction of a second.</summary>
    public float hurtLevel;

    public Player_Health()
    {
        DefineRoutine(new HealthRegeneration(this));
        DefineRoutine(new HurtScreenUpdate(this));
    }

    /// <summary>Small-arms damage, in whole hit points.</summary>
    public void ApplyDamage(Hit hit)
    {
        if (dead || smallArmsImmune)
        {
            return;
        }

        TakeDamage(hit.Points);
        if (HealthbarUI is not null)
        {
            HealthbarUI.FillAmount = playerHealth / maxPlayerHealth;
        }

        AfterDamage();
    }

    /// <summary>Fall damage, in whole hit points; the health bar is left as it is.</summary>
    public void ApplyFallDamage(int damage)
    {
        if (dead || fallDamageImmune)
        {
            return;
        }

        TakeDamage(damage);
        AfterDamage();
    }

    /// <summary>The revive: 500 health until the next damage or regeneration pass clamps it, a full bar, alive.</summary>
    public void healthregetn()
    {
        playerHealth = RevivedHealth;
        if (HealthbarUI is not null)
        {
            HealthbarUI.FillAmount = 1f;
        }

        dead = false;
    }

    public void Die()
    {
        foreach (var item in hideui)
        {
            item.SetActive(false);
        }

        GameOverManager?.SetActive(true);

        float survived = 0f;
        if (Survivaltimer.instant is { } clock)
        {
            clock.uitext = World.Find(TimeTextName)?.GetComponent<Label>();
            survived = clock.secondsStore;
        }

        SavedProgress.RecordSurvivalTime(Store, survived);
        Log.Info("Time Spend:" + Store.GetFloat(SavedProgress.TotalTime).ToString(CultureInfo.InvariantCulture));

        if (GamePlayUI.instant is { } coins)
        {
            coins.coinsui = World.Find(CoinsTextName)?.GetComponent<Label>();
            coins.ShowCoins();
        }

        Time.TimeScale = 0f;
        dead = true;
        StartRoutine(nameof(MissionFailf));
    }

    protected override void OnFirstRun() => instant = this;

    private void TakeDamage(int damage) => playerHealth = Math.Clamp(playerHealth - damage, 0f, maxPlayerHealth);

    private void AfterDamage()
    {
        if (playerHealth <= 0f && !dead)
        {
            Die();
        }

        if (regenHealth)
        {
            StopRoutine(nameof(HealthRegeneration));
            StartRoutine(nameof(HealthRegeneration));
        }

        StopRoutine(nameof(HurtScreenUpdate));
        StartRoutine(nameof(HurtScreenUpdate));
    }


    private void SetHurt(float level)
    {
        hurtLevel = Math.Clamp(level, 0f, HurtMax);
        if (HurtScreenUI is not null)
        {
            HurtScreenUI.Alpha = Math.Min(hurtLevel, 1f) * HurtScreenAlpha;
        }
    }

    /// <summary>The sound waits in real time, so that it plays while the level stands frozen.</summary>
    private IEnumerator MissionFailf()
    {
        yield return Wait.RealSeconds(MissionFailedDelaySeconds);
        if (Store.GetInt(SavedProgress.Audio) == 0)
        {
            GetComponent<AudioSource>()?.Play();
        }
    }

    /// <summary>
    /// Waits <see cref="regenDelay"/> seconds of game time, then regains health each physics step up to the
    /// maximum, where health is clamped. Every hit starts it over, so it is a body kept for all the hits.
    /// </summary>
    private sealed class HealthRegeneration(Player_Health health) : RoutineBody(nameof(HealthRegeneration))
    {
        private GameSecondsWait? delay;
        private bool waited;

        public override void Reset() => waited = false;

        public override bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                if (delay is null || delay.Duration != health.regenDelay)
                {
                    delay = new GameSecondsWait(health.regenDelay);
                }

                Current = delay;
                return true;
            }

            if (health.playerHealth < health.maxPlayerHealth)
            {
                health.playerHealth += health.Time.FixedDeltaTime * health.regenSpeed;
                Current = Wait.NextPhysicsStep;
                return true;
            }

            health.playerHealth = Math.Clamp(health.playerHealth, 0f, health.maxPlayerHealth);
            return false;
        }
    }

    /// <summary>Raises the hurt flash by <see cref="HurtRise"/>, then lowers it every frame until it is 0; every hit starts it over.</summary>
    private sealed class HurtScreenUpdate(Player_Health health) : RoutineBody(nameof(HurtScreenUpdate))
    {
        private bool raised;

        public override void Reset() => raised = false;

        public override bool MoveNext()
        {
            if (raised)
            {
                health.SetHurt(health.hurtLevel - (HurtFadePerSecond * health.Time.DeltaTime));
            }
            else
            {
                raised = true;
                health.SetHurt(health.hurtLevel + HurtRise);
            }

            Current = null;
            return health.hurtLevel > 0f;
        }
    }
}
