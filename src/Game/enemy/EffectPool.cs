using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// Hands out copies of effect templates (a shot's visual bullet, blood and sound) and takes them back when their
/// time is up, so that a long fight makes no new objects: a copy given back waits to be handed out again. Copies of
/// a template without <see cref="PooledEffect"/> are made and removed as usual. Copies can be made ahead
/// (<see cref="Reserve"/>), a few a frame, while the level waits for its start, so that the fight finds them
/// ready; a template reserved at most a number of copies never has more: when every one is in use, the one handed
/// out longest ago is taken back for the new handout.
/// </summary>
public sealed class EffectPool : Component
{
    /// <summary>How many reserved copies the pool makes in one frame.</summary>
    public const int CopiesMadePerFrame = 4;

    private readonly Dictionary<SceneObject, Copies> byTemplate = [];
    private readonly List<SceneObject> toMake = [];
    private long handouts;

    /// <summary>True while reserved copies are still to be made.</summary>
    public bool Filling => toMake.Count > 0;

    /// <summary>
    /// Makes resting copies of <paramref name="template"/> ahead until the pool holds <paramref name="copies"/>
    /// (the largest number asked for counts); with <paramref name="atMost"/> it never holds more.
    /// </summary>
    public void Reserve(SceneObject template, int copies, bool atMost = false)
    {
        if (template.GetComponent<PooledEffect>() is null)
        {
            throw new ArgumentException($"'{template.Name}' has no {nameof(PooledEffect)} to rest in a pool.", nameof(template));
        }

        var kept = CopiesOf(template);
        kept.Wanted = Math.Max(kept.Wanted, copies);
        kept.AtMost |= atMost;
        if (!toMake.Contains(template))
        {
            toMake.Add(template);
        }
    }

    /// <summary>A copy of <paramref name="template"/> at <paramref name="position"/>: one given back earlier, or a new one.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var kept = CopiesOf(template);
        if ((TakeWaiting(kept) ?? TakeBackOldest(kept)) is { } effect)
        {
            effect.Transform.SetPositionAndRotation(position, rotation);
            HandOut(effect);
            return effect.SceneObject;
        }

        var copy = Make(template, kept, position, rotation);
        if (copy.GetComponent<PooledEffect>() is { } made)
        {
            HandOut(made);
        }

        return copy;
    }

    /// <summary>Takes <paramref name="copy"/> back after <paramref name="seconds"/> (the earliest such call wins).</summary>
    public void Remove(SceneObject copy, float seconds) => PooledEffect.EndOrRemove(copy, seconds);

    internal void GiveBack(PooledEffect effect, SceneObject template) => CopiesOf(template).Waiting.Add(effect);

    protected override void OnFrame()
    {
        int made = 0;
        while (made < CopiesMadePerFrame && toMake.Count > 0)
        {
            var template = toMake[^1];
            var kept = byTemplate[template];
            if (kept.Made.Count >= kept.Wanted)
            {
                toMake.RemoveAt(toMake.Count - 1);
                continue;
            }

            Make(template, kept, RestingPlaces.Below, Quaternion.Identity).GetComponent<PooledEffect>()!.End();
            made++;
        }
    }

    private Copies CopiesOf(SceneObject template)
    {
        if (!byTemplate.TryGetValue(template, out var kept))
        {
            kept = new Copies();
            byTemplate.Add(template, kept);
        }

        return kept;
    }

    private SceneObject Make(SceneObject template, Copies kept, Vector3 position, Quaternion rotation)
    {
        var copy = World.Spawn(template, position, rotation);
        if (copy.GetComponent<PooledEffect>() is { } made)
        {
            made.Join(this, template);
            kept.Made.Add(made);
        }

        return copy;
    }

    private void HandOut(PooledEffect effect)
    {
        effect.HandedOutAt = ++handouts;
        effect.Wake();
    }

    private static PooledEffect? TakeWaiting(Copies kept)
    {
        var waiting = kept.Waiting;
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var effect = waiting[i];
            if (effect.IsDestroyed)
            {
                waiting.RemoveAt(i);
                kept.Made.Remove(effect);
            }
            else if (effect.Ready)
            {
                waiting.RemoveAt(i);
                return effect;
            }
        }

        return null;
    }

    /// <summary>For a template held at most its reserved count: the copy in use longest, ended and taken back, when it can be handed out at once.</summary>
    private static PooledEffect? TakeBackOldest(Copies kept)
    {
        if (!kept.AtMost || kept.Made.Count < kept.Wanted)
        {
            return null;
        }

        PooledEffect? oldest = null;
        foreach (var effect in kept.Made)
        {
            if (effect.InUse && !effect.IsDestroyed && (oldest is null || effect.HandedOutAt < oldest.HandedOutAt))
            {
                oldest = effect;
            }
        }

        oldest?.End();
        return TakeWaiting(kept);
    }

    /// <summary>The copies of one template: all the pool made, those waiting, and how many are reserved.</summary>
    private sealed class Copies
    {
        public readonly List<PooledEffect> Made = [];
        public readonly List<PooledEffect> Waiting = [];
        public int Wanted;
        public bool AtMost;
    }
}
