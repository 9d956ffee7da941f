/*
 * Checks path finding over baked grids, from the corners that FindPath reports down to the search
 * beneath it. The first tests query NavigationSystem with world points and look at the corner
 * list, including goals that are blocked, sealed off or outside the grid. Two seeded tests then
 * work on cell indices: one compares jump point search with plain search, the other compares the
 * stored landmark distances with HeapDijkstra, a simple reference search kept here. The last test
 * measures allocations of repeated queries.
 */
using System.Numerics;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Navigation;

public class PathTests
{
    /// <summary>
    /// Receives the result of each query. FindPath replaces its contents and leaves it empty on
    /// failure. The test framework creates a new instance for each case, so no corners carry over.
    /// </summary>
    private readonly List<Vector3> corners = [];

    [Fact]
    public void A_straight_line_over_open_floor_has_two_corners()
    {
        var (_, navigation) = Levels.Baked(Levels.Floor());

        Assert.True(navigation.FindPath(new Vector3(2.2f, 0f, 3.1f), new Vector3(17.6f, 0f, 15.3f), corners));

        // The ends are the exact points asked for, not the centres of their cells, which would be
        // (2.25, 3.25) and (17.75, 15.25).
        Assert.Equal([new Vector3(2.2f, 0f, 3.1f), new Vector3(17.6f, 0f, 15.3f)], corners);
    }

    /// <summary>
    /// Both ends are walkable but in different regions, so no goal is substituted and the query
    /// fails.
    /// </summary>
    [Fact]
    public void A_wall_across_the_whole_floor_leaves_no_path()
    {
        var (_, navigation) = Levels.Baked(Levels.WallAcross(gap: false));

        Assert.False(navigation.FindPath(new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, 15f), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void A_path_goes_around_a_wall_through_its_gap_and_every_leg_is_walkable()
    {
        var (_, navigation) = Levels.Baked(Levels.WallAcross(gap: true));
        var from = new Vector3(3f, 0f, 5f);
        var to = new Vector3(3f, 0f, 15f);

        Assert.True(navigation.FindPath(from, to, corners));

        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        // The bounds allow for a different split of the way round the wall, but not for a trail of
        // corners from cell to cell.
        Assert.InRange(corners.Count, 3, 5);
        Assert.Contains(corners, c => c.X > 17f);
        float length = 0f;
        for (int i = 1; i < corners.Count; i++)
        {
            Assert.True(navigation.Grid!.HasLineOfSight(corners[i - 1], corners[i]), $"leg {i} crosses a blocked cell");
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }

        // Round the wall's end through the first free cell centres past it, (17.75, 8.75) and (17.75, 11.25):
        // 2 × √(14.75² + 3.75²) + 2.5.
        Assert.Equal(32.94f, length, 0.05f);
    }

    [Fact]
    public void A_destination_inside_an_obstacle_moves_to_the_nearest_walkable_cell()
    {
        var probe = Levels.Floor().Add(new Vector3(12f, 0f, 8f), new Vector3(16f, 3f, 12f));
        var (_, navigation) = Levels.Baked(probe);

        // The goal is 0.6 m inside the block's west face. The nearest free cell centre on that
        // side is x = 11.25, since 11.75 is only 0.25 m from the face, less than the agent radius.
        Assert.True(navigation.FindPath(new Vector3(3f, 0f, 10f), new Vector3(12.6f, 0f, 10.1f), corners));

        var end = corners[^1];
        Assert.True(navigation.Grid!.TryGetCell(end, out int x, out int z) && navigation.Grid.IsWalkable(x, z));
        Assert.InRange(end.X, 11f, 11.6f);            // just outside the block's west face and its 0.4 m margin
        Assert.InRange(end.Z, 9.5f, 10.5f);
    }

    /// <summary>
    /// The expected points are centres of 0.5 m cells: x = 30 is held to the last column at 19.75,
    /// z = 10 falls in the cell centred at 10.25, and negative values go to the first cell at 0.25.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, 19.75f, 10.25f)]
    [InlineData(-5f, -5f, 0.25f, 0.25f)]
    public void A_destination_off_the_grid_moves_to_the_nearest_edge_cell(float x, float z, float expectedX, float expectedZ)
    {
        var (_, navigation) = Levels.Baked(Levels.Floor());

        Assert.True(navigation.FindPath(new Vector3(10f, 0f, 10f), new Vector3(x, 0f, z), corners));

        Assert.Equal(expectedX, corners[^1].X, 3);
        Assert.Equal(expectedZ, corners[^1].Z, 3);
    }

    [Fact]
    public void A_blocked_destination_moves_to_a_cell_the_start_can_reach()
    {
        // The point lies inside the wall, nearer its far side (and under its walkable top): the nearest cell the
        // start reaches is on the near side.
        var (_, navigation) = Levels.Baked(Levels.WallAcross(gap: false));

        Assert.True(navigation.FindPath(new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, 10.4f), corners));

        Assert.True(corners[^1].Z < 9.5f);
    }

    /// <summary>
    /// A system that was never baked answers false to both queries and does not throw.
    /// </summary>
    [Fact]
    public void Without_a_grid_there_is_no_path()
    {
        var navigation = NavigationSystem.Of(new FrontierSiege.Engine.Core.World());

        Assert.False(navigation.FindPath(Vector3.Zero, Vector3.One, corners));
        Assert.False(navigation.TryFindNearestWalkable(Vector3.One, out _));
    }

    /// <summary>
    /// Plain search visits every neighbour and serves as the reference, while jump points skip
    /// cells. The fixed seeds make each layout repeatable, so a failing case can be run again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Jump_point_search_finds_paths_as_short_as_plain_search(int seed)
    {
        var random = new Random(seed);
        var probe = Levels.Floor();
        for (int i = 0; i < 25; i++)
        {
            float x = (float)random.NextDouble() * 18f;
            float z = (float)random.NextDouble() * 18f;
            probe.Add(new Vector3(x, 0f, z), new Vector3(x + 0.3f + ((float)random.NextDouble() * 3f), 2f, z + 0.3f + ((float)random.NextDouble() * 3f)));
        }

        var (_, navigation) = Levels.Baked(probe);
        var grid = navigation.Grid!;
        var pathfinder = navigation.Pathfinder!;
        int compared = 0;
        for (int i = 0; i < 200; i++)
        {
            int start = random.Next(grid.CellCount);
            int goal = random.Next(grid.CellCount);
            if (!grid.IsWalkableCell(start) || !grid.IsWalkableCell(goal))
            {
                continue;
            }

            float plain = pathfinder.ShortestLength(start, goal, jumpPoints: false);
            float jumps = pathfinder.ShortestLength(start, goal, jumpPoints: true);
            // A finite length must go exactly with a shared region. For an unreachable pair both
            // searches have to report infinity.
            Assert.Equal(grid.RegionOf(start) == grid.RegionOf(goal), float.IsFinite(plain));
            Assert.Equal(plain, jumps, 0.01f);
            compared++;
        }

        // Pairs with a blocked end are skipped, so this guards against a layout so full that
        // hardly anything was compared.
        Assert.True(compared > 50);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Landmark_distances_are_those_of_a_plain_heap_dijkstra_to_the_bit(int seed)
    {
        // Walls, crates and a raised block that can only be climbed from some sides give every kind of step.
        var random = new Random(seed);
        var probe = Levels.WallAcross(gap: true).Add(new Vector3(4f, 0f, 3f), new Vector3(7f, 0.4f, 6f));
        for (int i = 0; i < 30; i++)
        {
            float x = (float)random.NextDouble() * 18f;
            float z = (float)random.NextDouble() * 18f;
            probe.Add(new Vector3(x, 0f, z), new Vector3(x + 0.3f + ((float)random.NextDouble() * 2f), 2f, z + 0.3f + ((float)random.NextDouble() * 2f)));
        }

        var (_, navigation) = Levels.Baked(probe);
        var grid = navigation.Grid!;
        var pathfinder = navigation.Pathfinder!;
        Assert.True(pathfinder.LandmarkCount > 1);
        for (int k = 0; k < pathfinder.LandmarkCount; k++)
        {
            // The landmark's cell is found as the one at distance 0 from itself. Single throws if
            // no cell or more than one claims that, so blocked and unreachable cells must hold
            // another value.
            int landmark = Enumerable.Range(0, grid.CellCount).Single(cell => pathfinder.LandmarkDistance(cell, k) == 0f);
            var expected = HeapDijkstra(grid, landmark);
            for (int cell = 0; cell < grid.CellCount; cell++)
            {
                // Compared without a tolerance, infinity for unreachable cells included.
                // HeapDijkstra must therefore add the same step costs as the pathfinder, in float.
                Assert.Equal(expected[cell], pathfinder.LandmarkDistance(cell, k));
            }
        }
    }

    [Fact]
    public void Path_queries_allocate_nothing_once_warm()
    {
        var (_, navigation) = Levels.Baked(Levels.WallAcross(gap: true));
        var from = new Vector3(3f, 0f, 5f);
        var to = new Vector3(3f, 0f, 15f);
        // Lies outside the grid, so this query also covers the search for the nearest walkable
        // cell.
        var far = new Vector3(30f, 0f, 30f);

        // Both queries are warmed: the first run of a longer search grows the search's buffers once.
        for (int i = 0; i < 5; i++)
        {
            navigation.FindPath(from, to, corners);
            navigation.FindPath(to, far, corners);
        }

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                navigation.FindPath(from, to, corners);
                navigation.FindPath(to, far, corners);
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Returns the shortest distance from the source to each cell, in cell widths, with infinity
    /// where no steps lead. It has no shortcuts, so that its result can serve as the reference.
    /// </summary>
    private static float[] HeapDijkstra(NavGrid grid, int source)
    {
        var distances = Enumerable.Repeat(float.PositiveInfinity, grid.CellCount).ToArray();
        var open = new PriorityQueue<int, float>();
        distances[source] = 0f;
        open.Enqueue(source, 0f);
        while (open.TryDequeue(out int cell, out float distance))
        {
            // The queue cannot lower the priority of an entry, so an improved cell is queued again
            // and its old entry is skipped here. A cell queued at 4 + 1.41 = 5.41 and later at
            // 4.24 + 1 = 5.24 is expanded at 5.24 only.
            if (distance > distances[cell])
            {
                continue;
            }

            for (int d = 0; d < 8; d++)
            {
                // A cell index is x + z × width, so the remainder gives x and the quotient z.
                // CanStep has to pass before the neighbour's index is used, which keeps it inside
                // the grid.
                if (grid.CanStep(cell % grid.Width, cell / grid.Width, NavGrid.StepX[d], NavGrid.StepZ[d]))
                {
                    // On a grid 40 cells wide, the step (1, 1) adds 1 + 40 = 41 to the index.
                    int next = cell + NavGrid.StepX[d] + (NavGrid.StepZ[d] * grid.Width);
                    // Relies on the order of the step tables: the first four entries are straight,
                    // the last four diagonal at √2.
                    float through = distance + (d < 4 ? 1f : 1.41421356f);
                    if (through < distances[next])
                    {
                        distances[next] = through;
                        open.Enqueue(next, through);
                    }
                }
            }
        }

        return distances;
    }
}
