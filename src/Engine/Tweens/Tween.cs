using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tweens;

/// <summary>
/// One running change of a value over time, made by <see cref="TweenSystem"/>. Settings are fluent and take effect
/// from the next update. It starts on the first frame after it was made (taking its start value then and calling
/// <see cref="OnStart"/>), advances by that and every later frame's time, and on reaching its duration sets the
/// exact end value and calls <see cref="OnComplete"/>, each callback once. It stops by itself when its target
/// object is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly TweenKind kind;
    private readonly Func<float>? getter;
    private readonly Action<float>? setter;
    private readonly Transform? transform;
    private readonly Vector3 punch;
    private readonly int vibrations;
    private readonly float elasticity;
    private readonly float end;
    private Action? onStart;
    private Action? onComplete;
    private float from;
    private Vector3 restScale;

    private Tween(TweenKind kind, float duration, object? target)
    {
        this.kind = kind;
        Duration = MathF.Max(0f, duration);
        Target = target;
    }

    internal Tween(Func<float> getter, Action<float> setter, float to, float duration)
        : this(TweenKind.Property, duration, null)
    {
        this.getter = getter;
        this.setter = setter;
        end = to;
    }

    internal Tween(Transform target, float toLocalX, float duration)
        : this(TweenKind.LocalX, duration, target)
    {
        transform = target;
        end = toLocalX;
    }

    internal Tween(Transform target, Vector3 amount, float duration, int vibrations, float elasticity)
        : this(TweenKind.PunchScale, duration, target)
    {
        transform = target;
        punch = amount;
        this.vibrations = Math.Max(1, vibrations);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private enum TweenKind
    {
        Property,
        LocalX,
        PunchScale,
    }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; }

    /// <summary>Seconds advanced so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The object the tween works on, used by <see cref="TweenSystem.Kill(object, bool)"/>; null for none.</summary>
    public object? Target { get; private set; }

    /// <summary>The easing of its progress; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True when it runs on real time, unaffected by the time scale.</summary>
    public bool UsesRealTime { get; private set; }

    /// <summary>True once its first update took the start value.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once it reached its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Sets the easing of its progress; returns this tween.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real time (true) or on game time (false, the default).</summary>
    public Tween SetUpdate(bool realTime)
    {
        UsesRealTime = realTime;
        return this;
    }

    /// <summary>Names the object this tween works on, so that killing by target and its destruction stop it.</summary>
    public Tween SetTarget(object target)
    {
        Target = target;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once when the tween starts; replaces an earlier one.</summary>
    public Tween OnStart(Action callback)
    {
        onStart = callback;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once when the tween reaches its end; replaces an earlier one.</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and calls
    /// <see cref="OnComplete"/>. A punch always puts its target back on the rest scale.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Begin();
            Finish();
            return;
        }

        if (kind == TweenKind.PunchScale && IsStarted && !TargetDestroyed())
        {
            transform!.LocalScale = restScale;
        }

        IsActive = false;
    }

    /// <summary>Advances by this frame's time; false once the tween is no longer active.</summary>
    internal bool Update(GameTime time)
    {
        if (!IsActive)
        {
            return false;
        }

        if (TargetDestroyed())
        {
            IsActive = false;
            return false;
        }

        Begin();
        if (!IsActive)
        {
            return false;
        }

        Elapsed = MathF.Min(Duration, Elapsed + (UsesRealTime ? time.UnscaledDeltaTime : time.FrameDeltaTime));
        if (Elapsed >= Duration)
        {
            Finish();
            return false;
        }

        Apply(Easing.Evaluate(Ease, Elapsed / Duration));
        return true;
    }

    /// <summary>True for a punch on <paramref name="target"/>'s scale that is still running.</summary>
    internal bool PunchesScaleOf(Transform target) => IsActive && kind == TweenKind.PunchScale && transform == target;

    private void Begin()
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        switch (kind)
        {
            case TweenKind.Property:
                from = getter!();
                break;
            case TweenKind.LocalX:
                from = transform!.LocalPosition.X;
                break;
            case TweenKind.PunchScale:
                restScale = transform!.LocalScale;
                break;
        }

        onStart?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        Elapsed = Duration;
        if (!TargetDestroyed())
        {
            Apply(1f);
        }

        onComplete?.Invoke();
    }

    private void Apply(float progress)
    {
        switch (kind)
        {
            case TweenKind.Property:
                setter!(from + ((end - from) * progress));
                break;
            case TweenKind.LocalX:
                var position = transform!.LocalPosition;
                position.X = from + ((end - from) * progress);
                transform.LocalPosition = position;
                break;
            case TweenKind.PunchScale:
                transform!.LocalScale = restScale + (punch * PunchShape(progress));
                break;
        }
    }

    /// <summary>
    /// The punch's share of its amount at progress <paramref name="t"/>: an oscillation of
    /// <see cref="vibrations"/> half-waves that dies away linearly, its backward swings scaled by the elasticity,
    /// and exactly 0 at the end.
    /// </summary>
    private float PunchShape(float t)
    {
        if (t >= 1f)
        {
            return 0f;
        }

        float wave = MathF.Sin(t * vibrations * MathF.PI);
        if (wave < 0f)
        {
            wave *= elasticity;
        }

        return wave * (1f - t);
    }

    private bool TargetDestroyed() => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}
