using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// An effect that an <see cref="EffectPool"/> hands out and takes back: it ends <see cref="lifeSeconds"/> after it
/// is handed out (never on its own when 0), or earlier when its pool is told to take it back, and a visual bullet
/// (<see cref="endsOnContact"/>) also when it touches anything or no camera sees it any more. An ended effect
/// stays active but rests out of the way: taken off any parent it was stuck to, its body stopped and moved far
/// below the ground, its models hidden, its particles and sounds stopped; handed out again, it wakes where it is
/// placed, and its <see cref="IPooledPart"/> components start over. (Activating an object makes
/// new things each time, its physics body among them.) Outside a pool it removes itself when it ends.
/// </summary>
public sealed class PooledEffect : Component
{
    /// <summary>Seconds from being handed out to the end; 0 for no end of its own.</summary>
    public float lifeSeconds;

    public bool endsOnContact;

    private readonly List<MeshRenderer> models = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly List<AudioSource> sounds = [];
    private readonly List<IPooledPart> parts = [];
    private EffectPool? pool;
    private SceneObject? template;
    private Rigidbody? body;
    private float secondsLeft = float.PositiveInfinity;
    private Vector3 madeScale = Vector3.One;
    private Vector3 restingPlace;

    /// <summary>True from being handed out to its end.</summary>
    public bool InUse { get; private set; }

    /// <summary>True for a copy that belongs to a pool, which takes it back when it ends.</summary>
    internal bool InPool => pool is not null;

    /// <summary>How many times the copy has been handed out, its making included.</summary>
    public int Handouts { get; private set; }

    /// <summary>The pool's count of handouts when it last handed this copy out: the smallest is the one in use longest.</summary>
    internal long HandedOutAt { get; set; }

    /// <summary>True for a copy resting in its pool: made there ahead, or taken back after its use.</summary>
    internal bool RestingInPool => InPool && !InUse;

    private float LifeLeft => lifeSeconds > 0f ? lifeSeconds : float.PositiveInfinity;

    /// <summary>True when the pool can hand the effect out: resting, with every part back.</summary>
    internal bool Ready
    {
        get
        {
            if (InUse || IsDestroyed)
            {
                return false;
            }

            foreach (var part in parts)
            {
                if (!part.IsBack)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal void Join(EffectPool owner, SceneObject madeFrom)
    {
        pool = owner;
        template = madeFrom;
    }

    /// <summary>Wakes the effect where it has just been placed.</summary>
    internal void Wake()
    {
        bool again = !InUse;
        InUse = true;
        ResumeSteps();
        Handouts++;
        secondsLeft = LifeLeft;
        foreach (var model in models)
        {
            model.Visible = true;
        }

        foreach (var emitter in emitters)
        {
            emitter.Play(withChildren: false);
        }

        if (body is not null)
        {
            body.IsKinematic = false;
        }

        if (again)
        {
            foreach (var part in parts)
            {
                part.HandedOutAgain();
            }
        }
    }

    internal void EndAfter(float seconds) => secondsLeft = Math.Min(secondsLeft, seconds);

    /// <summary>
    /// Ends a pooled effect in use <paramref name="seconds"/> from now (the earliest such call wins), or removes any
    /// other object then; a resting effect stays as it is.
    /// </summary>
    public static void EndOrRemove(SceneObject effect, float seconds)
    {
        if (effect.GetComponent<PooledEffect>() is not { } pooled)
        {
            effect.World.Destroy(effect, seconds);
        }
        else if (pooled.InUse)
        {
            pooled.EndAfter(seconds);
        }
    }

    /// <summary>A copy starts in use, so that one made outside a pool also ends.</summary>
    protected override void OnCreated()
    {
        body = GetComponent<Rigidbody>();
        SceneObject.GetComponentsInChildren(models, includeInactive: true);
        SceneObject.GetComponentsInChildren(emitters, includeInactive: true);
        SceneObject.GetComponentsInChildren(sounds, includeInactive: true);
        SceneObject.GetComponents(parts);
        madeScale = Transform.LocalScale;
        restingPlace = RestingPlaces.Next(World);
        InUse = true;
        Handouts = 1;
        secondsLeft = LifeLeft;
    }

    /// <summary>Counts down an effect in use; a resting one is out of the frame steps until it is handed out.</summary>
    protected override void OnFrame()
    {
        secondsLeft -= Time.DeltaTime;
        if (secondsLeft <= 0f)
        {
            End();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (endsOnContact)
        {
            End();
        }
    }

    protected override void OnLeftEveryView()
    {
        if (endsOnContact)
        {
            End();
        }
    }

    /// <summary>Ends the effect now: back to its pool, or removed outside one.</summary>
    internal void End()
    {
        if (!InUse)
        {
            return;
        }

        InUse = false;
        if (pool is null || template is null || pool.IsDestroyed)
        {
            World.Destroy(SceneObject);
            return;
        }

        Rest();
        pool.GiveBack(this, template);
    }

    private bool OnBoard(Component piece) => piece.Transform.IsChildOf(Transform);

    private void Rest()
    {
        PauseSteps();
        if (body is not null)
        {
            body.IsKinematic = true;
        }

        Transform.SetParent(null, keepWorld: false);
        Transform.LocalScale = madeScale;
        Transform.Position = restingPlace;
        // A piece that left the effect (a rocket's trail) fades on its own; its part brings it back.
        foreach (var model in models)
        {
            if (OnBoard(model))
            {
                model.Visible = false;
            }
        }

        foreach (var emitter in emitters)
        {
            if (OnBoard(emitter))
            {
                emitter.Stop(withChildren: false, clear: true);
            }
        }

        foreach (var sound in sounds)
        {
            if (OnBoard(sound))
            {
                sound.Stop();
            }
        }
    }
}
