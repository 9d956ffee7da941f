namespace FrontierSiege.Engine.Navigation;

/// <summary>How a walkable grid is baked. Lengths are metres.</summary>
public sealed record NavBakeSettings
{
    /// <summary>The largest grid the bake accepts, in cells.</summary>
    public const int MaxCells = 4 * 1024 * 1024;

    /// <summary>The most cells the grid may have along either side.</summary>
    public const int MaxSide = 16 * 1024;

    /// <summary>The side of one square cell.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>How far a cell's centre must stay from obstacles for an agent to stand there.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>The headroom an agent needs above the ground.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>The largest height difference between neighbouring cells that an agent steps over.</summary>
    public float MaxClimb { get; init; } = 0.45f;

    internal void Validate()
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize))
        {
            throw new ArgumentException("The cell size is a positive number of metres.", nameof(CellSize));
        }

        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius) || !(MaxClimb >= 0f) || !float.IsFinite(MaxClimb))
        {
            throw new ArgumentException("The agent radius and the climb are finite numbers of at least 0 metres.");
        }

        if (!(AgentHeight > MaxClimb) || !float.IsFinite(AgentHeight))
        {
            throw new ArgumentException("The agent height is a finite number of metres above the climb.", nameof(AgentHeight));
        }
    }
}

/// <summary>Everything a bake needs: the region to cover, the geometry to ask, and the settings.</summary>
public sealed record NavBakeRequest(NavBounds Bounds, IWalkableProbe Probe, NavBakeSettings Settings);
