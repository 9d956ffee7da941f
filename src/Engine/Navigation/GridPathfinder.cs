using System.Numerics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// A* over one grid's eight-neighbour steps, followed by line-of-sight smoothing. Owns every buffer a query needs,
/// so that queries allocate nothing once the buffers have grown to the longest path seen.
/// </summary>
/// <remarks>
/// Walls with a single gap make a plain distance estimate flood whole rooms. So the estimate is also bounded from
/// below by landmarks: for a few far-apart cells of the largest region, the true walking distance to every cell is
/// found when the grid is baked, and |d(L, goal) − d(L, cell)| never overestimates the walk from cell to goal.
/// </remarks>
internal sealed class GridPathfinder
{
    private const float Diagonal = 1.41421356f;

    // Slightly favouring cells nearer the goal among equal totals keeps A* from fanning out across open floor.
    private const float TieBreak = 1.001f;

    private const int MaxLandmarks = 8;

    // Landmark distances take at most this many floats, so that very large grids keep fewer landmarks.
    private const int LandmarkBudget = 2 * 1024 * 1024;

    private readonly NavGrid grid;
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private readonly int[] neighbourOffset = new int[8];
    private readonly float[] stepCost = [1f, 1f, 1f, 1f, Diagonal, Diagonal, Diagonal, Diagonal];
    private readonly PriorityQueue<int, float> open;
    private readonly List<int> cells = new(256);
    private readonly int landmarkCount;
    private readonly float[] landmarkDistances;
    private readonly float[] goalLandmarkDistances = new float[MaxLandmarks];
    private readonly int[] usableLandmarks = new int[MaxLandmarks];
    private readonly bool[] regular;
    private readonly Task landmarksPlaced;
    private bool landmarksReady;

    // The grid's steps between regular cells only: the moves jump point search may make.
    private readonly byte[] jumpSteps;

    // Per cell and orthogonal direction: free cells ahead before a wall, and steps to the first turning point (0: none).
    private readonly ushort[] runLength;
    private readonly ushort[] turnDistance;
    private int usableLandmarkCount;
    private int goalX;
    private int goalZ;
    private int stamp;

    public GridPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int count = grid.CellCount;
        cost = new float[count];
        parent = new int[count];
        seen = new int[count];
        closed = new int[count];
        open = new PriorityQueue<int, float>(1024);
        for (int d = 0; d < 8; d++)
        {
            neighbourOffset[d] = NavGrid.StepX[d] + (NavGrid.StepZ[d] * grid.Width);
        }

        regular = new bool[count];
        for (int cell = 0; cell < count; cell++)
        {
            regular[cell] = IsRegular(cell);
        }

        jumpSteps = new byte[count];
        for (int cell = 0; cell < count; cell++)
        {
            jumpSteps[cell] = RegularSteps(cell);
        }

        runLength = new ushort[count * 4];
        turnDistance = new ushort[count * 4];
        TableJumps();
        landmarkCount = grid.WalkableCount == 0 ? 0 : Math.Clamp(LandmarkBudget / count, 1, MaxLandmarks);
        landmarkDistances = new float[count * landmarkCount];

        // The landmarks read only the finished grid and write only their own table, so they are found beside the
        // main thread while the level finishes loading; the first query waits for them if it comes sooner.
        landmarksPlaced = landmarkCount == 0 ? Task.CompletedTask : Task.Run(PlaceLandmarks);
    }

    /// <summary>
    /// Finds a smoothed path from <paramref name="from"/> to <paramref name="to"/> and writes its corners, starting
    /// with <paramref name="from"/> on its ground and ending at the reached destination. A start off the walkable
    /// cells begins from the nearest walkable cell; a destination off the grid or on a blocked cell is moved to the
    /// nearest walkable cell that the start reaches; a walkable destination that the start cannot reach gives no
    /// path. A destination far below or above its cell's ground (inside a wall whose top is walkable) counts as
    /// blocked. <paramref name="goalCell"/> is the destination's cell, -1 without a path.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, out int goalCell)
    {
        corners.Clear();
        goalCell = -1;
        int startCell = grid.CellOf(from);
        bool startOnGrid = startCell >= 0 && grid.IsWalkableCell(startCell);
        if (!startOnGrid)
        {
            startCell = grid.NearestWalkableCell(from, -1);
            if (startCell < 0)
            {
                return false;
            }
        }

        int region = grid.RegionOf(startCell);
        int targetCell = grid.CellOf(to);
        if (grid.IsStandingOn(targetCell, to))
        {
            if (grid.RegionOf(targetCell) != region)
            {
                return false;
            }
        }
        else
        {
            targetCell = grid.NearestWalkableCell(to, region);
        }

        if (!Search(startCell, targetCell))
        {
            return false;
        }

        goalCell = targetCell;
        var start = startOnGrid ? grid.PointInCell(startCell, from) : new Vector3(from.X, grid.CellCenter(startCell).Y, from.Z);
        var anchor = startOnGrid ? start : grid.CellCenter(startCell);
        corners.Add(start);
        if (!startOnGrid)
        {
            corners.Add(anchor);
        }

        Smooth(anchor, grid.PointInCell(targetCell, to), corners);
        return true;
    }

    /// <summary>
    /// Finds a shortest path and lists into <see cref="cells"/> the cells where it may turn, from start to goal;
    /// each is joined to the next by a straight or diagonal run of walkable cells. Jump point search runs first
    /// where it holds: it only queues the cells where a shortest path may turn, and so crosses open floor without
    /// touching the queue.
    /// It needs every step between neighbouring walkable cells to be allowed; on cells where a climb forbids one, and
    /// if it should find nothing, plain A* over every cell decides.
    /// </summary>
    private bool Search(int start, int goal)
    {
        PrepareSearch(goal);
        if ((regular[start] && regular[goal] && JumpSearch(start, goal)) || CellSearch(start, goal))
        {
            TraceCells(goal);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The length, in cells, of a shortest path found by jump point search alone or by plain A* alone; infinite
    /// when that search finds none. For checking one against the other.
    /// </summary>
    internal float ShortestLength(int start, int goal, bool jumpPoints)
    {
        PrepareSearch(goal);
        bool found = jumpPoints ? regular[start] && regular[goal] && JumpSearch(start, goal) : CellSearch(start, goal);
        return found ? cost[goal] : float.PositiveInfinity;
    }

    /// <summary>Landmarks placed at the bake.</summary>
    internal int LandmarkCount => landmarkCount;

    /// <summary>The walking distance in cells from <paramref name="cell"/> to landmark <paramref name="landmark"/>, infinite where unreachable.</summary>
    internal float LandmarkDistance(int cell, int landmark)
    {
        AwaitLandmarks();
        return landmarkDistances[(cell * landmarkCount) + landmark];
    }

    private void PrepareSearch(int goal)
    {
        PrepareLandmarks(goal);
        goalX = goal % grid.Width;
        goalZ = goal / grid.Width;
    }

    private void BeginSearch(int start)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }

        open.Clear();
        cost[start] = 0f;
        parent[start] = -1;
        seen[start] = stamp;
        open.Enqueue(start, 0f);
    }

    private bool CellSearch(int start, int goal)
    {
        BeginSearch(start);
        int width = grid.Width;
        while (open.TryDequeue(out int cell, out _))
        {
            if (closed[cell] == stamp)
            {
                continue;
            }

            closed[cell] = stamp;
            if (cell == goal)
            {
                return true;
            }

            int steps = grid.StepsOf(cell);
            int cellX = cell % width;
            int cellZ = cell / width;
            for (int d = 0; d < 8; d++)
            {
                if ((steps & (1 << d)) != 0)
                {
                    Offer(cell, cell + neighbourOffset[d], cellX + NavGrid.StepX[d], cellZ + NavGrid.StepZ[d], stepCost[d], goal);
                }
            }
        }

        return false;
    }

    private bool JumpSearch(int start, int goal)
    {
        BeginSearch(start);
        int width = grid.Width;
        while (open.TryDequeue(out int cell, out _))
        {
            if (closed[cell] == stamp)
            {
                continue;
            }

            closed[cell] = stamp;
            if (cell == goal)
            {
                return true;
            }

            int x = cell % width;
            int z = cell / width;
            int from = parent[cell];
            if (from < 0)
            {
                for (int d = 0; d < 8; d++)
                {
                    Jump(cell, x, z, NavGrid.StepX[d], NavGrid.StepZ[d], goal);
                }

                continue;
            }

            int dx = Math.Sign(x - (from % width));
            int dz = Math.Sign(z - (from / width));
            if (dx != 0 && dz != 0)
            {
                Jump(cell, x, z, dx, 0, goal);
                Jump(cell, x, z, 0, dz, goal);
                Jump(cell, x, z, dx, dz, goal);
            }
            else if (dx != 0)
            {
                // Along a row every turn off it is tried, not only the forced ones: a few more jumps, never a
                // missed path.
                Jump(cell, x, z, dx, 0, goal);
                Jump(cell, x, z, 0, 1, goal);
                Jump(cell, x, z, 0, -1, goal);
                Jump(cell, x, z, dx, 1, goal);
                Jump(cell, x, z, dx, -1, goal);
            }
            else
            {
                Jump(cell, x, z, 0, dz, goal);
                Jump(cell, x, z, 1, 0, goal);
                Jump(cell, x, z, -1, 0, goal);
                Jump(cell, x, z, 1, dz, goal);
                Jump(cell, x, z, -1, dz, goal);
            }
        }

        return false;
    }

    private void Jump(int cell, int x, int z, int dx, int dz, int goal)
    {
        int found = dx != 0 && dz != 0 ? JumpDiagonal(x, z, dx, dz, goal) : JumpStraight(x, z, dx, dz, goal);
        if (found < 0)
        {
            return;
        }

        int width = grid.Width;
        int fx = found % width;
        int fz = found / width;
        Offer(cell, found, fx, fz, Octile(Math.Abs(fx - x), Math.Abs(fz - z)), goal);
    }

    /// <summary>
    /// Looks along a row or column from (x, z) and returns the first cell where a shortest path may turn: the goal,
    /// or a cell beside which a wall ends. -1 when a wall comes first. Constant time: the distances to the next
    /// wall and the next turning point in each direction are tabled when the grid is baked.
    /// </summary>
    private int JumpStraight(int x, int z, int dx, int dz, int goal)
    {
        int width = grid.Width;
        int cell = (z * width) + x;
        int slot = (cell * 4) + (dx > 0 ? 0 : dx < 0 ? 1 : dz > 0 ? 2 : 3);
        int run = runLength[slot];
        int stop = turnDistance[slot];
        int toGoal = dx != 0
            ? (goalZ == z ? (goalX - x) * dx : 0)
            : (goalX == x ? (goalZ - z) * dz : 0);
        if (toGoal > 0 && toGoal <= run && (stop == 0 || toGoal < stop))
        {
            return goal;
        }

        return stop == 0 ? -1 : cell + (stop * (dx + (dz * width)));
    }

    /// <summary>
    /// Walks diagonally from (x, z), never past a blocked corner, and returns the first cell from which a straight
    /// walk finds a turning point, or the goal; -1 when blocked first.
    /// </summary>
    private int JumpDiagonal(int x, int z, int dx, int dz, int goal)
    {
        int cell = (z * grid.Width) + x;
        int bit = 1 << NavGrid.Direction(dx, dz);
        int offset = dx + (dz * grid.Width);
        while ((jumpSteps[cell] & bit) != 0)
        {
            x += dx;
            z += dz;
            cell += offset;
            if (cell == goal || JumpStraight(x, z, dx, 0, goal) >= 0 || JumpStraight(x, z, 0, dz, goal) >= 0)
            {
                return cell;
            }
        }

        return -1;
    }

    /// <summary>
    /// True for a regular cell of <paramref name="region"/>. Cells of other regions (a crate's top beside the floor)
    /// count as walls: no step leads to them.
    /// </summary>
    private bool Free(int x, int z, int region) =>
        x >= 0 && z >= 0 && x < grid.Width && z < grid.Depth && regular[(z * grid.Width) + x] && grid.RegionOf((z * grid.Width) + x) == region;

    /// <summary>Records <paramref name="next"/> as reached from <paramref name="cell"/> when that is its cheapest way so far.</summary>
    private void Offer(int cell, int next, int nextX, int nextZ, float stepLength, int goal)
    {
        if (closed[next] == stamp)
        {
            return;
        }

        float through = cost[cell] + stepLength;
        if (seen[next] == stamp && through >= cost[next])
        {
            return;
        }

        seen[next] = stamp;
        cost[next] = through;
        parent[next] = cell;
        int width = grid.Width;
        float estimate = Octile(Math.Abs(nextX - (goal % width)), Math.Abs(nextZ - (goal / width)));
        open.Enqueue(next, through + (LandmarkEstimate(next, estimate) * TieBreak));
    }

    private void TraceCells(int goal)
    {
        cells.Clear();
        for (int cell = goal; cell >= 0; cell = parent[cell])
        {
            cells.Add(cell);
        }

        cells.Reverse();
    }

    /// <summary>
    /// Fills the jump tables by sweeping each row and column against each direction, so that every cell reads its
    /// answer from the cell ahead of it.
    /// </summary>
    private void TableJumps()
    {
        int width = grid.Width;
        int depth = grid.Depth;
        for (int d = 0; d < 4; d++)
        {
            int dx = NavGrid.StepX[d];
            int dz = NavGrid.StepZ[d];
            int lines = dx != 0 ? depth : width;
            int length = dx != 0 ? width : depth;
            for (int line = 0; line < lines; line++)
            {
                for (int i = length - 1; i >= 0; i--)
                {
                    // i counts from the far end of the line in the direction of travel.
                    int along = dx > 0 || dz > 0 ? i : length - 1 - i;
                    int x = dx != 0 ? along : line;
                    int z = dx != 0 ? line : along;
                    int cell = (z * width) + x;
                    int slot = (cell * 4) + d;
                    int aheadX = x + dx;
                    int aheadZ = z + dz;
                    int region = grid.RegionOf(cell);
                    if (!regular[cell] || !Free(aheadX, aheadZ, region))
                    {
                        continue;
                    }

                    int aheadSlot = (((aheadZ * width) + aheadX) * 4) + d;
                    runLength[slot] = (ushort)Math.Min(ushort.MaxValue, runLength[aheadSlot] + 1);
                    int aheadStop = turnDistance[aheadSlot];
                    turnDistance[slot] = IsTurningPoint(aheadX, aheadZ, dx, dz, region)
                        ? (ushort)1
                        : aheadStop == 0 ? (ushort)0 : (ushort)Math.Min(ushort.MaxValue, aheadStop + 1);
                }
            }
        }
    }

    /// <summary>True when a straight walk arriving at (x, z) passes the end of a wall beside it.</summary>
    private bool IsTurningPoint(int x, int z, int dx, int dz, int region) => dx != 0
        ? (Free(x, z + 1, region) && !Free(x - dx, z + 1, region)) || (Free(x, z - 1, region) && !Free(x - dx, z - 1, region))
        : (Free(x + 1, z, region) && !Free(x + 1, z - dz, region)) || (Free(x - 1, z, region) && !Free(x - 1, z - dz, region));

    /// <summary>The steps of a regular cell that lead to regular cells and pass only regular cells at their corner.</summary>
    private byte RegularSteps(int cell)
    {
        if (!regular[cell])
        {
            return 0;
        }

        int width = grid.Width;
        int steps = grid.StepsOf(cell);
        int kept = 0;
        for (int d = 0; d < 8; d++)
        {
            int dx = NavGrid.StepX[d];
            int dz = NavGrid.StepZ[d];
            if ((steps & (1 << d)) != 0 && regular[cell + dx + (dz * width)]
                && (d < 4 || (regular[cell + dx] && regular[cell + (dz * width)])))
            {
                kept |= 1 << d;
            }
        }

        return (byte)kept;
    }

    /// <summary>True for a walkable cell that can step to every walkable orthogonal neighbour of its region.</summary>
    private bool IsRegular(int cell)
    {
        if (!grid.IsWalkableCell(cell))
        {
            return false;
        }

        int x = cell % grid.Width;
        int z = cell / grid.Width;
        int steps = grid.StepsOf(cell);
        for (int d = 0; d < 4; d++)
        {
            int nx = x + NavGrid.StepX[d];
            int nz = z + NavGrid.StepZ[d];
            if (grid.IsWalkable(nx, nz) && grid.RegionAt(nx, nz) == grid.RegionOf(cell) && (steps & (1 << d)) == 0)
            {
                return false;
            }
        }

        return true;
    }

    private static float Octile(int dx, int dz) => dx > dz ? dx + ((Diagonal - 1f) * dz) : dz + ((Diagonal - 1f) * dx);

    /// <summary>The larger of <paramref name="estimate"/> and every landmark's lower bound on the walk from the cell to the goal.</summary>
    private float LandmarkEstimate(int cell, float estimate)
    {
        int row = cell * landmarkCount;
        for (int i = 0; i < usableLandmarkCount; i++)
        {
            int k = usableLandmarks[i];
            float bound = MathF.Abs(landmarkDistances[row + k] - goalLandmarkDistances[k]);
            if (bound > estimate)
            {
                estimate = bound;
            }
        }

        return estimate;
    }

    /// <summary>Notes the goal's distance to each landmark; landmarks that cannot reach the goal are left out.</summary>
    private void PrepareLandmarks(int goal)
    {
        AwaitLandmarks();
        usableLandmarkCount = 0;
        for (int k = 0; k < landmarkCount; k++)
        {
            float distance = landmarkDistances[(goal * landmarkCount) + k];
            goalLandmarkDistances[k] = distance;
            if (float.IsFinite(distance))
            {
                usableLandmarks[usableLandmarkCount++] = k;
            }
        }
    }

    private void AwaitLandmarks()
    {
        if (!landmarksReady)
        {
            landmarksPlaced.GetAwaiter().GetResult();
            landmarksReady = true;
        }
    }

    /// <summary>
    /// Picks landmarks in the largest region, each as far as possible from those before it, and stores every
    /// cell's walking distance to each.
    /// </summary>
    private void PlaceLandmarks()
    {
        if (landmarkCount == 0)
        {
            return;
        }

        int count = grid.CellCount;
        var regionSizes = new int[grid.RegionCount];
        for (int cell = 0; cell < count; cell++)
        {
            if (grid.IsWalkableCell(cell))
            {
                regionSizes[grid.RegionOf(cell)]++;
            }
        }

        int largest = Array.IndexOf(regionSizes, regionSizes.Max());
        int seed = 0;
        while (!grid.IsWalkableCell(seed) || grid.RegionOf(seed) != largest)
        {
            seed++;
        }

        var distances = new float[count];
        var nearestLandmark = new float[count];
        var straight = new Queue<(int Cell, float Distance)>(1024);
        var diagonal = new Queue<(int Cell, float Distance)>(1024);
        Array.Fill(nearestLandmark, float.PositiveInfinity);
        WalkingDistances(seed, distances, straight, diagonal);
        int landmark = FarthestCell(distances, distances);
        for (int k = 0; k < landmarkCount; k++)
        {
            WalkingDistances(landmark, distances, straight, diagonal);
            for (int cell = 0; cell < count; cell++)
            {
                landmarkDistances[(cell * landmarkCount) + k] = distances[cell];
                nearestLandmark[cell] = MathF.Min(nearestLandmark[cell], distances[cell]);
            }

            landmark = FarthestCell(nearestLandmark, distances);
        }
    }

    /// <summary>The reached cell (finite in <paramref name="reached"/>) with the largest <paramref name="score"/>.</summary>
    private static int FarthestCell(float[] score, float[] reached)
    {
        int best = 0;
        float bestScore = float.NegativeInfinity;
        for (int cell = 0; cell < score.Length; cell++)
        {
            if (float.IsFinite(reached[cell]) && score[cell] > bestScore)
            {
                bestScore = score[cell];
                best = cell;
            }
        }

        return best;
    }

    /// <summary>
    /// Dijkstra from <paramref name="source"/>: the walking distance in cells to every cell, infinite where unreachable.
    /// </summary>
    /// <remarks>
    /// A step costs 1 or √2 and cells leave in order of distance, so the cells reached by straight steps arrive in
    /// order of distance, and so do those reached by diagonal steps: a first-in-first-out queue for each, taking
    /// the nearer head, does what a heap does at a fraction of the cost. The distances are the heap's to the bit,
    /// since each is the smallest of the same sums.
    /// </remarks>
    private void WalkingDistances(int source, float[] distances, Queue<(int Cell, float Distance)> straight, Queue<(int Cell, float Distance)> diagonal)
    {
        Array.Fill(distances, float.PositiveInfinity);
        straight.Clear();
        diagonal.Clear();
        distances[source] = 0f;
        straight.Enqueue((source, 0f));
        while (TakeNearer(straight, diagonal, out int cell, out float distance))
        {
            if (distance > distances[cell])
            {
                continue;
            }

            int steps = grid.StepsOf(cell);
            for (int d = 0; d < 8; d++)
            {
                if ((steps & (1 << d)) == 0)
                {
                    continue;
                }

                int next = cell + neighbourOffset[d];
                float through = distance + stepCost[d];
                if (through < distances[next])
                {
                    distances[next] = through;
                    (d < 4 ? straight : diagonal).Enqueue((next, through));
                }
            }
        }
    }

    private static bool TakeNearer(Queue<(int Cell, float Distance)> straight, Queue<(int Cell, float Distance)> diagonal, out int cell, out float distance)
    {
        bool fromStraight = straight.TryPeek(out var a);
        bool fromDiagonal = diagonal.TryPeek(out var b);
        if (!fromStraight && !fromDiagonal)
        {
            cell = -1;
            distance = 0f;
            return false;
        }

        (cell, distance) = fromStraight && (!fromDiagonal || a.Distance <= b.Distance) ? straight.Dequeue() : diagonal.Dequeue();
        return true;
    }

    /// <summary>
    /// Keeps only the corners the path needs: from each corner it runs straight to a far point along it that is
    /// still in line of sight. The points tried are the start, each listed cell's centre and the destination; each
    /// sees the next, so a corner always makes progress. The far point is found by doubling the look-ahead until
    /// sight fails and then halving back, a few sight tests per corner.
    /// </summary>
    private void Smooth(Vector3 start, Vector3 destination, List<Vector3> corners)
    {
        int last = cells.Count + 1;
        int at = 0;
        var anchor = start;
        while (at < last)
        {
            int seen = at + 1;
            int blocked = last + 1;
            for (int ahead = 1; seen < last; ahead *= 2)
            {
                int probe = Math.Min(seen + ahead, last);
                if (!grid.HasLineOfSight(anchor, PointAt(probe, start, destination)))
                {
                    blocked = probe;
                    break;
                }

                seen = probe;
            }

            while (blocked - seen > 1)
            {
                int middle = (seen + blocked) / 2;
                if (grid.HasLineOfSight(anchor, PointAt(middle, start, destination)))
                {
                    seen = middle;
                }
                else
                {
                    blocked = middle;
                }
            }

            if (seen == last)
            {
                break;
            }

            anchor = PointAt(seen, start, destination);
            corners.Add(anchor);
            at = seen;
        }

        corners.Add(destination);
    }

    private Vector3 PointAt(int index, Vector3 start, Vector3 destination) =>
        index == 0 ? start : index > cells.Count ? destination : grid.CellCenter(cells[index - 1]);
}
