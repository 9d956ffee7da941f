using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// Releases copies of a unit template, one every <see cref="timeBetweenSpawns"/> seconds, in one of five modes:
/// keep <see cref="totalUnits"/> alive, release <see cref="totalUnits"/> once, or waves of <see cref="totalUnits"/>
/// that follow when the last is cleared, on a timer, or a timer's length after the last is cleared. Each unit
/// reports its removal through its <see cref="SpawnAI"/>, so the spawner knows how many of its units live. Every
/// start adds a releasing routine beside any that is already running.
/// </summary>
public sealed class Spawner : Component
{
    public const string DoSpawnRoutine = nameof(DoSpawn);

    public UnitLevels unitLevel = UnitLevels.Easy;

    /// <summary>One template per unit level.</summary>
    public List<SceneObject?> unitList = [null, null, null, null];

    /// <summary>Units alive (Normal), units in all (Once), or units per wave (the wave modes).</summary>
    public int totalUnits = 10;

    public int numberOfUnits;
    public int totalSpawnedUnits;
    public int spawnID;
    public bool waveSpawn = true;
    public bool spawn = true;
    public SpawnModes spawnType = SpawnModes.Normal;

    /// <summary>Seconds between waves in the timed modes.</summary>
    public float waveTimer = 30f;

    public float lastWaveSpawnTime;
    public int totalWaves = 5;
    public int numWaves;
    public bool checkEnemyLevel;
    public float timeBetweenSpawns = 0.5f;

    /// <summary>Where units appear; the spawner's own object when unset.</summary>
    public SceneObject? spawnLocation;

    private Wait? spawnPause;
    private Wait? wavePause;

    /// <summary>Seconds until the next wave in the timed modes; 0 while units live or a wave is releasing.</summary>
    public float TimeTillWave
    {
        get
        {
            if (numWaves >= totalWaves || (spawnType == SpawnModes.TimeSplitWave && waveSpawn) || numberOfUnits > 0)
            {
                return 0f;
            }

            return MathF.Max(0f, lastWaveSpawnTime + waveTimer - Time.Time);
        }
    }

    public int WavesLeft => totalWaves - numWaves;

    private SceneObject? Template => unitList[(int)unitLevel];

    public void StartSpawn()
    {
        spawn = true;
        StartRoutine(DoSpawnRoutine);
    }

    public void EnableViaTrigger() => StartSpawn();

    public void EnableSpawner(int id)
    {
        if (id != spawnID)
        {
            return;
        }

        spawn = true;
        InstanceManager.ReadyPreSpawn(Template, totalUnits);
        StartRoutine(DoSpawnRoutine);
    }

    public void DisableSpawner(int id)
    {
        if (id != spawnID)
        {
            return;
        }

        spawn = false;
        StopRoutine(DoSpawnRoutine);
    }

    public void RemoveUnit() => numberOfUnits--;

    public void RemoveUnit(int id)
    {
        if (id == spawnID)
        {
            RemoveUnit();
        }
    }

    /// <summary>Starts the wave count afresh: the next pass opens wave 1 as soon as no unit is alive.</summary>
    public void Reset()
    {
        waveSpawn = false;
        numWaves = 0;
        checkEnemyLevel = true;
        totalSpawnedUnits = 0;
        lastWaveSpawnTime = Time.Time;
    }

    /// <summary>Releases one unit of the current level, or turns the spawner off when that level has no template.</summary>
    public void SpawnUnit()
    {
        if (Template is not { } template)
        {
            Log.Error($"Error trying to spawn unit of level {unitLevel} on spawner {spawnID} - No unit set");
            spawn = false;
            return;
        }

        var unit = InstanceManager.Spawn(template, spawnLocation!.Transform.Position, Quaternion.Identity);
        unit.GetComponent<SpawnAI>()?.SetOwner(this);
        numberOfUnits++;
        totalSpawnedUnits++;
    }

    protected override void OnFirstRun()
    {
        spawnLocation ??= SceneObject;
        InstanceManager.ReadyPreSpawn(Template, totalUnits);
        StartRoutine(DoSpawnRoutine);
    }

    /// <summary>True once the wave with the current counter has released its units.</summary>
    private bool WaveReleased => totalSpawnedUnits / (numWaves + 1) == totalUnits;

    private IEnumerator DoSpawn()
    {
        while (spawn)
        {
            switch (spawnType)
            {
                case SpawnModes.Normal:
                    if (numberOfUnits < totalUnits)
                    {
                        yield return SpawnPause();
                        SpawnUnit();
                    }

                    break;
                case SpawnModes.Once:
                    if (totalSpawnedUnits < totalUnits)
                    {
                        yield return SpawnPause();
                        SpawnUnit();
                    }
                    else
                    {
                        spawn = false;
                    }

                    break;
                case SpawnModes.Wave:
                    if (numWaves > totalWaves)
                    {
                        spawn = false;
                        break;
                    }

                    if (waveSpawn)
                    {
                        yield return SpawnPause();
                        SpawnUnit();
                        checkEnemyLevel = true;
                        if (WaveReleased)
                        {
                            waveSpawn = false;
                        }
                    }

                    if (checkEnemyLevel && numberOfUnits <= 0)
                    {
                        checkEnemyLevel = false;
                        waveSpawn = true;
                        numberOfUnits = 0;
                        numWaves++;
                    }

                    break;
                case SpawnModes.TimedWave:
                    if (numWaves > totalWaves)
                    {
                        spawn = false;
                    }
                    else if (waveSpawn)
                    {
                        yield return SpawnPause();
                        SpawnUnit();
                        if (WaveReleased)
                        {
                            waveSpawn = false;
                        }
                    }
                    else
                    {
                        waveSpawn = true;
                        numWaves++;
                        numberOfUnits = 0;
                        lastWaveSpawnTime = Time.Time;
                        yield return WavePause();
                    }

                    break;
                case SpawnModes.TimeSplitWave:
                    if (numWaves > totalWaves)
                    {
                        spawn = false;
                    }
                    else if (waveSpawn)
                    {
                        yield return SpawnPause();
                        SpawnUnit();
                        if (WaveReleased)
                        {
                            waveSpawn = false;
                            checkEnemyLevel = true;
                        }
                    }
                    else if (checkEnemyLevel && numberOfUnits <= 0)
                    {
                        numWaves++;
                        checkEnemyLevel = false;
                        numberOfUnits = 0;
                        lastWaveSpawnTime = Time.Time;
                        yield return WavePause();
                        waveSpawn = true;
                    }

                    break;
                default:
                    spawn = false;
                    break;
            }

            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The wait before a single spawn, made again only when its length changed.</summary>
    private Wait SpawnPause() => Pause(ref spawnPause, timeBetweenSpawns);

    private Wait WavePause() => Pause(ref wavePause, waveTimer);

    private static Wait Pause(ref Wait? cached, float seconds)
    {
        if (cached is not GameSecondsWait wait || wait.Duration != seconds)
        {
            cached = Wait.Seconds(seconds);
        }

        return cached;
    }
}
