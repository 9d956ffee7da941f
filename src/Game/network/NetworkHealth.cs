using System.Collections;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// A networked soldier's hit points. Hits are decided on the shooter's device: a hit on another player's copy
/// lowers that copy's health and writes the owner's "Health" property, and the owner's device takes it from
/// there (<see cref="UpdateDamage"/>). Only the owner's device regenerates, writing its own "Health" as it grows,
/// so every copy shows the owner's health. A soldier at 0 is eliminated on every device: its owner's controls
/// hide behind the defeat panel, the room hears of it (event 10) and the soldier leaves the match. A player of
/// no team neither deals nor takes damage, and nobody hurts a team-mate. The master's bots are owned on the
/// master: they write "Health" as their own seats, and a hit between two soldiers the master drives (its bots,
/// its own soldier) is decided there at once; an eliminated bot leaves its seat.
/// </summary>
public sealed class NetworkHealth : Component
{
    public const string HealthKey = "Health";
    public const float MaxHealth = 100f;
    public const byte EliminatedEvent = 10;
    public const float ReportDelaySeconds = 0.5f;
    public const float RemoveDelaySeconds = 3f;

    /// <summary>The local soldier's health: what the clock and the game manager ask whether this player is out.</summary>
    public static NetworkHealth? instant { get => PerWorld.Get<NetworkHealth>(); set => PerWorld.Set(value); }

    public Image? HealthbarUI;
    public SceneObject? GameOverManager;
    public SceneObject[] hideui = [];
    public Image? HurtScreenUI;

    public bool fallDamageImmune;
    public bool smallArmsImmune;
    public float maxPlayerHealth = MaxHealth;
    public float playerHealth = MaxHealth;
    public bool regenHealth = true;

    /// <summary>Seconds of game time after the last damage before health grows back.</summary>
    public float regenDelay = 1.5f;

    /// <summary>Health regained per second.</summary>
    public float regenSpeed = 15f;

    /// <summary>Eliminated: out of this match.</summary>
    public bool dead;

    public float hurtLevel;

    private NetworkViewLink? link;
    private NetworkPlayerManager? PPM;
    private Animator? anim;
    private int writtenHealth = -1;

    /// <summary>The last values this device wrote as the soldier's "Health", which the room echoes back.</summary>
    private readonly float[] written = new float[8];
    private int writtenNext;

    /// <summary>This device keeps the soldier's health: its owner's (or, for a bot, the master's) device.</summary>
    private bool IsLocal => link?.IsMine ?? true;

    /// <summary>The soldier of the person at this device: its displays show this health.</summary>
    private bool IsPlayedHere => link?.IsPlayedHere ?? true;

    private bool IsBot => link?.IsBot ?? false;

    private RoomClient? Room => NetworkSession.Find(World) is { InRoom: true } session ? session.Client : null;

    /// <summary>
    /// A hit on a soldier. It counts only when a soldier this device drives dealt it (a shot or grenade replayed
    /// from another device's stream hurts no one), only across teams and only while both are in one. On another
    /// device's soldier the owner learns it through "Health", written as the shooter's seat; a soldier this device
    /// keeps (a bot of this master, or this player's own hit by one) takes it at once.
    /// </summary>
    public void ApplyDamage(Hit hit)
    {
        if (dead || smallArmsImmune || Room is not { } room || NetworkViewLink.DrivenHereBy(hit) is not { } shooter
            || link?.Owner is not { } owner || !AreEnemies(shooter.Team, owner.Team))
        {
            return;
        }

        float health = Math.Clamp(playerHealth - hit.Points, 0f, maxPlayerHealth);
        if (IsLocal)
        {
            UpdateDamage(health);
            return;
        }

        StopRoutine(nameof(HurtScreenUpdate));
        StartRoutine(nameof(HurtScreenUpdate));
        SetHealth(health);
        room.SetPlayerProperties(owner, new Dictionary<string, object?> { [HealthKey] = playerHealth }, shooter);
        if (playerHealth <= 0f)
        {
            Die();
        }
    }

    /// <summary>Falls and splashes only flash the hurt screen of another player's copy.</summary>
    public void ApplyFallDamage(int damage)
    {
        if (!IsLocal && !dead && !fallDamageImmune)
        {
            StopRoutine(nameof(HurtScreenUpdate));
            StartRoutine(nameof(HurtScreenUpdate));
        }
    }

    public void SplashDamage(int damage)
    {
        if (!dead && !smallArmsImmune)
        {
            StopRoutine(nameof(HurtScreenUpdate));
            StartRoutine(nameof(HurtScreenUpdate));
        }
    }

    /// <summary>The owner's "Health" as the room reports it: the owner's device is hit, and every copy shows it.</summary>
    public void UpdateDamage(float health)
    {
        // The room tells every player of every write, the writer included: a value this device wrote itself is
        // an echo, older than the health that has grown since, and no hit.
        if (dead || smallArmsImmune || (IsLocal && WroteRecently(health)))
        {
            return;
        }

        bool lower = health < playerHealth;
        SetHealth(Math.Clamp(health, 0f, maxPlayerHealth));
        if (IsLocal && lower)
        {
            StopRoutine(nameof(HurtScreenUpdate));
            StartRoutine(nameof(HurtScreenUpdate));
            if (regenHealth)
            {
                StopRoutine(nameof(HealthRegeneration));
                StartRoutine(nameof(HealthRegeneration));
            }
        }

        if (playerHealth <= 0f)
        {
            Die();
        }
    }

    /// <summary>Colours the soldier for its owner's team.</summary>
    public void ChangeMaterial(Team team) => GetComponent<NetworkPlayerController>()?.ShowTeam(team);

    /// <summary>Back in the match at full strength (a rejoin restores the saved health instead).</summary>
    public void healthregetn()
    {
        SetHealth(maxPlayerHealth);
        dead = false;
    }

    /// <summary>Out of the match: the soldier falls; the owner's device reports it and takes it away.</summary>
    public void Die()
    {
        if (dead)
        {
            return;
        }

        dead = true;
        anim?.SetBool(NetworkPlayerManager.DeadBool, true);
        if (!IsLocal)
        {
            return;
        }

        if (IsBot)
        {
            StartRoutine(nameof(BotOut));
            return;
        }

        if (NetworkGameManager.instant is { } manager)
        {
            manager.ShowResult(GameOverManager, MatchReport.Defeat);
        }
        else
        {
            foreach (var item in hideui)
            {
                item.SetActive(false);
            }

            GameOverManager?.SetActive(true);
        }

        Log.Info("Dia");
        StartRoutine(nameof(MissionFailf));
    }

    /// <summary>Removes the soldier everywhere and leaves the room.</summary>
    public void OnDestroyPlayer()
    {
        NetworkSession.Find(World)?.Remove(SceneObject);
        Room?.LeaveRoom();
    }

    /// <summary>Sets the health this device knows, with the bar, the plate and, on the owner, its "Health".</summary>
    public void SetHealth(float health)
    {
        playerHealth = health;
        if (PPM is not null)
        {
            PPM.Health = health;
        }

        if (IsLocal)
        {
            if (HealthbarUI is not null)
            {
                HealthbarUI.FillAmount = health / maxPlayerHealth;
            }

            WriteOwnHealth();
        }
    }

    protected override void OnCreated()
    {
        link = GetComponent<NetworkViewLink>();
        PPM = GetComponent<NetworkPlayerManager>();
        anim = GetComponent<Animator>();
        if (IsPlayedHere)
        {
            instant = this;
        }
    }

    protected override void OnFirstRun()
    {
        if (IsLocal)
        {
            if (IsPlayedHere && NetworkGameManager.instant is { } manager)
            {
                hideui = manager.hideui;
                HealthbarUI = manager.helthBarImage;
                GameOverManager = manager.gameOverManager;
                HurtScreenUI = manager.HurtScreenUI;
            }

            // A soldier starts at full health (joining resets "Health", whatever an earlier match left there); a
            // seat taken back keeps the health the room kept for it.
            float kept = link?.Owner?.CustomProperties.GetValueOrDefault(HealthKey) is float value && value > 0f ? value : maxPlayerHealth;
            SetHealth(Math.Min(kept, maxPlayerHealth));
        }
        else if (link?.Owner?.CustomProperties.GetValueOrDefault(HealthKey) is float known)
        {
            SetHealth(Math.Clamp(known, 0f, maxPlayerHealth));
            if (playerHealth <= 0f)
            {
                Die();
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (instant == this)
        {
            instant = null;
        }
    }

    /// <summary>The owner (or, for a bot, the master as its seat) writes its own "Health" when its whole number changes.</summary>
    private void WriteOwnHealth()
    {
        int whole = (int)MathF.Ceiling(playerHealth);
        if (whole == writtenHealth || Room is not { } room || link?.Owner is not { } owner)
        {
            return;
        }

        writtenHealth = whole;
        written[writtenNext] = playerHealth;
        writtenNext = (writtenNext + 1) % written.Length;
        room.SetPlayerProperties(owner, new Dictionary<string, object?> { [HealthKey] = playerHealth });
    }

    private bool WroteRecently(float health)
    {
        foreach (float value in written)
        {
            if (value == health && health > 0f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool AreEnemies(Team a, Team b) => a != Team.None && b != Team.None && a != b;

    private IEnumerator HealthRegeneration()
    {
        yield return Wait.Seconds(regenDelay);
        while (playerHealth < maxPlayerHealth && !dead)
        {
            SetHealth(Math.Min(maxPlayerHealth, playerHealth + (Time.FixedDeltaTime * regenSpeed)));
            yield return Wait.NextPhysicsStep;
        }
    }

    private IEnumerator HurtScreenUpdate()
    {
        hurtLevel = Math.Clamp(hurtLevel + Player.Player_Health.HurtRise, 0f, Player.Player_Health.HurtMax);
        while (hurtLevel > 0f)
        {
            if (IsPlayedHere && HurtScreenUI is not null)
            {
                HurtScreenUI.Alpha = Math.Min(hurtLevel, 1f) * Player.Player_Health.HurtScreenAlpha;
            }

            yield return null;
            hurtLevel = Math.Max(0f, hurtLevel - (Player.Player_Health.HurtFadePerSecond * Time.DeltaTime));
        }

        if (IsPlayedHere && HurtScreenUI is not null)
        {
            HurtScreenUI.Alpha = 0f;
        }
    }

    /// <summary>The room closes, hears of the elimination, and the soldier leaves the match.</summary>
    private IEnumerator MissionFailf()
    {
        var room = Room;
        if (room is { IsMasterClient: true, CurrentRoom: { } current })
        {
            current.IsOpen = false;
        }

        yield return Wait.Seconds(ReportDelaySeconds);
        Room?.RaiseEvent(EliminatedEvent, [], ReceiverGroup.Others, reliable: true);
        if (Store.GetInt(SavedProgress.Audio) == 0)
        {
            GetComponent<AudioSource>()?.Play();
        }

        Room?.SetTeam(Team.None);
        yield return Wait.Seconds(RemoveDelaySeconds);
        NetworkSession.Find(World)?.Remove(SceneObject);
    }

    /// <summary>
    /// An eliminated bot: out of its team at once, the room hears of it (the master's own check included), and
    /// its soldier and seat go a moment later.
    /// </summary>
    private IEnumerator BotOut()
    {
        yield return Wait.Seconds(ReportDelaySeconds);
        if (Room is { } room && link?.Owner is { } owner)
        {
            room.SetPlayerProperties(owner, new Dictionary<string, object?> { [RoomClient.TeamKey] = (int)Team.None });
            room.RaiseEvent(EliminatedEvent, [], ReceiverGroup.All, reliable: true);
        }

        yield return Wait.Seconds(RemoveDelaySeconds);
        var seat = link?.Owner;
        NetworkSession.Find(World)?.Remove(SceneObject);
        if (seat is not null)
        {
            Room?.RemoveBot(seat);
        }
    }
}
