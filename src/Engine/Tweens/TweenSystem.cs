using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tweens;

/// <summary>
/// Runs tweens once a frame, after the components' frame step. Game-time tweens advance by the frame's game time
/// (so they stand still at time scale 0); real-time ones by the frame's real time. A tween made during a frame's
/// tween pass (in a callback) starts in the next frame. Creating a tween allocates it; running one allocates nothing.
/// Exceptions thrown by callbacks are logged as errors and do not stop other tweens.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly List<Tween> running = [];

    /// <summary>The number of tweens still active.</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var tween in running)
            {
                count += tween.IsActive ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>The system of <paramref name="world"/>, added to it first when it has none.</summary>
    public static TweenSystem Of(World world) => world.GetSystem<TweenSystem>() ?? world.AddSystem(new TweenSystem());

    /// <summary>Changes any float from its value at the start to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new Tween(getter, setter, to, duration));

    /// <summary>Slides <paramref name="target"/>'s local x to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public Tween MoveX(Transform target, float to, float duration) => Add(new Tween(target, to, duration));

    /// <summary>
    /// Punches <paramref name="target"/>'s local scale by up to <paramref name="amount"/> and back: the scale swings
    /// <paramref name="vibrations"/> half-waves, dying away over <paramref name="duration"/> seconds, its backward
    /// swings scaled by <paramref name="elasticity"/> (0 to 1), and ends exactly on the rest scale. A new punch on the
    /// same target first puts back the rest scale of the one running, so repeated punches never drift.
    /// </summary>
    public Tween PunchScale(Transform target, Vector3 amount, float duration, int vibrations = 10, float elasticity = 1f)
    {
        foreach (var tween in running)
        {
            if (tween.PunchesScaleOf(target))
            {
                tween.Kill();
            }
        }

        return Add(new Tween(target, amount, duration, vibrations, elasticity));
    }

    /// <summary>Stops every active tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Stops every tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < running.Count; i++)
        {
            running[i].Kill(complete);
        }
    }

    protected override void OnFrame()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            try
            {
                running[i].Update(World.Time);
            }
            catch (Exception exception)
            {
                World.Log.Error($"A tween failed: {exception}");
                running[i].Kill();
            }
        }

        running.RemoveAll(static t => !t.IsActive);
    }

    private Tween Add(Tween tween)
    {
        running.Add(tween);
        return tween;
    }
}
