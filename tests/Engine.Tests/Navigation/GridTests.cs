/*
 * Checks what NavGrid.Bake makes of box geometry: which cells are walkable, how high they are,
 * which steps join them and which regions result. Most tests bake a probe over the 20 m bounds of
 * Levels, turn world points into cell indices with TryGetCell and query those cells. Two tests
 * cover input that Bake must refuse. The last one goes through NavigationSystem, where a scene
 * load triggers the bake.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;

namespace FrontierSiege.Engine.Tests.Navigation;

public class GridTests
{
    [Fact]
    public void Cells_near_obstacles_are_blocked_by_the_agent_radius()
    {
        var probe = Levels.Floor().Add(new Vector3(5f, 0f, 5f), new Vector3(6f, 3f, 6f));
        var grid = NavGrid.Bake(Levels.Bounds, probe, new NavBakeSettings());

        Assert.Equal(40, grid.Width);
        Assert.Equal(40, grid.Depth);
        // Both sample points share the pillar's z range, so their distance to it is measured along
        // x alone: from the cell centre to the face at x = 5.
        Assert.True(grid.TryGetCell(new Vector3(4.75f, 0f, 5.25f), out int x, out int z));
        Assert.False(grid.IsWalkable(x, z));        // 0.25 m from the pillar
        Assert.True(grid.TryGetCell(new Vector3(4.25f, 0f, 5.25f), out x, out z));
        Assert.True(grid.IsWalkable(x, z));         // 0.75 m from it
        Assert.Equal(0f, grid.HeightAt(x, z));
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void A_step_up_is_connected_only_when_it_is_no_higher_than_the_climb(float height, bool connected)
    {
        var probe = Levels.Floor().Add(new Vector3(10f, 0f, 0f), new Vector3(20f, height, 20f));
        var grid = NavGrid.Bake(Levels.Bounds, probe, new NavBakeSettings { MaxClimb = 0.45f });

        Assert.True(grid.TryGetCell(new Vector3(5f, 0f, 5f), out int lowX, out int lowZ));
        Assert.True(grid.TryGetCell(new Vector3(15f, 0f, 5f), out int highX, out int highZ));
        Assert.Equal(height, grid.HeightAt(highX, highZ));
        // Cells share a region when steps can join them. A rise of 0.3 m is within the 0.45 m
        // climb and leaves one region; 0.6 m splits the floor in two.
        Assert.Equal(connected, grid.RegionAt(lowX, lowZ) == grid.RegionAt(highX, highZ));
    }

    [Fact]
    public void A_diagonal_step_past_a_blocked_corner_is_not_allowed()
    {
        // A pillar whose inflated cells end exactly at the corner between two walkable cells.
        var probe = Levels.Floor().Add(new Vector3(10f, 0f, 10f), new Vector3(11f, 3f, 11f));
        var grid = NavGrid.Bake(Levels.Bounds, probe, new NavBakeSettings());
        int x = 0;
        int z = 0;
        bool found = false;
        for (int cz = 1; cz < grid.Depth - 1 && !found; cz++)
        {
            for (int cx = 1; cx < grid.Width - 1 && !found; cx++)
            {
                // Looks for a walkable cell that is blocked towards +X but open towards +Z and on
                // the diagonal between them. The loops stay one cell inside the border so that
                // each neighbour exists, and the first match ends both.
                if (grid.IsWalkable(cx, cz) && !grid.IsWalkable(cx + 1, cz) && grid.IsWalkable(cx, cz + 1) && grid.IsWalkable(cx + 1, cz + 1))
                {
                    (x, z, found) = (cx, cz, true);
                }
            }
        }

        Assert.True(found);
        Assert.True(grid.CanStep(x, z, 0, 1));
        Assert.False(grid.CanStep(x, z, 1, 0));
        Assert.False(grid.CanStep(x, z, 1, 1));
        // The same diagonal from its other end: the blocked corner forbids it in both directions.
        Assert.False(grid.CanStep(x + 1, z + 1, -1, -1));
    }

    [Fact]
    public void A_crate_top_is_its_own_region()
    {
        var probe = Levels.Floor().Add(new Vector3(8f, 0f, 8f), new Vector3(12f, 1f, 12f));
        var grid = NavGrid.Bake(Levels.Bounds, probe, new NavBakeSettings());

        Assert.True(grid.TryGetCell(new Vector3(10f, 0f, 10f), out int topX, out int topZ));
        Assert.True(grid.TryGetCell(new Vector3(2f, 0f, 2f), out int floorX, out int floorZ));
        Assert.Equal(1f, grid.HeightAt(topX, topZ));
        Assert.NotEqual(grid.RegionAt(floorX, floorZ), grid.RegionAt(topX, topZ));
        // The floor around the crate stays in one piece and the top is the second region; the
        // blocked cells between them do not count as a region.
        Assert.Equal(2, grid.RegionCount);
    }

    /// <summary>
    /// Each row breaks one rule: no cell size, a negative radius, a height of 0.4 below the climb
    /// of 0.45, and NaN. The last needs care because every ordering comparison with NaN is false,
    /// so a test such as "size &lt;= 0" lets it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 1.8f, 0.45f)]
    [InlineData(0.5f, -1f, 1.8f, 0.45f)]
    [InlineData(0.5f, 0.4f, 0.4f, 0.45f)]
    [InlineData(float.NaN, 0.4f, 1.8f, 0.45f)]
    public void Unusable_settings_are_refused(float cellSize, float radius, float height, float climb)
    {
        var settings = new NavBakeSettings { CellSize = cellSize, AgentRadius = radius, AgentHeight = height, MaxClimb = climb };
        Assert.Throws<ArgumentException>(() => NavGrid.Bake(Levels.Bounds, Levels.Floor(), settings));
    }

    [Fact]
    public void A_grid_larger_than_allowed_is_refused()
    {
        // At 0.1 m cells this would be 100,000 × 100,000, or 10 billion cells, more than an int
        // can index.
        var huge = new NavBounds(Vector3.Zero, new Vector3(10_000f, 1f, 10_000f));
        Assert.Throws<ArgumentException>(() => NavGrid.Bake(huge, Levels.Floor(), new NavBakeSettings { CellSize = 0.1f }));
    }

    [Fact]
    public void The_scene_load_bakes_from_the_registered_source_and_clears_when_it_has_none()
    {
        var world = new World();
        var navigation = NavigationSystem.Of(world);
        var requested = new List<string>();
        // The source is asked by scene name on each load, and a null answer clears the grid, so a
        // scene without navigation does not keep the previous one.
        navigation.BakeSource = scene =>
        {
            requested.Add(scene);
            return scene == "Level" ? new NavBakeRequest(Levels.Bounds, Levels.Floor(), new NavBakeSettings()) : null;
        };
        world.Scenes.Register("Level", _ => { });
        world.Scenes.Register("Menu", _ => { });

        world.Scenes.LoadNow("Level");
        Assert.NotNull(navigation.Grid);
        // All 1,600 cells are walkable, even the outermost: the floor's edge does not block cells
        // as an obstacle does.
        Assert.Equal(40 * 40, navigation.Grid!.WalkableCount);

        world.Scenes.LoadNow("Menu");
        Assert.Null(navigation.Grid);
        Assert.Equal(["Level", "Menu"], requested);
    }
}
