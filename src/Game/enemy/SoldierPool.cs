using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// The fallen soldiers of one spawn manager, kept to come back as replacements, so that a long fight makes no new
/// soldiers once the pool holds what the rate of kills needs. A fallen soldier can be handed out as soon as his fall
/// is over: the weapon he dropped is a thing of its own that lies on without him. A template without
/// <see cref="PooledSoldier"/> is copied each time, and its copies are removed as usual.
/// </summary>
public sealed class SoldierPool
{
    private readonly List<PooledSoldier> resting = [];

    /// <summary>A soldier like <paramref name="template"/> at <paramref name="position"/>: a rested one, or a new copy.</summary>
    public SceneObject Spawn(World world, SceneObject template, Vector3 position, Quaternion rotation)
    {
        for (int i = 0; i < resting.Count; i++)
        {
            var soldier = resting[i];
            if (soldier.IsDestroyed)
            {
                resting.RemoveAt(i--);
            }
            else if (soldier.Template == template)
            {
                resting.RemoveAt(i);
                soldier.Wake(position, rotation);
                return soldier.SceneObject;
            }
        }

        var copy = world.Spawn(template, position, rotation);
        copy.GetComponent<PooledSoldier>()?.Join(this, template);
        return copy;
    }

    internal void GiveBack(PooledSoldier soldier) => resting.Add(soldier);
}
