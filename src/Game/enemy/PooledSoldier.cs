using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// A soldier that a <see cref="SoldierPool"/> takes back when it has fallen, instead of being removed, and hands
/// out again as a replacement. A resting soldier stays active (activating an object makes its physics body and
/// more anew) but out of the way: far below the ground, untagged so that nobody hunts or counts it, its models
/// hidden, its mind, agent and animators switched off. Handed out again it stands where it is placed as it stood
/// when it was made, and its <see cref="IPooledPart"/> components start over. Outside a pool it is removed when
/// its time is up.
/// </summary>
public sealed class PooledSoldier : Component
{
    private readonly List<MeshRenderer> models = [];
    private readonly List<bool> madeVisible = [];
    private readonly List<Animator> animators = [];
    private readonly List<SoldierRig> rigs = [];
    private readonly List<IPooledPart> parts = [];
    private SoldierPool? pool;
    private SceneObject? template;
    private NavAgent? agent;
    private AI? mind;
    private string madeTag = ObjectTags.Untagged;
    private float secondsLeft = float.PositiveInfinity;
    private Vector3 restingPlace;

    /// <summary>True while the soldier waits in its pool.</summary>
    public bool Resting { get; private set; }

    /// <summary>How many times the soldier has been handed out, its making included.</summary>
    public int Handouts { get; private set; } = 1;

    internal SceneObject? Template => template;

    internal void Join(SoldierPool owner, SceneObject madeFrom)
    {
        pool = owner;
        template = madeFrom;
    }

    /// <summary>Leaves the fight <paramref name="seconds"/> from now: back to the pool, or removed outside one.</summary>
    public void RetireAfter(float seconds)
    {
        if (pool is null)
        {
            World.Destroy(SceneObject, seconds);
            return;
        }

        secondsLeft = Math.Min(secondsLeft, seconds);
        Enabled = true;
    }

    /// <summary>
    /// A soldier made to wait in the pool: untagged at once, so that nobody hunts, counts or blasts him while his
    /// parts set themselves up in his first frame where he waits, and resting at its end.
    /// </summary>
    internal void RestAfterFirstFrame()
    {
        SceneObject.Tag = ObjectTags.Untagged;
        Transform.Position = restingPlace;
        secondsLeft = 0f;
    }

    /// <summary>Stands the resting soldier at <paramref name="position"/> as it stood when it was made.</summary>
    internal void Wake(Vector3 position, Quaternion rotation)
    {
        Resting = false;
        Handouts++;
        secondsLeft = float.PositiveInfinity;
        Transform.SetPositionAndRotation(position, rotation);
        SceneObject.Tag = madeTag;
        for (int i = 0; i < models.Count; i++)
        {
            models[i].Visible = madeVisible[i];
        }

        foreach (var animator in animators)
        {
            animator.ResetParameters();
            animator.Enabled = true;
        }

        foreach (var rig in rigs)
        {
            rig.StandAtRest();
        }

        if (agent is not null)
        {
            agent.Enabled = true;
            agent.Warp(position);
        }

        if (mind is not null && template?.GetComponent<AI>() is { } made)
        {
            mind.StartOver(made);
        }

        foreach (var part in parts)
        {
            part.HandedOutAgain();
        }
    }

    protected override void OnCreated()
    {
        agent = GetComponent<NavAgent>();
        mind = GetComponent<AI>();
        SceneObject.GetComponentsInChildren(models, includeInactive: true);
        foreach (var model in models)
        {
            madeVisible.Add(model.Visible);
        }

        SceneObject.GetComponentsInChildren(animators, includeInactive: true);
        SceneObject.GetComponentsInChildren(rigs, includeInactive: true);
        SceneObject.GetComponentsInChildren(parts, includeInactive: true);
        madeTag = SceneObject.Tag;
        restingPlace = RestingPlaces.Next(World);
    }

    /// <summary>Counts down only while the soldier retires: otherwise it sleeps, out of every frame's steps.</summary>
    protected override void OnFrame()
    {
        if (Resting || float.IsPositiveInfinity(secondsLeft))
        {
            Enabled = false;
            return;
        }

        secondsLeft -= Time.DeltaTime;
        if (secondsLeft <= 0f)
        {
            Rest();
        }
    }

    private void Rest()
    {
        Resting = true;
        secondsLeft = float.PositiveInfinity;
        if (mind is not null)
        {
            mind.Enabled = false;
        }

        if (agent is not null)
        {
            agent.Enabled = false;
        }

        foreach (var animator in animators)
        {
            animator.Enabled = false;
        }

        SceneObject.Tag = ObjectTags.Untagged;
        Transform.Position = restingPlace;
        foreach (var model in models)
        {
            model.Visible = false;
        }

        pool!.GiveBack(this);
    }
}
