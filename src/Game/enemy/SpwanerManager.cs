using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Enemy;

/// <summary>A material that soldier models share and the textures it can wear (at least five).</summary>
[Serializable]
public sealed class RandomSpawn
{
    public Material? AIMat;
    public List<Texture2D> AITexture = [];
}

/// <summary>
/// Keeps the enemy soldiers coming. When it first runs (the countdown activates it at GO) it puts one soldier on
/// every spawn point and gives all soldier materials one of five looks; every soldier that dies is replaced by one
/// soldier (a fallen one back from its pool when one is ready, a new copy otherwise), and a revive adds a fresh
/// soldier on every spawn point. It also switches whom the soldier templates hunt: the player or the base. The templates are shared, so a switch concerns soldiers spawned later.
/// In the protect-base mode the soldiers alternate by spawn: the first goes for the base, the next for the player.
/// </summary>
public sealed class SpwanerManager : Component, IEnemySpawnManager
{
    public const int LookCount = 5;

    public static SpwanerManager? instant { get => PerWorld.Get<SpwanerManager>(); set => PerWorld.Set(value); }

    /// <summary>Spawn points; their positions are used, not their rotations.</summary>
    public List<SceneObject> point = [];

    /// <summary>Soldier templates, each with an <see cref="AI"/>.</summary>
    public List<SceneObject> clone = [];

    public List<RandomSpawn> AISystem = [];

    /// <summary>Fallen soldiers waiting to come back as replacements.</summary>
    private readonly SoldierPool fallen = new();

    /// <summary>Soldiers spawned in the protect-base mode, which alternates their targets.</summary>
    private int spawned;

    /// <summary>
    /// How many soldiers of one kind the fight can hold at once: the kind is drawn for every spawn, so every spawn
    /// point's soldier can be of it, and as many again can be falling.
    /// </summary>
    public int MostOfOneKind => 2 * point.Count;

    /// <summary>
    /// Makes one soldier ahead to rest in the pool, of the first kind with fewer than <see cref="MostOfOneKind"/>
    /// made; false once every kind has that many.
    /// </summary>
    public bool MakeSoldierAhead()
    {
        foreach (var template in clone)
        {
            if (fallen.MadeOf(template) < MostOfOneKind)
            {
                fallen.MakeResting(World, template);
                return true;
            }
        }

        return false;
    }

    /// <summary>One replacement: a template and the spawn point of the same number, both drawn together.</summary>
    public void SpawnMe()
    {
        int index = Random.Range(0, clone.Count);
        Spawn(clone[index], point[index]);
    }

    /// <summary>A fresh soldier on every spawn point and a new look; the soldiers still alive stay.</summary>
    public void ResetAI()
    {
        FillSpawnPoints();
        DrawLook();
    }

    /// <summary>The soldiers spawned from now on hunt the base.</summary>
    public void Action_AI_Target() => SetTargetTag(ObjectTags.ProtectBaseAI);

    /// <summary>The soldiers spawned from now on hunt the player.</summary>
    public void Action_AI_Survival() => SetTargetTag(ObjectTags.Player);

    protected override void OnCreated() => instant = this;

    protected override void OnFirstRun()
    {
        // SURVIVAL pressed after PROTECT BASE: the first soldiers hunt the player, as the mode chosen last says.
        if (StartGame.instant is { IsBaseProtect: false })
        {
            Action_AI_Survival();
        }

        FillSpawnPoints();
        DrawLook();
        Action_AI_Survival();
    }

    private void FillSpawnPoints()
    {
        foreach (var at in point)
        {
            Spawn(clone[Random.Range(0, clone.Count)], at);
        }
    }

    private void DrawLook()
    {
        int look = Random.Range(0, LookCount);
        foreach (var system in AISystem)
        {
            if (system.AIMat is not null)
            {
                system.AIMat.MainTexture = system.AITexture[look];
            }
        }
    }

    private void Spawn(SceneObject template, SceneObject at)
    {
        var soldier = fallen.Spawn(World, template, at.Transform.Position, Quaternion.Identity);
        if (StartGame.instant is { IsBaseProtect: true })
        {
            // Defending the base must be possible: the soldiers take turns, one for the base, the next for the
            // player, so that the player who holds the line around the base has an even share of them to fight.
            soldier.GetComponent<AI>()!.TargetTag = spawned % 2 == 0 ? ObjectTags.ProtectBaseAI : ObjectTags.Player;
            spawned++;
        }
    }

    private void SetTargetTag(string tag)
    {
        foreach (var template in clone)
        {
            template.GetComponent<AI>()!.TargetTag = tag;
        }
    }
}
