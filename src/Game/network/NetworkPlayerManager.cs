using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Game.Core;
using FrontierSiege.Net.Protocol;

namespace FrontierSiege.Game.Network;

/// <summary>
/// A soldier's state as the room sees it. The owner's copy streams its placement, motion, firing flag, weapon
/// and grenades left; every other copy draws itself <see cref="InterpolationDelayMilliseconds"/> behind the
/// newest state, blending between the two received states around that moment, so that it moves smoothly
/// between the stream's twenty updates a second. A copy whose owner stops streaming stands where it was last
/// seen; a copy whose owner has left fades out before it goes. It also brings the soldier's name plate.
/// </summary>
public sealed class NetworkPlayerManager : Component
{
    /// <summary>How far in the past remote soldiers are drawn: two stream intervals, so one lost state costs nothing.</summary>
    public const long InterpolationDelayMilliseconds = 100;

    public const float FadeSeconds = 1f;

    public const string ForwardFloat = "Forward";
    public const string StrafeFloat = "Strafe";
    public const string WalkingBool = "IsWalking";
    public const string FiringBool = "IsFiring";
    public const string DeadBool = "Dead";

    /// <summary>The soldier this player owns; empty until it exists.</summary>
    public static SceneObject? LocalPlayerInstance
    {
        get => PerWorld.Get<LocalSoldier>()?.Soldier;
        set => PerWorld.Set(value is null ? null : new LocalSoldier(value));
    }

    /// <summary>The name plate to put over the soldier.</summary>
    public SceneObject? PlayerUiPrefab;

    /// <summary>The health shown on the plate.</summary>
    public float Health = 100f;

    /// <summary>The current weapon's position among the unlocked weapons.</summary>
    public int currentWeapons;

    public int grenadeCount;

    public bool IsFiring;

    /// <summary>A remote copy has received its owner's state at least once.</summary>
    public bool Received;

    /// <summary>The state drawn this frame: the owner's own, or the blend of what was received.</summary>
    public SoldierState Drawn;

    private readonly PacketWriter writer = new(SoldierState.Size);
    private NetworkViewLink? link;
    private Animator? animator;
    private Rigidbody? body;
    private bool fading;

    public bool IsMine => link?.IsMine ?? true;

    /// <summary>The networked soldiers of this world's match, the local one included, for bot brains to look over.</summary>
    public static IReadOnlyList<NetworkPlayerManager> InMatch(World world) => world.Singletons.GetOrCreate<MatchSoldiers>().All;

    /// <summary>
    /// A bot's soldier that this machine takes over: it goes on from the newest state its stream brought, so that
    /// it neither jumps back nor stands still for the others, and this machine's physics moves it from there.
    /// </summary>
    public void ContinueFromStream()
    {
        if (body is not null)
        {
            body.IsKinematic = false;
        }

        if (link?.View is { } view && SoldierState.TryRead(view.LatestState, out var newest))
        {
            Drawn = newest;
            Transform.SetPositionAndRotation(newest.Position, Facing(newest.Yaw));
        }
    }

    /// <summary>A bot's soldier handed to another machine: from now on it goes where its stream says.</summary>
    public void FollowStream()
    {
        if (body is not null)
        {
            body.IsKinematic = true;
        }
    }

    /// <summary>Fades the copy out and then removes it.</summary>
    public void FadeAndRemove()
    {
        if (!fading)
        {
            fading = true;
            StartRoutine(nameof(Fade));
        }
    }

    protected override void OnCreated()
    {
        link = GetComponent<NetworkViewLink>();
        animator = GetComponent<Animator>();
        body = GetComponent<Rigidbody>();
        if (link is not { IsBot: true } && IsMine)
        {
            LocalPlayerInstance = SceneObject;
        }
        else if (!IsMine && body is not null)
        {
            // The owner simulates it; here it only goes where the stream says, still there to be hit.
            body.IsKinematic = true;
        }
    }

    protected override void OnEnabled() => World.Singletons.GetOrCreate<MatchSoldiers>().All.Add(this);

    protected override void OnDisabled() => World.Singletons.GetOrCreate<MatchSoldiers>().All.Remove(this);

    protected override void OnFirstRun()
    {
        if (PlayerUiPrefab is null)
        {
            Log.Warning("Missing PlayerUiPrefab reference on player Prefab.");
            return;
        }

        var plate = World.Spawn(PlayerUiPrefab);
        World.Messages.Send(plate, NetworkPlayerUI.SetTargetMessage, this);
    }

    protected override void OnDestroyed()
    {
        if (LocalPlayerInstance == SceneObject)
        {
            LocalPlayerInstance = null;
        }
    }

    protected override void OnFrame()
    {
        if (IsMine || link?.View is not { } view || NetworkSession.Find(World) is not { InRoom: true } session)
        {
            return;
        }

        long at = session.Client.ServerTimestamp - InterpolationDelayMilliseconds;
        if (!view.TrySample(at, out var fromBytes, out var toBytes, out float t)
            || !SoldierState.TryRead(fromBytes, out var from)
            || !SoldierState.TryRead(toBytes, out var to))
        {
            return;
        }

        Drawn = SoldierState.Lerp(from, to, t);
        Received = true;
        IsFiring = Drawn.IsFiring;
        currentWeapons = Drawn.currentWeapons;
        grenadeCount = Drawn.grenadeCount;
        Transform.SetPositionAndRotation(Drawn.Position, Facing(Drawn.Yaw));
        if (animator is not null)
        {
            animator.SetFloat(ForwardFloat, Drawn.Forward);
            animator.SetFloat(StrafeFloat, Drawn.Strafe);
            animator.SetBool(WalkingBool, Drawn.Walking);
            animator.SetBool(FiringBool, Drawn.IsFiring);
            if (Drawn.Dead)
            {
                animator.SetBool(DeadBool, true);
            }
        }
    }

    /// <summary>The owner publishes after everything of the frame has moved the soldier.</summary>
    protected override void OnLateFrame()
    {
        if (!IsMine || link?.View is not { } view)
        {
            return;
        }

        var forward = Transform.Forward;
        Drawn.Position = Transform.Position;
        Drawn.Yaw = MathF.Atan2(forward.X, forward.Z) * Rotations.RadToDeg;
        Drawn.IsFiring = IsFiring;
        Drawn.currentWeapons = currentWeapons;
        Drawn.grenadeCount = grenadeCount;
        if (animator is not null)
        {
            Drawn.Forward = animator.GetFloat(ForwardFloat);
            Drawn.Strafe = animator.GetFloat(StrafeFloat);
            Drawn.Walking = animator.GetBool(WalkingBool);
            Drawn.Dead = animator.GetBool(DeadBool);
        }

        writer.Reset();
        Drawn.Write(writer);
        view.Publish(writer.Written);
    }

    /// <summary>The rotation that faces <paramref name="yaw"/> degrees from +Z towards +X.</summary>
    public static Quaternion Facing(float yaw)
    {
        float radians = yaw * Rotations.DegToRad;
        return Rotations.LookRotation(new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)), Vector3.UnitY);
    }

    /// <summary>The local soldier as its world's singletons hold it.</summary>
    private sealed record LocalSoldier(SceneObject Soldier);

    private sealed class MatchSoldiers
    {
        public List<NetworkPlayerManager> All { get; } = [];
    }

    private IEnumerator Fade()
    {
        var renderers = SceneObject.GetComponentsInChildren<MeshRenderer>();
        for (float left = FadeSeconds; left > 0f; left -= Time.DeltaTime)
        {
            foreach (var renderer in renderers)
            {
                var material = renderer.Material;
                material.Color = material.Color.WithAlpha(left / FadeSeconds);
            }

            yield return null;
        }

        World.Destroy(SceneObject);
    }
}
