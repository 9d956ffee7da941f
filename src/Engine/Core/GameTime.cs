namespace FrontierSiege.Engine.Core;

/// <summary>
/// The clocks of a world. Game time is real time multiplied by the time scale; physics steps advance it in fixed
/// steps of <see cref="FixedDeltaTime"/> seconds. UI, ads and network time-outs use the real clock.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private double gameClock;
    private double realClock;

    /// <summary>The length of one physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame, in seconds of game time, that physics catches up on; longer frames are cut.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplies game time; 0 freezes physics and game-time waits while frames still run.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
    }

    /// <summary>Seconds of game time in this frame; the fixed step while a physics step runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of game time in this frame, outside physics steps too.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Seconds of real time in this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The real seconds the host gave the current (or last) frame, exactly as given.</summary>
    public double FrameRealSeconds { get; private set; }

    /// <summary>Seconds of game time since the world started (the fixed-step clock inside physics steps).</summary>
    public float Time => (float)(InPhysicsStep ? FixedClock : gameClock);

    /// <summary>Seconds of game time since the world started, at full precision.</summary>
    public double TimeAsDouble => InPhysicsStep ? FixedClock : gameClock;

    /// <summary>Seconds of real time since the world started.</summary>
    public float RealTime => (float)realClock;

    public double RealTimeAsDouble => realClock;

    /// <summary>Game seconds at the start of the current (or last) physics step.</summary>
    public double FixedClock { get; private set; }

    /// <summary>Frames completed since the world started; the frame being run has this number.</summary>
    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>True while a frame runs; false between frames, when hosts feed input and scenes are set up.</summary>
    public bool InFrame { get; internal set; }

    /// <summary>The frame whose routine pass comes next: this one while a frame runs, else the coming one.</summary>
    internal int NextRoutineFrame => InFrame ? FrameCount + 1 : FrameCount;

    internal double PhysicsDebt { get; set; }

    internal void BeginFrame(double realSeconds)
    {
        FrameRealSeconds = realSeconds;
        UnscaledDeltaTime = (float)realSeconds;
        realClock += realSeconds;
        double scaled = Math.Min(realSeconds * timeScale, MaximumDeltaTime);
        FrameDeltaTime = (float)scaled;
        gameClock += scaled;
        PhysicsDebt += scaled;
    }

    internal void AdvanceFixedClock() => FixedClock += FixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
