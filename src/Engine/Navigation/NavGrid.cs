using System.Numerics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// A baked walkable grid: square cells over the horizontal extent of the baked bounds, each with the height of its
/// ground, whether an agent can stand there, and to which of its eight neighbours it can step. A diagonal step
/// needs both orthogonal steps around it, so paths never cut a blocked corner. Cells that reach each other share a
/// region number. Coordinates are metres in world space; cell (0, 0) starts at <see cref="Origin"/>.
/// </summary>
public sealed class NavGrid
{
    /// <summary>Step directions: east, west, north (+Z), south, then the four diagonals.</summary>
    internal static readonly int[] StepX = [1, -1, 0, 0, 1, -1, 1, -1];
    internal static readonly int[] StepZ = [0, 0, 1, -1, 1, 1, -1, -1];

    private const int NoRegion = -1;

    private readonly float[] heights;
    private readonly bool[] walkable;
    private readonly byte[] steps;
    private readonly int[] regions;

    private NavGrid(NavBounds bounds, NavBakeSettings settings, int width, int depth)
    {
        Bounds = bounds;
        Settings = settings;
        Width = width;
        Depth = depth;
        CellSize = settings.CellSize;
        Origin = bounds.Min;
        int count = width * depth;
        heights = new float[count];
        walkable = new bool[count];
        steps = new byte[count];
        regions = new int[count];
    }

    /// <summary>The bounds the grid was baked over.</summary>
    public NavBounds Bounds { get; }

    /// <summary>The settings it was baked with.</summary>
    public NavBakeSettings Settings { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    /// <summary>All cells, walkable or not.</summary>
    public int CellCount => Width * Depth;

    /// <summary>The side of a cell in metres.</summary>
    public float CellSize { get; }

    /// <summary>The lowest corner of the baked bounds: the outer corner of cell (0, 0).</summary>
    public Vector3 Origin { get; }

    /// <summary>The number of walkable cells.</summary>
    public int WalkableCount { get; private set; }

    /// <summary>The number of separate walkable regions.</summary>
    public int RegionCount { get; private set; }

    /// <summary>
    /// Bakes a grid over <paramref name="bounds"/>: a cell is walkable when the probe finds ground under its centre
    /// inside the bounds and an agent standing there (above the climb height) touches no obstacle.
    /// </summary>
    public static NavGrid Bake(NavBounds bounds, IWalkableProbe probe, NavBakeSettings settings)
    {
        settings.Validate();
        var size = bounds.Size;
        if (!(size.X > 0f) || !(size.Z > 0f) || !(size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Z))
        {
            throw new ArgumentException("The bounds have a positive, finite horizontal extent.", nameof(bounds));
        }

        double width = Math.Ceiling(size.X / settings.CellSize);
        double depth = Math.Ceiling(size.Z / settings.CellSize);
        if (width * depth > NavBakeSettings.MaxCells || width > NavBakeSettings.MaxSide || depth > NavBakeSettings.MaxSide)
        {
            throw new ArgumentException(
                $"The grid would have {width} x {depth} cells; at most {NavBakeSettings.MaxCells} in all and {NavBakeSettings.MaxSide} a side are allowed.",
                nameof(bounds));
        }

        var grid = new NavGrid(bounds, settings, (int)width, (int)depth);
        grid.ProbeCells(probe);
        grid.LinkNeighbours();
        grid.FloodRegions();
        return grid;
    }

    /// <summary>True for cell coordinates on the grid.</summary>
    public bool IsInside(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    /// <summary>True when an agent can stand in the cell; false off the grid.</summary>
    public bool IsWalkable(int x, int z) => IsInside(x, z) && walkable[(z * Width) + x];

    /// <summary>The ground height of a cell in metres (meaningful for walkable cells).</summary>
    public float HeightAt(int x, int z) => heights[(z * Width) + x];

    /// <summary>The region of a walkable cell: cells reach each other exactly when they share it; -1 when not walkable.</summary>
    public int RegionAt(int x, int z) => regions[(z * Width) + x];

    /// <summary>True when an agent can step from the cell to its neighbour (<paramref name="dx"/>, <paramref name="dz"/>), each -1, 0 or 1.</summary>
    public bool CanStep(int x, int z, int dx, int dz)
    {
        if (!IsInside(x, z))
        {
            return false;
        }

        for (int d = 0; d < 8; d++)
        {
            if (StepX[d] == dx && StepZ[d] == dz)
            {
                return (steps[(z * Width) + x] & (1 << d)) != 0;
            }
        }

        return false;
    }

    /// <summary>The cell under a world point; false when the point lies outside the grid.</summary>
    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        x = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((point.Z - Origin.Z) / CellSize);
        return IsInside(x, z);
    }

    /// <summary>The centre of a cell on its ground.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + ((x + 0.5f) * CellSize), heights[(z * Width) + x], Origin.Z + ((z + 0.5f) * CellSize));

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> horizontally: the point itself on its ground when its
    /// cell is walkable, else the centre of the nearest walkable cell. False when no cell is walkable.
    /// </summary>
    public bool TryFindNearestWalkable(Vector3 point, out Vector3 onGrid)
    {
        int cell = NearestWalkableCell(point, NoRegion);
        if (cell < 0)
        {
            onGrid = point;
            return false;
        }

        onGrid = PointInCell(cell, point);
        return true;
    }

    /// <summary>
    /// True when an agent can walk the straight line between the two points over the grid: every cell it crosses is
    /// walkable and every step between them is allowed (a line through a cell corner needs the diagonal step).
    /// </summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        float ux0 = (from.X - Origin.X) / CellSize;
        float uz0 = (from.Z - Origin.Z) / CellSize;
        float ux1 = (to.X - Origin.X) / CellSize;
        float uz1 = (to.Z - Origin.Z) / CellSize;
        int cx = (int)MathF.Floor(ux0);
        int cz = (int)MathF.Floor(uz0);
        int ex = (int)MathF.Floor(ux1);
        int ez = (int)MathF.Floor(uz1);
        if (!IsWalkable(cx, cz) || !IsWalkable(ex, ez))
        {
            return false;
        }

        float dx = ux1 - ux0;
        float dz = uz1 - uz0;
        int sx = Math.Sign(ex - cx);
        int sz = Math.Sign(ez - cz);
        float deltaX = dx == 0f ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        float deltaZ = dz == 0f ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        float nextX = sx > 0 ? (cx + 1 - ux0) * deltaX : sx < 0 ? (ux0 - cx) * deltaX : float.PositiveInfinity;
        float nextZ = sz > 0 ? (cz + 1 - uz0) * deltaZ : sz < 0 ? (uz0 - cz) * deltaZ : float.PositiveInfinity;
        const float CornerTolerance = 1e-5f;
        int alongX = sx == 0 ? 0 : 1 << Direction(sx, 0);
        int alongZ = sz == 0 ? 0 : 1 << Direction(0, sz);
        int diagonal = sx == 0 || sz == 0 ? 0 : 1 << Direction(sx, sz);
        int cell = (cz * Width) + cx;
        int end = (ez * Width) + ex;
        int rowStep = sz * Width;

        while (cell != end)
        {
            // Once one axis has reached its end cell only the other may move; this also keeps rounding from
            // walking past the end.
            int steps = this.steps[cell];
            if (cx != ex && cz != ez && MathF.Abs(nextX - nextZ) <= CornerTolerance)
            {
                if ((steps & diagonal) == 0)
                {
                    return false;
                }

                cx += sx;
                cz += sz;
                cell += sx + rowStep;
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if (cz == ez || (cx != ex && nextX < nextZ))
            {
                if ((steps & alongX) == 0)
                {
                    return false;
                }

                cx += sx;
                cell += sx;
                nextX += deltaX;
            }
            else
            {
                if ((steps & alongZ) == 0)
                {
                    return false;
                }

                cz += sz;
                cell += rowStep;
                nextZ += deltaZ;
            }
        }

        return true;
    }

    /// <summary>
    /// The ground height under a world point, blended between neighbouring cell centres that an agent could step
    /// to, so that walking up a ramp rises smoothly. <paramref name="fallback"/> when the point is off the grid.
    /// </summary>
    public float SampleHeight(float worldX, float worldZ, float fallback)
    {
        float ux = (worldX - Origin.X) / CellSize;
        float uz = (worldZ - Origin.Z) / CellSize;
        int ox = (int)MathF.Floor(ux);
        int oz = (int)MathF.Floor(uz);
        if (!IsInside(ox, oz))
        {
            return fallback;
        }

        float own = heights[(oz * Width) + ox];
        if (!walkable[(oz * Width) + ox])
        {
            return own;
        }

        float bx = ux - 0.5f;
        float bz = uz - 0.5f;
        int x0 = (int)MathF.Floor(bx);
        int z0 = (int)MathF.Floor(bz);
        float fx = bx - x0;
        float fz = bz - z0;
        float h00 = BlendHeight(x0, z0, own);
        float h10 = BlendHeight(x0 + 1, z0, own);
        float h01 = BlendHeight(x0, z0 + 1, own);
        float h11 = BlendHeight(x0 + 1, z0 + 1, own);
        float near = h00 + ((h10 - h00) * fx);
        float far = h01 + ((h11 - h01) * fx);
        return near + ((far - near) * fz);
    }

    internal static int Direction(int dx, int dz)
    {
        for (int d = 0; d < 8; d++)
        {
            if (StepX[d] == dx && StepZ[d] == dz)
            {
                return d;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(dx), "Not a neighbour step.");
    }

    internal bool IsWalkableCell(int cell) => walkable[cell];

    /// <summary>
    /// True when <paramref name="cell"/> is walkable and <paramref name="point"/> lies within an agent's height of
    /// its ground, rather than inside the solid under a walkable top (a wall, a crate).
    /// </summary>
    internal bool IsStandingOn(int cell, Vector3 point) =>
        cell >= 0 && walkable[cell] && MathF.Abs(point.Y - heights[cell]) <= Settings.AgentHeight;

    internal byte StepsOf(int cell) => steps[cell];

    internal int RegionOf(int cell) => regions[cell];

    internal Vector3 CellCenter(int cell) => CellCenter(cell % Width, cell / Width);

    /// <summary>The cell under the point, or -1 off the grid.</summary>
    internal int CellOf(Vector3 point) => TryGetCell(point, out int x, out int z) ? (z * Width) + x : -1;

    /// <summary>The point itself on its ground when it lies in <paramref name="cell"/>, else the cell's centre.</summary>
    internal Vector3 PointInCell(int cell, Vector3 point)
    {
        if (CellOf(point) == cell)
        {
            return new Vector3(point.X, SampleHeight(point.X, point.Z, heights[cell]), point.Z);
        }

        return CellCenter(cell);
    }

    /// <summary>
    /// The walkable cell whose centre is nearest to the point horizontally, restricted to one region unless
    /// <paramref name="region"/> is -1; the point's own cell when it qualifies. -1 when none does.
    /// </summary>
    internal int NearestWalkableCell(Vector3 point, int region)
    {
        float ux = (point.X - Origin.X) / CellSize;
        float uz = (point.Z - Origin.Z) / CellSize;
        int cx = Math.Clamp((int)MathF.Floor(ux), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor(uz), 0, Depth - 1);
        int own = (cz * Width) + cx;
        if (Qualifies(own, region) && CellOf(point) == own)
        {
            return own;
        }

        // Every centre in ring r lies at least r cells from the start cell's centre, so at least r - offset from
        // the point; the search ends once that bound passes the best distance found.
        float offset = MathF.Sqrt(Square(ux - (cx + 0.5f)) + Square(uz - (cz + 0.5f)));
        int best = -1;
        float bestSquared = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (best >= 0 && Square(MathF.Max(0f, ring - offset)) > bestSquared)
            {
                break;
            }

            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= Depth)
                {
                    continue;
                }

                bool edgeRow = z == cz - ring || z == cz + ring;
                int stride = edgeRow ? 1 : Math.Max(1, 2 * ring);
                for (int x = cx - ring; x <= cx + ring; x += stride)
                {
                    if (x < 0 || x >= Width)
                    {
                        continue;
                    }

                    int cell = (z * Width) + x;
                    if (!Qualifies(cell, region))
                    {
                        continue;
                    }

                    float distanceSquared = Square(ux - (x + 0.5f)) + Square(uz - (z + 0.5f));
                    if (distanceSquared < bestSquared)
                    {
                        bestSquared = distanceSquared;
                        best = cell;
                    }
                }
            }
        }

        return best;
    }

    private bool Qualifies(int cell, int region) => walkable[cell] && (region == NoRegion || regions[cell] == region);

    private float BlendHeight(int x, int z, float own)
    {
        if (!IsInside(x, z))
        {
            return own;
        }

        int cell = (z * Width) + x;
        float height = heights[cell];
        return walkable[cell] && MathF.Abs(height - own) <= Settings.MaxClimb ? height : own;
    }

    private void ProbeCells(IWalkableProbe probe)
    {
        var settings = Settings;
        float top = Bounds.Max.Y;
        float bottom = Bounds.Min.Y;
        for (int z = 0; z < Depth; z++)
        {
            float cz = Origin.Z + ((z + 0.5f) * CellSize);
            for (int x = 0; x < Width; x++)
            {
                float cx = Origin.X + ((x + 0.5f) * CellSize);
                int cell = (z * Width) + x;
                heights[cell] = bottom;
                if (!probe.TryFindGround(cx, cz, top, bottom, out float ground))
                {
                    continue;
                }

                heights[cell] = ground;
                var feet = new Vector3(cx, ground + settings.MaxClimb, cz);
                if (!probe.IsBlocked(feet, settings.AgentRadius, settings.AgentHeight - settings.MaxClimb))
                {
                    walkable[cell] = true;
                    WalkableCount++;
                }
            }
        }
    }

    private void LinkNeighbours()
    {
        float climb = Settings.MaxClimb;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int cell = (z * Width) + x;
                if (!walkable[cell])
                {
                    continue;
                }

                int mask = 0;
                for (int d = 0; d < 4; d++)
                {
                    int nx = x + StepX[d];
                    int nz = z + StepZ[d];
                    if (IsWalkable(nx, nz) && MathF.Abs(heights[(nz * Width) + nx] - heights[cell]) <= climb)
                    {
                        mask |= 1 << d;
                    }
                }

                steps[cell] = (byte)mask;
            }
        }

        // A diagonal step needs the two orthogonal routes around it, both from here and into the target.
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int cell = (z * Width) + x;
                if (!walkable[cell])
                {
                    continue;
                }

                int mask = steps[cell];
                for (int d = 4; d < 8; d++)
                {
                    int dx = StepX[d];
                    int dz = StepZ[d];
                    if (!IsInside(x + dx, z + dz))
                    {
                        continue;
                    }

                    int alongX = Direction(dx, 0);
                    int alongZ = Direction(0, dz);
                    int sideX = (z * Width) + x + dx;
                    int sideZ = ((z + dz) * Width) + x;
                    if ((mask & (1 << alongX)) != 0 && (mask & (1 << alongZ)) != 0
                        && (steps[sideX] & (1 << alongZ)) != 0 && (steps[sideZ] & (1 << alongX)) != 0)
                    {
                        mask |= 1 << d;
                    }
                }

                steps[cell] = (byte)mask;
            }
        }
    }

    private void FloodRegions()
    {
        Array.Fill(regions, NoRegion);
        var queue = new int[CellCount];
        int region = 0;
        for (int start = 0; start < CellCount; start++)
        {
            if (!walkable[start] || regions[start] != NoRegion)
            {
                continue;
            }

            int head = 0;
            int tail = 0;
            queue[tail++] = start;
            regions[start] = region;
            while (head < tail)
            {
                int cell = queue[head++];
                int mask = steps[cell];
                for (int d = 0; d < 4; d++)
                {
                    if ((mask & (1 << d)) == 0)
                    {
                        continue;
                    }

                    int next = cell + StepX[d] + (StepZ[d] * Width);
                    if (regions[next] == NoRegion)
                    {
                        regions[next] = region;
                        queue[tail++] = next;
                    }
                }
            }

            region++;
        }

        RegionCount = region;
    }

    private static float Square(float value) => value * value;
}
