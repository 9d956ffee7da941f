using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// Hands out copies of effect templates (a shot's visual bullet, blood and sound) and takes them back when their
/// time is up, so that a long fight makes no new objects: a copy given back waits to be handed out again. Copies of
/// a template without <see cref="PooledEffect"/> are made and removed as usual.
/// </summary>
public sealed class EffectPool : Component
{
    private readonly Dictionary<SceneObject, List<PooledEffect>> waiting = [];

    /// <summary>A copy of <paramref name="template"/> at <paramref name="position"/>: one given back earlier, or a new one.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (waiting.TryGetValue(template, out var copies))
        {
            for (int i = copies.Count - 1; i >= 0; i--)
            {
                var effect = copies[i];
                if (effect.IsDestroyed)
                {
                    copies.RemoveAt(i);
                }
                else if (effect.Ready)
                {
                    copies.RemoveAt(i);
                    effect.Transform.SetPositionAndRotation(position, rotation);
                    effect.Wake();
                    return effect.SceneObject;
                }
            }
        }

        var copy = World.Spawn(template, position, rotation);
        if (copy.GetComponent<PooledEffect>() is { } made)
        {
            made.Join(this, template);
            made.Wake();
        }

        return copy;
    }

    /// <summary>Takes <paramref name="copy"/> back after <paramref name="seconds"/> (the earliest such call wins).</summary>
    public void Remove(SceneObject copy, float seconds) => PooledEffect.EndOrRemove(copy, seconds);

    internal void GiveBack(PooledEffect effect, SceneObject template)
    {
        if (!waiting.TryGetValue(template, out var copies))
        {
            copies = [];
            waiting.Add(template, copies);
        }

        copies.Add(effect);
    }
}
