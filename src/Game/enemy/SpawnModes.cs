namespace FrontierSiege.Game.Enemy;

/// <summary>How a <see cref="Spawner"/> releases its units.</summary>
public enum SpawnModes
{
    /// <summary>Keeps a number of units alive.</summary>
    Normal = 0,

    /// <summary>Releases a number of units once.</summary>
    Once = 1,

    /// <summary>Waves, each following when the previous one is cleared.</summary>
    Wave = 2,

    /// <summary>Waves on a timer, cleared or not.</summary>
    TimedWave = 3,

    /// <summary>Waves a timer's length after the previous one is cleared.</summary>
    TimeSplitWave = 4,
}

/// <summary>Which of a spawner's templates it releases.</summary>
public enum UnitLevels
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
    Boss = 3,
}
