using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// The world's navigation: one baked walkable grid, path queries over it, and the agents that walk it. Agents move
/// once a frame, after the components' frame step, by that frame's game time (so not at all at time scale 0).
/// Path queries run at once (nothing is ever pending) and allocate nothing once their buffers have grown.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    /// <summary>How many agents ahead of the one moved the next ones are asked into the cache.</summary>
    private const int PrefetchDistance = 4;

    /// <summary>
    /// Overlap between two agents, in metres, that separation leaves alone, so that a crowd at rest stops being
    /// shoved by millimetres every frame; a deeper overlap is undone whole.
    /// </summary>
    public const float SeparationSlack = 0.01f;

    private readonly List<NavAgent> agents = [];
    private readonly SeparationGrid separation = new();
    private readonly List<int> near = [];
    private GridPathfinder? pathfinder;

    /// <summary>The baked grid, or null before a bake.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>
    /// Called with the scene's name whenever a scene has loaded; the grid is baked from the request it returns, or
    /// cleared when it returns null. Without a source, scene loads leave the grid as it is.
    /// </summary>
    public Func<string, NavBakeRequest?>? BakeSource { get; set; }

    /// <summary>The enabled agents on active objects, in the order they were enabled (removals reorder).</summary>
    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>The system of <paramref name="world"/>, added to it first when it has none.</summary>
    public static NavigationSystem Of(World world) => world.GetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem());

    /// <summary>Bakes the grid (see <see cref="NavGrid.Bake"/>) and makes it the one agents walk; their paths are dropped.</summary>
    public NavGrid Bake(NavBounds bounds, IWalkableProbe probe, NavBakeSettings? settings = null)
    {
        var grid = NavGrid.Bake(bounds, probe, settings ?? new NavBakeSettings());
        Grid = grid;
        pathfinder = new GridPathfinder(grid);
        DropAgentPaths();
        return grid;
    }

    /// <summary>Forgets the grid; agents lose their paths and can find no new ones until the next bake.</summary>
    public void Clear()
    {
        Grid = null;
        pathfinder = null;
        DropAgentPaths();
    }

    /// <summary>
    /// Writes into <paramref name="corners"/> a path from <paramref name="from"/> to <paramref name="to"/>: its
    /// corners on the ground, the first being <paramref name="from"/>, smoothed by line of sight. A destination off
    /// the grid or on a blocked cell is moved to the nearest walkable cell the start reaches. False, with the list
    /// empty, without a grid or when the destination is walled off from the start.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners) => FindPath(from, to, corners, out _);

    /// <summary>The walkable point nearest to <paramref name="point"/>; false without a grid or a walkable cell.</summary>
    public bool TryFindNearestWalkable(Vector3 point, out Vector3 onGrid)
    {
        if (Grid is null)
        {
            onGrid = point;
            return false;
        }

        return Grid.TryFindNearestWalkable(point, out onGrid);
    }

    internal bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, out int goalCell)
    {
        if (pathfinder is null)
        {
            corners.Clear();
            goalCell = -1;
            return false;
        }

        return pathfinder.FindPath(from, to, corners, out goalCell);
    }

    internal GridPathfinder? Pathfinder => pathfinder;

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent))
        {
            agents.Add(agent);
        }
    }

    internal void Unregister(NavAgent agent)
    {
        int index = agents.IndexOf(agent);
        if (index >= 0)
        {
            agents[index] = agents[^1];
            agents.RemoveAt(agents.Count - 1);
        }
    }

    protected override void OnFrame()
    {
        float deltaTime = World.Time.DeltaTime;
        if (deltaTime <= 0f || agents.Count == 0)
        {
            return;
        }

        for (int i = 0; i < agents.Count; i++)
        {
            PrefetchAhead(i + PrefetchDistance);
            agents[i].Advance(deltaTime, Grid);
        }

        Separate();
        for (int i = 0; i < agents.Count; i++)
        {
            PrefetchAhead(i + PrefetchDistance);
            agents[i].Commit(deltaTime);
        }
    }

    protected override void OnSceneLoaded(string sceneName)
    {
        if (BakeSource is null)
        {
            return;
        }

        try
        {
            var request = BakeSource(sceneName);
            if (request is null)
            {
                Clear();
            }
            else
            {
                Bake(request.Bounds, request.Probe, request.Settings);
            }
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException)
        {
            Clear();
            World.Log.Error($"The walkable grid of scene '{sceneName}' could not be baked: {exception.Message}");
        }
    }

    /// <summary>
    /// Pushes agents that overlap by more than <see cref="SeparationSlack"/> apart, half the overlap each,
    /// horizontally; a push that would leave the walkable cells is not made. Each agent is compared with those
    /// filed near it, in the order of the agent list, so the cost grows with the number of agents and not with its
    /// square.
    /// </summary>
    private void Separate()
    {
        float widest = 0f;
        foreach (var agent in agents)
        {
            widest = MathF.Max(widest, agent.Radius);
        }

        if (widest <= 0f)
        {
            return;
        }

        separation.Build(agents, 2f * widest);
        if (near.Capacity < agents.Count)
        {
            // Sized by the number of agents, so that a crowd gathering does not grow it in the middle of a fight.
            near.Capacity = agents.Count;
        }

        var grid = Grid;
        for (int i = 0; i < agents.Count; i++)
        {
            separation.Neighbours(i, near);
            foreach (int j in near)
            {
                var at = separation.Position(i);
                var other = separation.Position(j);
                float reach = separation.Radius(i) + separation.Radius(j);
                float dx = at.X - other.X;
                float dz = at.Z - other.Z;
                float distanceSquared = (dx * dx) + (dz * dz);
                float apart = reach - SeparationSlack;
                if (apart <= 0f || distanceSquared >= apart * apart || MathF.Abs(at.Y - other.Y) > reach)
                {
                    continue;
                }

                float distance = MathF.Sqrt(distanceSquared);
                Vector2 away;
                if (distance > 1e-4f)
                {
                    away = new Vector2(dx, dz) / distance;
                }
                else
                {
                    // Agents on the same spot part along a direction fixed by their order, so runs repeat.
                    float angle = (i * 2.39996f) + j;
                    away = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                }

                float push = (reach - distance) * 0.5f;
                var a = agents[i];
                var b = agents[j];
                a.Nudge(away * push, grid);
                b.Nudge(away * -push, grid);
                separation.Moved(i, a.Next);
                separation.Moved(j, b.Next);
            }
        }
    }

    /// <summary>
    /// Asks into the cache the agent <paramref name="index"/> + <see cref="PrefetchDistance"/> and the object of
    /// agent <paramref name="index"/>, itself asked for that many agents earlier and in the cache by now.
    /// </summary>
    private void PrefetchAhead(int index)
    {
        if (index + PrefetchDistance < agents.Count)
        {
            CachePrefetch.Object(agents[index + PrefetchDistance]);
        }

        if (index < agents.Count)
        {
            CachePrefetch.Object(agents[index].SceneObject);
        }
    }

    private void DropAgentPaths()
    {
        foreach (var agent in agents)
        {
            agent.ResetPath();
        }
    }
}
