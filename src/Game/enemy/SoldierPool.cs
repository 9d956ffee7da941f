using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// The fallen soldiers of one spawn manager, kept to come back as replacements, so that a long fight makes no new
/// soldiers once the pool holds what the rate of kills needs. A fallen soldier can be handed out as soon as his fall
/// is over: the weapon he dropped is a thing of its own that lies on without him. A template without
/// <see cref="PooledSoldier"/> is copied each time, and its copies are removed as usual. Soldiers can also be made
/// ahead to rest in the pool (<see cref="MakeResting"/>), before the fight needs them.
/// </summary>
public sealed class SoldierPool
{
    private readonly List<PooledSoldier> resting = [];
    private readonly Dictionary<SceneObject, int> made = [];

    /// <summary>How many soldiers the pool has made from <paramref name="template"/>, resting or not.</summary>
    public int MadeOf(SceneObject template) => made.GetValueOrDefault(template);

    /// <summary>
    /// Makes a soldier like <paramref name="template"/> (which must have a <see cref="PooledSoldier"/>) that rests
    /// in the pool after his first frame, in which he sets himself up out of the way.
    /// </summary>
    public void MakeResting(World world, SceneObject template)
    {
        if (template.GetComponent<PooledSoldier>() is null)
        {
            throw new ArgumentException($"'{template.Name}' has no {nameof(PooledSoldier)} to rest in a pool.", nameof(template));
        }

        Make(world, template, RestingPlaces.Below, Quaternion.Identity).GetComponent<PooledSoldier>()!.RestAfterFirstFrame();
    }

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

        return Make(world, template, position, rotation);
    }

    private SceneObject Make(World world, SceneObject template, Vector3 position, Quaternion rotation)
    {
        var copy = world.Spawn(template, position, rotation);
        copy.GetComponent<PooledSoldier>()?.Join(this, template);
        made[template] = MadeOf(template) + 1;
        return copy;
    }

    internal void GiveBack(PooledSoldier soldier) => resting.Add(soldier);
}
