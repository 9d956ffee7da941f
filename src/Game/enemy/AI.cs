using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// An enemy soldier's mind. When it first runs it picks one of six weapon variants; about once a second it looks
/// for the closest object with <see cref="TargetTag"/>; every frame it decides whether it sees its target, turns to
/// it, chases it, strafes and makes its weapon fire, and without a target it wanders. Shots that strike it lower
/// its health; below 30 it is wounded and fires more rarely; at 0 it dies: it drops its weapon, pays the kill
/// reward, falls, is removed 3 seconds later and asks the spawn manager for one replacement.
/// </summary>
public sealed class AI : Component
{
    public const int VariantCount = 6;

    /// <summary>Health below which a soldier is wounded.</summary>
    public const int WoundedHealth = 30;

    /// <summary>The agent's stopping distance while the soldier runs, metres.</summary>
    public const float AgentStoppingDistance = 13f;

    /// <summary>How far a soldier sees in the protect-base mode, metres.</summary>
    public const float BaseProtectSightDistance = 300f;

    /// <summary>Squared distance beyond which no target is ever chosen.</summary>
    public const float FarthestTargetSquared = 900000f;

    /// <summary>Seconds between two looks for a target.</summary>
    public const float TickSeconds = 1f;

    /// <summary>Seconds from death to removal.</summary>
    public const float RemovalSeconds = 3f;

    public const float CorpseSeconds = 120f;

    /// <summary>Speed below which the agent counts as standing, metres per second.</summary>
    public const float StandingSpeed = 0.1f;

    /// <summary>How far the goal of a chase may move before the soldier's path is asked for again, metres.</summary>
    public const float GoalSlack = 0.25f;

    /// <summary>How far a shove may carry a soldier off its path before the path is asked for again, metres.</summary>
    public const float PathCorridor = 0.25f;

    public const string DeadFlag = "Dead";
    public const string HitpointFlag = "hitpoint";
    public const string AnimationPathPrefix = "AI/";

    public List<Vector3> Origin = [];
    public Animator? anim;

    /// <summary>Per weapon variant, the weapon that falls from the soldier's hand when he dies, handed out by <see cref="droppedWeapons"/>.</summary>
    public List<SceneObject?> DropWP = [];

    /// <summary>The pool that hands out the weapons that fall; without one, nothing falls.</summary>
    public EffectPool? droppedWeapons;

    public Animator? hitpointtext;
    public WorldText? hitp;
    public SceneObject? viewPoint;
    public SceneObject? target;
    public bool followTarget = true;
    public SceneObject? aimPoint;
    public List<SceneObject?> aimGun = [];

    /// <summary>All layers by default (−1). Its numeric value is the length of the view ray, not a layer filter.</summary>
    public int layerMask = Physics.AllLayers;

    public string TargetTag = ObjectTags.Player;
    public float fieldOfViewRange = 90f;
    public float sightDistance = 25f;
    public float detectDistance = 4f;
    public float attackDistance = 20f;
    public float attackAngle = 30f;
    public float stopDistance = 3f;
    public bool stationary;
    public float wanderDist = 20f;
    public float sideStrafe = 5f;
    public List<SceneObject?> currentWeapon = [];
    public int fireChance = 1;
    public float stunlock;
    public bool smallArmsImmune;
    public float corpseLifespan = 120f;
    public int health = 100;
    public bool wounded;
    public float memoryTargetTime = 10f;
    public SceneObject? soldierShell;
    public bool advancedCorpse;
    public SceneObject? corpse;
    public List<AudioClip?> detectMusic = [];
    public NavAgent? agent;
    public List<string> WeaponsName = [];
    public List<SceneObject?> WPRandom = [];
    public SceneObject? aimPivot;
    public SceneObject? aimTarget;
    public int indexx;

    private readonly List<SceneObject> candidates = [];
    private readonly List<Rigidbody> allChildren = [];
    private readonly List<MeshRenderer> heldWeaponModels = [];
    private SceneObject? musicObj;
    private float aimAngleY;
    private Vector3 moveDir;
    private Animator? animr;
    private Vector3 pathGoal = new(float.NaN);
    private Vector3 pathStart = new(float.NaN);
    private Vector3 pathEnd = new(float.NaN);
    private bool pathFound;

    /// <summary>Seconds to the next look for a target.</summary>
    public float TickCount { get; private set; }

    /// <summary>Seconds of pause before the next wander or strafe move.</summary>
    public float stationaryTime { get; private set; }

    /// <summary>Seconds the target stays remembered after it was last seen.</summary>
    public float rememberTime { get; private set; }

    /// <summary>The chosen variant's weapon.</summary>
    public AI_Weapons? AIWep { get; private set; }

    /// <summary>0 lets the soldier fire until the next look for a target.</summary>
    public int fireState { get; private set; }

    /// <summary>The agent's turning speed as found at the start, degrees per second.</summary>
    public float defaultAngularDrag { get; private set; }

    public bool died { get; private set; }

    /// <summary>Distance from the soldier to its target, metres; infinite without one.</summary>
    public float TargetDistance => target is null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, target.Transform.Position);

    /// <summary>Degrees between the soldier's facing and the direction to its target; 0 without one.</summary>
    public float ViewAngle => target is null ? 0f : Rotations.Angle(Transform.Forward, target.Transform.Position - Transform.Position);

    /// <summary>Lowers the soldier's health by a shot's whole hit points; see the class remarks.</summary>
    public void ApplyDamage(Hit hit)
    {
        if (smallArmsImmune)
        {
            return;
        }

        health -= hit.Points;
        BroadcastMessage("HitAnimation");
        if (health >= WoundedHealth)
        {
            return;
        }

        if (!wounded)
        {
            wounded = true;
            fireChance *= 2;
        }

        if (health <= 0)
        {
            Die(hit.Source);
        }
    }

    /// <summary>A shot started at <paramref name="position"/>: a roaming soldier without a target goes to look.</summary>
    public void GetDetected(Vector3 position)
    {
        if (!stationary && target is null && agent is { IsActiveAndEnabled: true })
        {
            agent.SetDestination(position);
        }
    }

    /// <summary>Kills the soldier, once, paying <paramref name="killer"/> (null: a kill nobody is known to have made); later calls do nothing.</summary>
    public void Die(SceneObject? killer = null)
    {
        if (died)
        {
            return;
        }

        Log.Info("------Increase------");
        anim?.SetBool(DeadFlag, true);
        SceneObject.Layer = EnemyForces.FallenLayer;
        DropWeapon();
        PayKill(killer);
        GiveSpareRounds(killer);
        died = true;

        // A dead soldier neither walks on nor shoots while it falls.
        agent?.ResetPath();
        if (advancedCorpse)
        {
            BecomeRagdoll();
        }

        if (corpse is not null)
        {
            LeaveCorpse(corpse);
        }

        if (GetComponent<PooledSoldier>() is { } pooled)
        {
            pooled.RetireAfter(RemovalSeconds);
        }
        else
        {
            World.Destroy(SceneObject, RemovalSeconds);
        }

        SpwanerManager.instant?.SpawnMe();
    }

    /// <summary>
    /// A fallen soldier used again starts over as a new copy of <paramref name="made"/> would: its health, wounds,
    /// rate of fire, sight and target tag from the template, no target, no memory, no pending moves, awake. It
    /// keeps the weapon variant it was first given, in hand again.
    /// </summary>
    internal void StartOver(AI made)
    {
        (health, wounded, fireChance, stunlock) = (made.health, made.wounded, made.fireChance, made.stunlock);
        (sightDistance, TargetTag, followTarget, stationary) = (made.sightDistance, made.TargetTag, made.followTarget, made.stationary);
        (target, died, fireState, rememberTime) = (null, false, 0, 0f);
        SceneObject.Layer = made.SceneObject.Layer;
        (aimAngleY, moveDir) = (0f, Vector3.Zero);
        pathGoal = pathStart = new Vector3(float.NaN);
        if (agent is not null)
        {
            agent.AngularSpeed = defaultAngularDrag;
        }

        Enabled = true;
        StartEachLife();
    }

    /// <summary>Switches the soldier's mind off; animation data may call it.</summary>
    public void DisableComponent() => Enabled = false;

    protected override void OnFirstRun()
    {
        animr = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        indexx = Random.Range(0, VariantCount);
        if (WPRandom[indexx] is { } held)
        {
            held.SetActive(true);
            held.GetComponentsInChildren(heldWeaponModels, includeInactive: true);
        }

        if (animr?.RuntimeAnimatorController is { } controller)
        {
            // Each soldier gets an override set of its own, so that its variant's base is not every soldier's.
            animr.RuntimeAnimatorController = new AnimatorOverrideController(controller.Name, World.Resources.Load<RuntimeAnimatorController>(AnimationPathPrefix + WeaponsName[indexx]));
        }

        if (viewPoint is not null)
        {
            viewPoint.Transform.LocalPosition = Origin[indexx];
        }

        if (advancedCorpse)
        {
            SceneObject.GetComponentsInChildren(allChildren, includeInactive: true);
            foreach (var body in allChildren)
            {
                body.IsKinematic = true;
            }
        }

        AIWep = currentWeapon[indexx]?.GetComponent<AI_Weapons>();
        defaultAngularDrag = agent?.AngularSpeed ?? 0f;
        StartEachLife();
    }

    /// <summary>What a soldier sets up each time it comes into the fight, the first included.</summary>
    private void StartEachLife()
    {
        musicObj = World.FindWithTag(ObjectTags.GameController);
        TickCount = TickSeconds;
        stationaryTime = stationary ? 1f : 0f;

        if (StartGame.instant?.IsBaseProtect ?? false)
        {
            sightDistance = BaseProtectSightDistance;
        }
    }

    protected override void OnFrame()
    {
        AimMotion.Update(ref aimAngleY, ref moveDir, aimPivot?.Transform, aimTarget?.Transform, agent, animr, Time.DeltaTime);
        if (died)
        {
            return;
        }

        if (agent is not null)
        {
            agent.StoppingDistance = AgentStoppingDistance;
        }

        if (stunlock > 0f)
        {
            return;
        }

        if (TickCount <= 0f)
        {
            Tick();
        }

        if (target is not null)
        {
            Engage(target);
        }
        else
        {
            Wander();
        }
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        TickCount -= dt;
        if (!stationary && AgentSpeed < StandingSpeed && stationaryTime > 0f)
        {
            stationaryTime -= dt;
        }

        if (rememberTime > 0f)
        {
            rememberTime -= dt;
        }

        if (stunlock > 0f)
        {
            stunlock -= dt;
        }
    }

    /// <summary>
    /// True without a target. Otherwise a ray from the eye along the aim marker's facing, as long as the numeric
    /// value of <see cref="layerMask"/> (so no ray at all for the default −1): true when it meets the target's own
    /// body or nothing.
    /// </summary>
    public bool CanSeeTarget()
    {
        // A ray of no length meets nothing: the eye and the facing need not be worked out.
        float length = layerMask;
        if (target is null || !(length > 0f))
        {
            return true;
        }

        var eye = viewPoint?.Transform.Position ?? Transform.Position;
        var facing = (aimPoint ?? SceneObject).Transform.Forward;
        if (!World.Physics().Raycast(eye, facing, out var hit, length, Physics.DefaultRaycastLayers))
        {
            return true;
        }

        return hit.BodyObject == target;
    }

    private float AgentSpeed => agent is null ? 0f : agent.Velocity.Length();

    private void Tick()
    {
        if (World.FindAllWithTag(TargetTag, candidates) > 0)
        {
            FindClosestTarget();
        }

        if (target is { IsDestroyed: true })
        {
            target = null;
        }

        if (target is not null)
        {
            int outcomes = fireChance + (TargetDistance > detectDistance ? 1 : 0);
            fireState = Random.Range(0, outcomes);
            if (target.Tag != TargetTag)
            {
                target = null;
            }
        }

        TickCount = TickSeconds;
    }

    private void FindClosestTarget()
    {
        float best = FarthestTargetSquared;
        var position = Transform.Position;
        foreach (var candidate in candidates)
        {
            float squared = Vector3.DistanceSquared(candidate.Transform.Position, position);
            if (squared < best)
            {
                target = candidate;
                best = squared;
            }
        }

        if (target is not null && ViewAngle > fieldOfViewRange && TargetDistance > detectDistance && rememberTime <= 0f)
        {
            target = null;
            if (HasDetectMusic)
            {
                SendMusic("StopMusic", null);
            }
        }
    }

    private bool HasDetectMusic => detectMusic.Count > 0 && detectMusic[0] is not null;

    private void Engage(SceneObject seen)
    {
        bool sees = CanSeeTarget();
        Aim(seen, sees);
        float distance = TargetDistance;
        if (!sees || distance > sightDistance)
        {
            return;
        }

        if (rememberTime <= 0f && HasDetectMusic)
        {
            SendMusic("PlayMusic", detectMusic[Random.Range(0, detectMusic.Count)]);
        }

        rememberTime = memoryTargetTime;
        var at = seen.Transform.Position;

        // A following soldier paths to the target below in any case; asking twice in a frame changes nothing.
        if (memoryTargetTime > 0f && !stationary && distance > stopDistance && !followTarget)
        {
            PathTo(at);
        }

        if (agent is not null)
        {
            agent.AngularSpeed = 0f;
        }

        float angle = ViewAngle;
        if ((angle <= fieldOfViewRange && distance <= sightDistance) || distance <= attackDistance)
        {
            TurnTowards(at, angle);
        }

        if (distance <= attackDistance && angle <= attackAngle)
        {
            if (AIWep is not null && fireState == 0)
            {
                AIWep.RemoteFire();
            }

            if (!followTarget && stationaryTime <= 0f && AgentSpeed < StandingSpeed)
            {
                var step = new Vector3(Random.Range(-sideStrafe, sideStrafe + 1f), Random.RangeInclusive(-2, 1), Random.RangeInclusive(-1, 1));
                agent?.SetDestination(Transform.Position + step);
                stationaryTime = Random.Range(1f, 5f);
            }
        }

        if (followTarget)
        {
            PathTo(at);
        }
    }

    /// <summary>
    /// Paths to <paramref name="at"/>. The agent follows the path it was given, so it is asked again only when that
    /// path no longer serves: the goal moved by more than <see cref="GoalSlack"/>, the soldier was shoved more than
    /// <see cref="PathCorridor"/> off it, or something else gave the agent another destination or took its path.
    /// After a failed ask, it is asked again only once the soldier or the goal moved by more than that.
    /// </summary>
    private void PathTo(Vector3 at)
    {
        if (agent is null)
        {
            return;
        }

        var from = Transform.Position;
        if (agent.IsActiveAndEnabled && !NeedsNewPath(agent, from, at))
        {
            return;
        }

        pathFound = agent.SetDestination(at);
        pathGoal = at;
        pathStart = from;
        pathEnd = agent.Destination;
    }

    private bool NeedsNewPath(NavAgent walker, Vector3 from, Vector3 at)
    {
        // Written so that the NaN of a soldier never asked counts as moved.
        if (!(Vector3.DistanceSquared(at, pathGoal) <= GoalSlack * GoalSlack))
        {
            return true;
        }

        if (!pathFound)
        {
            return !(Vector3.DistanceSquared(from, pathStart) <= PathCorridor * PathCorridor);
        }

        return walker.Destination != pathEnd || walker.OffPathDistance > PathCorridor;
    }

    private void Aim(SceneObject seen, bool sees)
    {
        var gun = aimGun[indexx];
        if (gun is not null && aimPoint is not null && sees)
        {
            aimPoint.Transform.LocalPosition = seen.Transform.LocalPosition + gun.Transform.Forward;
            gun.Transform.LookAt(seen.Transform.Position);
        }
        else if (aimPoint is not null)
        {
            aimPoint.Transform.LocalPosition = Transform.Forward * 10f;
        }
    }

    /// <summary>Turns a share of the way to face <paramref name="at"/>, about the vertical only.</summary>
    private void TurnTowards(Vector3 at, float angle)
    {
        var towards = at - Transform.Position;
        if (towards.LengthSquared() < 1e-8f)
        {
            return;
        }

        float share = angle > 1e-4f ? Math.Clamp(Time.DeltaTime * defaultAngularDrag / angle, 0f, 1f) : 1f;
        var turned = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(towards), share);

        // Only the upright turn is written, so that a soldier who already faces his target changes no placement.
        var local = Quaternion.Normalize(Transform.ToLocalRotation(turned));
        Transform.LocalRotation = Quaternion.Normalize(new Quaternion(0f, local.Y, 0f, local.W));
    }

    private void Wander()
    {
        if (agent is not null && !agent.HasPath && stationaryTime <= 0f)
        {
            var step = new Vector3(Random.Range(-wanderDist, wanderDist), Random.Range(-wanderDist / 2f, wanderDist / 2f), Random.Range(-wanderDist, wanderDist));
            agent.SetDestination(Transform.Position + step);
            stationaryTime = Random.Range(0f, 6f);
        }

        if (agent is not null && agent.AngularSpeed != defaultAngularDrag)
        {
            agent.AngularSpeed = defaultAngularDrag;
        }
    }

    private void SendMusic(string message, AudioClip? clip)
    {
        if (musicObj is { IsDestroyed: false })
        {
            World.Messages.Send(musicObj, message, clip);
        }
    }

    /// <summary>The weapon in hand leaves it: hidden there, while one like it falls from where it was held.</summary>
    private void DropWeapon()
    {
        if (WPRandom[indexx] is not { } held)
        {
            return;
        }

        foreach (var model in heldWeaponModels)
        {
            model.Visible = false;
        }

        if (droppedWeapons is not null && DropWP[indexx] is { } dropped)
        {
            droppedWeapons.Spawn(dropped, held.Transform.Position, held.Transform.Rotation);
        }
    }

    /// <summary>
    /// The level's coins are this machine's: a kill by the soldier played here (or by nobody known) pays them; a
    /// soldier played elsewhere is paid on its own machine.
    /// </summary>
    private void PayKill(SceneObject? killer)
    {
        if (killer is { IsOwnedHere: false })
        {
            return;
        }

        var coins = GamePlayUI.instant;
        coins?.CoinsIncress();
        if (hitp is not null)
        {
            Span<char> reward = stackalloc char[CoinText.Longest];
            hitp.Write(CoinText.Reward(coins?.coins ?? 0, reward));
        }

        hitpointtext?.SetBool(HitpointFlag, true);
        hitpointtext?.GetComponent<FloatingRewardText>()?.Wake();
    }

    /// <summary>
    /// The soldier's spare clip goes to the player who shot him, into the weapon in hand (his dropped weapon
    /// still lies there with its own rounds): a newcomer who holds the trigger down keeps firing while he wins.
    /// </summary>
    private static void GiveSpareRounds(SceneObject? killer)
    {
        if (killer?.GetComponent<Player.PlayerController>() is { } player)
        {
            player.TakeRounds(-1);
        }
    }

    private void BecomeRagdoll()
    {
        SceneObject.Tag = "Untagged";
        foreach (var body in allChildren)
        {
            body.IsKinematic = false;
        }

        if (soldierShell?.GetComponent<Animator>() is { } shell)
        {
            shell.Enabled = false;
        }

        if (agent is not null)
        {
            agent.Enabled = false;
        }

        Enabled = false;
        World.Destroy(SceneObject, corpseLifespan);
    }

    /// <summary>The corpse comes from the pool of the soldier's shot effects when he carries a weapon, and goes back to it.</summary>
    private void LeaveCorpse(SceneObject template)
    {
        var pool = AIWep?.effects;
        var body = pool is null ? World.Spawn(template, Transform.Position, Transform.Rotation) : pool.Spawn(template, Transform.Position, Transform.Rotation);
        if (body.GetComponent<Rigidbody>() is { } rigidbody)
        {
            rigidbody.Velocity = agent?.Velocity ?? Vector3.Zero;
            Log.Info("velocity .............AI");
        }

        if (pool is null)
        {
            World.Destroy(body, CorpseSeconds);
        }
        else
        {
            pool.Remove(body, CorpseSeconds);
        }
    }
}
