using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Player;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network.Bots;

/// <summary>
/// A bot's mind: the command source of a bot's soldier. On the master it plays the soldier as the enemy soldiers
/// play theirs, through the same commands a player's input fills: it looks for the nearest soldier of the other
/// team it can see (within its sight, its field of view and a clear line), remembers where it last saw one, turns
/// to it with a human's delay and a wandering aim, fires in bursts, throws a grenade now and then, takes cover
/// when wounded until its health has grown back, and otherwise walks the navigation paths to the other team's
/// base and shoots at it. On every other machine the soldier follows its stream, and the brain only holds the
/// trigger while the stream says it fires.
/// </summary>
public sealed class BotBrain : Component, ISoldierCommandSource
{
    /// <summary>Seconds between two looks round for a target and a new path.</summary>
    public const float ThinkSeconds = 0.25f;

    /// <summary>Seconds a soldier seen stays remembered, as for the enemy soldiers.</summary>
    public const float MemorySeconds = 10f;

    /// <summary>How far a bot sees, metres.</summary>
    public float sightDistance = 32f;

    /// <summary>Half the angle a bot sees in, degrees; nearer than <see cref="detectDistance"/> it notices anyone.</summary>
    public float fieldOfViewRange = 90f;

    public float detectDistance = 4f;

    /// <summary>The range it fires from, metres.</summary>
    public float attackDistance = 24f;

    /// <summary>From a new target to the first shot, seconds: a person's reaction.</summary>
    public float reactionMin = 0.3f;
    public float reactionMax = 0.6f;

    /// <summary>How fast the aim turns, degrees per second, and how far it strays at most, degrees.</summary>
    public float aimTurnSpeed = 220f;
    public float aimSpread = 5f;

    /// <summary>The range a grenade is thrown at, metres, and the chance of a throw per second in that range.</summary>
    public float grenadeMin = 8f;
    public float grenadeMax = 17f;
    public float grenadeChancePerSecond = 0.12f;

    /// <summary>Health below which the bot breaks off to take cover, and the health it comes out again with.</summary>
    public float coverBelow = AI.WoundedHealth;
    public float coverUntil = 80f;

    /// <summary>How near the base it goes before it shoots at it, metres.</summary>
    public float baseAttackDistance = 14f;

    private const float EyeHeight = 1.6f;
    private const float CornerReached = 0.6f;
    private const float PathRefreshSeconds = 1f;
    private const float CoverSearchRadius = 7f;
    private const int CoverSearchDirections = 8;

    private readonly List<Vector3> corners = [];
    private NetworkViewLink? link;
    private NetworkPlayerManager? PPM;
    private NetworkHealth? health;
    private PlayerController? controller;
    private SoldierCommand decided;
    private int decidedFrame = -1;

    private NetworkPlayerManager? target;
    private bool targetSeen;
    private Vector3 lastSeenAt;
    private float sinceSeen = float.PositiveInfinity;
    private float thinkIn;
    private float reactionLeft;
    private float aimYaw;
    private float aimError;
    private float aimErrorIn;
    private float burstLeft;
    private float pauseLeft;
    private float strafeSide = 1f;
    private float strafeIn;
    private bool inCover;
    private Vector3 coverPoint;
    private Vector3 goal = new(float.NaN);
    private int corner;
    private float pathAge;
    private bool grenadeNow;
    private bool nextWeaponNow;

    public SoldierCommand Current
    {
        get
        {
            if (link is not { IsMine: true })
            {
                return NetworkSoldierCommands.FromStream(PPM);
            }

            if (decidedFrame != Time.FrameCount)
            {
                decidedFrame = Time.FrameCount;
                decided = Decide(Time.FrameDeltaTime);
            }

            return decided;
        }
    }

    /// <summary>Takes the bot's displays off the player's: its weapons, ammunition and grenades show nowhere on screen.</summary>
    public static void DetachDisplays(PlayerController controller)
    {
        controller.WPUI = null;
        controller.Sniperzoomcam = null;
        controller.granedcount = null;
        controller.snipercam = null;
        foreach (var weapon in controller.SceneObject.GetComponentsInChildren<WeaponSystem>(includeInactive: true))
        {
            weapon.ammoInfo = null;
            weapon.infoCurrentState = null;
            weapon.tappingFillAmount = null;
        }
    }

    /// <summary>The soldier changed hands with the mastership: it goes on from its last streamed state, or follows the stream.</summary>
    public void ControlChanged()
    {
        if (link is { IsMine: true })
        {
            PPM?.ContinueFromStream();
            aimYaw = Yaw(Transform.Forward);
            goal = new Vector3(float.NaN);
            thinkIn = 0f;
        }
        else
        {
            PPM?.FollowStream();
        }

        GetComponent<NetworkPlayerController>()?.ControlChanged();
    }

    protected override void OnCreated()
    {
        link = GetComponent<NetworkViewLink>();
        PPM = GetComponent<NetworkPlayerManager>();
        health = GetComponent<NetworkHealth>();
        controller = GetComponent<PlayerController>();
    }

    protected override void OnFirstRun()
    {
        aimYaw = Yaw(Transform.Forward);
        reactionLeft = Random.Range(reactionMin, reactionMax);
    }

    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);

    private static Vector2 Flat(Vector3 direction)
    {
        var flat = new Vector2(direction.X, direction.Z);
        float length = flat.Length();
        return length > 1e-4f ? flat / length : Vector2.Zero;
    }

    private static Vector2 FromYaw(float yaw)
    {
        float radians = yaw * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(radians), MathF.Cos(radians));
    }

    private Team OwnTeam => link?.Owner?.Team ?? Team.None;

    private SoldierCommand Decide(float dt)
    {
        if (health is { dead: true } || OwnTeam == Team.None || NetworkGameManager.instant is not { IsGameStart: true, MatchOver: false } manager)
        {
            return SoldierCommand.Idle;
        }

        thinkIn -= dt;
        pathAge += dt;
        sinceSeen += dt;
        if (thinkIn <= 0f)
        {
            thinkIn = ThinkSeconds;
            Think();
        }

        var position = Transform.Position;
        bool wounded = health is not null && health.playerHealth < coverBelow;
        if (wounded && !inCover && sinceSeen < MemorySeconds)
        {
            inCover = FindCover(position, lastSeenAt, out coverPoint);
        }
        else if (inCover && (health is null || health.playerHealth >= coverUntil))
        {
            inCover = false;
        }

        Vector3? aimAt = null;
        bool shootable = false;
        Vector2 move;
        if (inCover)
        {
            move = Walk(position, coverPoint);
            if (targetSeen && target is not null)
            {
                aimAt = Chest(target.Transform.Position);
                shootable = true;
            }
        }
        else if (targetSeen && target is not null)
        {
            var at = target.Transform.Position;
            aimAt = Chest(at);
            shootable = Vector3.Distance(position, at) <= attackDistance;
            move = shootable ? Strafe(position, at, dt) : Walk(position, at);
            ConsiderGrenade(position, at, dt);
        }
        else if (sinceSeen < MemorySeconds && HorizontalDistance(position, lastSeenAt) > CornerReached * 3f)
        {
            move = Walk(position, lastSeenAt);
        }
        else if (EnemyBase(manager) is { } fortress)
        {
            var at = fortress.Transform.Position;
            bool near = Vector3.Distance(position, at) <= baseAttackDistance && CanSee(position, Chest(at), fortress.SceneObject);
            move = near ? Vector2.Zero : Walk(position, at);
            if (near)
            {
                aimAt = Chest(at);
                shootable = true;
            }
        }
        else
        {
            move = Vector2.Zero;
        }

        return Command(position, move, aimAt, shootable, dt);
    }

    /// <summary>The command of this frame from where to walk, what to aim at and whether it is in range.</summary>
    private SoldierCommand Command(Vector3 position, Vector2 move, Vector3? aimAt, bool shootable, float dt)
    {
        bool grenade = grenadeNow;
        bool nextWeapon = nextWeaponNow;
        grenadeNow = false;
        nextWeaponNow = false;
        if (aimAt is not { } point)
        {
            burstLeft = 0f;
            return new SoldierCommand { Move = move, NextWeapon = nextWeapon };
        }

        // The aim follows the target at a person's turning speed, straying a little, more so while walking.
        aimErrorIn -= dt;
        if (aimErrorIn <= 0f)
        {
            float spread = move == Vector2.Zero ? aimSpread : aimSpread * 1.8f;
            aimError = Random.Range(-spread, spread);
            aimErrorIn = Random.Range(0.25f, 0.5f);
        }

        float wanted = Yaw(point - position) + aimError;
        float turn = Math.Clamp(DeltaAngle(aimYaw, wanted), -aimTurnSpeed * dt, aimTurnSpeed * dt);
        aimYaw += turn;
        reactionLeft -= dt;
        bool onTarget = MathF.Abs(DeltaAngle(aimYaw, wanted)) < aimSpread + 4f;
        bool fire = shootable && onTarget && reactionLeft <= 0f && Trigger(dt);
        return new SoldierCommand
        {
            Move = move,
            Aiming = true,
            Aim = FromYaw(aimYaw),
            Fire = fire,
            Grenade = grenade && onTarget,
            NextWeapon = nextWeapon,
        };
    }

    /// <summary>Bursts of a second or so, with short pauses, as a person holds a trigger.</summary>
    private bool Trigger(float dt)
    {
        if (burstLeft > 0f)
        {
            burstLeft -= dt;
            if (burstLeft <= 0f)
            {
                pauseLeft = Random.Range(0.25f, 0.6f);
            }

            return true;
        }

        pauseLeft -= dt;
        if (pauseLeft <= 0f)
        {
            burstLeft = Random.Range(0.5f, 1.2f);
        }

        return false;
    }

    private static float DeltaAngle(float from, float to)
    {
        float delta = (to - from) % 360f;
        return delta > 180f ? delta - 360f : delta < -180f ? delta + 360f : delta;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static Vector3 Chest(Vector3 feet) => feet + new Vector3(0f, PlayerController.AimHeight, 0f);

    /// <summary>Four times a second: the nearest enemy in sight, and a weapon with rounds left.</summary>
    private void Think()
    {
        var position = Transform.Position;
        var own = OwnTeam;
        var forward = Transform.Forward;
        NetworkPlayerManager? best = null;
        float bestDistance = float.PositiveInfinity;
        var soldiers = NetworkPlayerManager.InMatch(World);
        for (int i = 0; i < soldiers.Count; i++)
        {
            var other = soldiers[i];
            if (other == PPM || other.GetComponent<NetworkViewLink>()?.Owner is not { } owner || owner.Team == Team.None || owner.Team == own
                || other.GetComponent<NetworkHealth>() is { dead: true })
            {
                continue;
            }

            var at = other.Transform.Position;
            float distance = Vector3.Distance(position, at);
            if (distance >= bestDistance || distance > sightDistance)
            {
                continue;
            }

            bool inView = distance <= detectDistance || Angle(forward, at - position) <= fieldOfViewRange || other == target;
            if (inView && CanSee(position, Chest(at), other.SceneObject))
            {
                best = other;
                bestDistance = distance;
            }
        }

        if (best is not null)
        {
            if (best != target || !targetSeen)
            {
                reactionLeft = Random.Range(reactionMin, reactionMax);
            }

            target = best;
            targetSeen = true;
            lastSeenAt = best.Transform.Position;
            sinceSeen = 0f;
        }
        else
        {
            targetSeen = false;
        }

        if (controller is { } soldier && (uint)soldier.currentWeapon < (uint)soldier.unlockedWeapons.Count
            && soldier.unlockedWeapons[soldier.currentWeapon].GetComponent<WeaponSystem>() is { clipLeft: <= 0, ammoStash: <= 0, infiniteAmmo: false }
            && soldier.unlockedWeapons.Count > 1)
        {
            nextWeaponNow = true;
        }
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        var fa = Flat(a);
        var fb = Flat(b);
        return MathF.Acos(Math.Clamp(Vector2.Dot(fa, fb), -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>A clear line from the bot's eye to <paramref name="point"/>, or one that ends on <paramref name="body"/>.</summary>
    private bool CanSee(Vector3 position, Vector3 point, SceneObject body)
    {
        var eye = position + new Vector3(0f, EyeHeight, 0f);
        if (!World.Physics().Linecast(eye, point, out var hit))
        {
            return true;
        }

        var struck = hit.BodyObject;
        return struck == body || struck.Transform.IsChildOf(body.Transform);
    }

    /// <summary>Side steps across the line to the target, changing side every second or two.</summary>
    private Vector2 Strafe(Vector3 position, Vector3 at, float dt)
    {
        strafeIn -= dt;
        if (strafeIn <= 0f)
        {
            strafeSide = Random.Value < 0.5f ? -1f : 1f;
            strafeIn = Random.Range(1f, 2.5f);
        }

        var towards = Flat(at - position);
        return new Vector2(-towards.Y, towards.X) * strafeSide;
    }

    private void ConsiderGrenade(Vector3 position, Vector3 at, float dt)
    {
        float distance = Vector3.Distance(position, at);
        if (controller is { gcount: > 0, isthowme: true } && distance >= grenadeMin && distance <= grenadeMax
            && Random.Value < grenadeChancePerSecond * dt)
        {
            grenadeNow = true;
        }
    }

    /// <summary>The way along the navigation path to <paramref name="to"/>, found again when the goal moved or a second passed.</summary>
    private Vector2 Walk(Vector3 position, Vector3 to)
    {
        if (float.IsNaN(goal.X) || Vector3.DistanceSquared(goal, to) > 4f || pathAge >= PathRefreshSeconds)
        {
            goal = to;
            pathAge = 0f;
            corner = 1;
            if (!NavigationSystem.Of(World).FindPath(position, to, corners))
            {
                corners.Clear();
            }
        }

        while (corner < corners.Count && Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(corners[corner].X, corners[corner].Z)) < CornerReached)
        {
            corner++;
        }

        var next = corner < corners.Count ? corners[corner] : to;
        var flat = new Vector2(next.X - position.X, next.Z - position.Z);
        return flat.LengthSquared() < CornerReached * CornerReached ? Vector2.Zero : Vector2.Normalize(flat);
    }

    /// <summary>A walkable place near the bot from which the threat's chest cannot be seen, the nearest such.</summary>
    private bool FindCover(Vector3 position, Vector3 threat, out Vector3 cover)
    {
        var navigation = NavigationSystem.Of(World);
        var physics = World.Physics();
        var threatEye = Chest(threat);
        cover = position;
        float best = float.PositiveInfinity;
        for (int i = 0; i < CoverSearchDirections; i++)
        {
            var way = FromYaw(i * (360f / CoverSearchDirections));
            var probe = position + (new Vector3(way.X, 0f, way.Y) * CoverSearchRadius);
            if (!navigation.TryFindNearestWalkable(probe, out var place))
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(place, position);
            if (distance < best && physics.Linecast(place + new Vector3(0f, PlayerController.AimHeight, 0f), threatEye, out var wall)
                && wall.BodyObject.GetComponentInParent<NetworkPlayerManager>() is null)
            {
                best = distance;
                cover = place;
            }
        }

        return best < float.PositiveInfinity;
    }

    private NetworkBaseHealthProtect? EnemyBase(NetworkGameManager manager) => OwnTeam switch
    {
        Team.Red => manager.bluePBHP,
        Team.Blue => manager.redPBHP,
        _ => null,
    };
}
