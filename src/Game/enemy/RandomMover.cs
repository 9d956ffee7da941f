using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>A test unit for spawners: it places itself at random and removes itself after a random time.</summary>
public sealed class RandomMover : Component
{
    public const float PlaceRange = 10f;
    public const float ShortestLife = 1f;
    public const float LongestLife = 10f;

    /// <summary>Seconds until the unit removes itself; 0 has it drawn when it first runs.</summary>
    public float killTime;

    public SpawnAI? ai;

    /// <summary>Removes the unit through its <see cref="SpawnAI"/>.</summary>
    public void KillUnit() => ai?.Remove();

    protected override void OnFirstRun()
    {
        ai = GetComponent<SpawnAI>();
        Transform.Position = new Vector3(Random.Range(0f, PlaceRange), Random.Range(0f, PlaceRange), 0f);
        if (killTime == 0f)
        {
            killTime = Random.Range(ShortestLife, LongestLife);
        }

        Invoke(nameof(KillUnit), killTime);
    }
}
