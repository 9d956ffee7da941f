using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// Walks its object along paths over the world's walkable grid. Each frame (of game time) it heads for the next
/// corner of its path, speeding up and slowing down by at most <see cref="Acceleration"/>, braking so that it comes
/// to rest <see cref="StoppingDistance"/> short of the destination, turns its object's yaw towards where it moves at
/// <see cref="AngularSpeed"/>, follows the ground height, and keeps <see cref="Radius"/> apart from other agents.
/// A disabled agent, or one on an inactive object, does not move and reports no velocity. Distances are metres,
/// speeds metres per second.
/// </summary>
public sealed class NavAgent : Component
{
    private const float ArrivalTolerance = 0.01f;
    private const int NearTargetCells = 2;

    private readonly List<Vector3> corners = new(32);

    [EditorField]
    private float speed = 3.5f;

    [EditorField]
    private float angularSpeed = 120f;

    [EditorField]
    private float acceleration = 8f;

    [EditorField]
    private float stoppingDistance;

    [EditorField]
    private float radius = 0.5f;

    [EditorField]
    private bool updateRotation = true;

    private NavigationSystem? system;
    private int cornerIndex;
    private int queryStartCell = -1;
    private int queryTargetCell = -1;
    private bool cornersValid;
    private float currentSpeed;
    private Vector2 heading = Vector2.UnitY;
    private Vector3 velocity;
    private Vector3 destination;
    private float remainingDistance;
    private Vector3 before;
    private Vector3 restPoint;
    private Vector3 legStart;

    /// <summary>The top speed, metres per second (at least 0).</summary>
    public float Speed
    {
        get => speed;
        set => speed = MathF.Max(0f, value);
    }

    /// <summary>How fast the object turns towards where it moves, degrees per second; 0 leaves its rotation alone.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => angularSpeed = MathF.Max(0f, value);
    }

    /// <summary>How fast the speed changes, metres per second squared, for starting and braking alike.</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = MathF.Max(0f, value);
    }

    /// <summary>The agent stops once the rest of its path is no longer than this, in metres.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = MathF.Max(0f, value);
    }

    /// <summary>How far apart, in metres, agents keep their centres from each other's edge.</summary>
    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    /// <summary>When true (the default) the agent turns its object; when false it only moves it.</summary>
    public bool UpdateRotation
    {
        get => updateRotation;
        set => updateRotation = value;
    }

    /// <summary>True while the agent follows a path; false once it has arrived, failed to find one, or was reset.</summary>
    public bool HasPath { get; private set; }

    /// <summary>Always false: paths are found at once, inside <see cref="SetDestination"/>.</summary>
    public bool PathPending => false;

    /// <summary>When true the agent brakes to a halt and keeps its path; a new destination clears it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent's velocity in world space, metres per second; zero while disabled.</summary>
    public Vector3 Velocity => IsActiveAndEnabled ? velocity : Vector3.Zero;

    /// <summary>
    /// The metres left along the path to the destination; once arrived (or without a path), the straight distance
    /// to the last destination.
    /// </summary>
    public float RemainingDistance => remainingDistance;

    /// <summary>The last destination asked for, moved onto the grid when a path to it was found.</summary>
    public Vector3 Destination => destination;

    /// <summary>The corners of the current path, the first being where it started; empty without one.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>
    /// How far, in metres, the object has been shoved off the straight track it walks: horizontally from the line
    /// between where it took up its current leg (when given the path, or on passing the last corner) and the
    /// corner it heads for; once it has come to rest at the end, from where it came to rest. Infinite without a
    /// path. Walking keeps this near 0; separation pushes raise it.
    /// </summary>
    public float OffPathDistance
    {
        get
        {
            if (!cornersValid || corners.Count < 2)
            {
                return float.PositiveInfinity;
            }

            var at = Transform.Position;
            return HasPath ? HorizontalDistanceToLeg(at, legStart, corners[cornerIndex]) : HorizontalDistance(at, restPoint);
        }
    }

    internal Vector3 Next { get; private set; }

    /// <summary>
    /// Finds a path from the object's position to <paramref name="target"/> (see <see cref="NavigationSystem.FindPath(Vector3, Vector3, List{Vector3})"/>)
    /// and starts to follow it, clearing <see cref="IsStopped"/>. Asking again for a destination in the same or a
    /// nearby cell, as a chasing soldier does every frame, reuses the path when it still holds. False, with no
    /// path, when the agent is disabled, there is no grid, or the destination is walled off.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        IsStopped = false;
        if (!IsActiveAndEnabled || system?.Grid is not { } grid)
        {
            ResetPath();
            return false;
        }

        var position = Transform.Position;
        int startCell = grid.CellOf(position);
        int targetCell = grid.CellOf(target);
        if (cornersValid && (TryReuse(grid, position, target, startCell, targetCell) || TryRetarget(grid, position, target, targetCell)))
        {
            Begin(position);
            return true;
        }

        queryStartCell = startCell;
        queryTargetCell = targetCell;
        cornerIndex = 1;
        cornersValid = system.FindPath(position, target, corners, out _);
        if (!cornersValid)
        {
            HasPath = false;
            remainingDistance = Vector3.Distance(position, target);
            return false;
        }

        Begin(position);
        return true;
    }

    /// <summary>Stops following the path (same as setting <see cref="IsStopped"/>); the agent brakes to a halt.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Forgets the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        HasPath = false;
        cornersValid = false;
        corners.Clear();
        cornerIndex = 0;
    }

    /// <summary>
    /// Moves the object at once to the walkable point nearest to <paramref name="position"/>, without a path and at
    /// rest. True when it landed on the grid; false (placed exactly at <paramref name="position"/>) without one.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        currentSpeed = 0f;
        velocity = Vector3.Zero;
        bool onGrid = system is not null && system.TryFindNearestWalkable(position, out position);
        Transform.Position = position;
        Next = position;
        return onGrid;
    }

    protected override void OnEnabled()
    {
        system = NavigationSystem.Of(World);
        system.Register(this);
    }

    protected override void OnDisabled()
    {
        system?.Unregister(this);
        ResetPath();
        currentSpeed = 0f;
        velocity = Vector3.Zero;
    }

    /// <summary>Works out this frame's move into <see cref="Next"/>; the object moves in <see cref="Commit"/>.</summary>
    internal void Advance(float deltaTime, NavGrid? grid)
    {
        before = Transform.Position;
        var next = before;
        float desiredSpeed = 0f;
        float lastLeg = float.PositiveInfinity;
        if (HasPath && !IsStopped)
        {
            float reach = MathF.Max(0.05f, currentSpeed * deltaTime);
            while (cornerIndex < corners.Count - 1 && HorizontalDistance(next, corners[cornerIndex]) <= reach)
            {
                cornerIndex++;
                legStart = next;
            }

            float remaining = RemainingFrom(next);
            if (remaining <= MathF.Max(stoppingDistance, ArrivalTolerance))
            {
                // The braking curve has all but stopped the agent here; coasting on would carry it past the mark.
                HasPath = false;
                currentSpeed = 0f;
                restPoint = next;
            }
            else
            {
                var toCorner = new Vector2(corners[cornerIndex].X - next.X, corners[cornerIndex].Z - next.Z);
                float length = toCorner.Length();
                if (length > 1e-6f)
                {
                    heading = toCorner / length;
                }

                desiredSpeed = MathF.Min(speed, MathF.Sqrt(2f * acceleration * (remaining - stoppingDistance)));
                if (cornerIndex == corners.Count - 1)
                {
                    lastLeg = length;
                }
            }
        }

        currentSpeed = MoveTowards(currentSpeed, desiredSpeed, acceleration * deltaTime);
        float step = MathF.Min(currentSpeed * deltaTime, lastLeg);
        next.X += heading.X * step;
        next.Z += heading.Y * step;
        if (grid is not null)
        {
            if (LeavesWalkable(grid, before, next))
            {
                // Braking without a path keeps the old heading, which may point into a wall.
                next = before;
                currentSpeed = 0f;
            }

            next.Y = grid.SampleHeight(next.X, next.Z, next.Y);
        }

        velocity = new Vector3(heading.X, 0f, heading.Y) * currentSpeed;
        Next = next;
    }

    /// <summary>Moves by a separation push unless it would carry the agent from a walkable cell onto a blocked one.</summary>
    internal void Nudge(Vector2 push, NavGrid? grid)
    {
        var pushed = new Vector3(Next.X + push.X, Next.Y, Next.Z + push.Y);
        if (grid is not null)
        {
            if (LeavesWalkable(grid, Next, pushed))
            {
                return;
            }

            pushed.Y = grid.SampleHeight(pushed.X, pushed.Z, pushed.Y);
        }

        Next = pushed;
    }

    /// <summary>Writes this frame's move and its turn over <paramref name="deltaTime"/> seconds to the object.</summary>
    internal void Commit(float deltaTime)
    {
        if (Next != before)
        {
            Transform.Position = Next;
        }

        remainingDistance = HasPath ? RemainingFrom(Next) : Vector3.Distance(Next, destination);
        if (updateRotation && angularSpeed > 0f && currentSpeed > 0.01f)
        {
            var facing = Rotations.LookRotation(new Vector3(heading.X, 0f, heading.Y));
            var current = Transform.Rotation;
            if (Rotations.Angle(current, facing) > 1e-3f)
            {
                Transform.Rotation = Rotations.RotateTowards(current, facing, angularSpeed * deltaTime);
            }
        }
    }

    /// <summary>Keeps the corners of the last query when neither the start's nor the target's cell has changed.</summary>
    private bool TryReuse(NavGrid grid, Vector3 position, Vector3 target, int startCell, int targetCell)
    {
        if (startCell != queryStartCell || targetCell != queryTargetCell || corners.Count < 2)
        {
            return false;
        }

        var end = grid.IsStandingOn(targetCell, target) ? grid.PointInCell(targetCell, target) : corners[^1];
        var beforeEnd = corners.Count > 2 ? corners[^2] : position;
        if (!grid.HasLineOfSight(beforeEnd, end) || (corners.Count > 2 && !grid.HasLineOfSight(position, corners[1])))
        {
            return false;
        }

        corners[0] = position;
        corners[^1] = end;
        cornerIndex = 1;
        return true;
    }

    /// <summary>While following a path, moves its end to a walkable target near the old one that the last leg still sees.</summary>
    private bool TryRetarget(NavGrid grid, Vector3 position, Vector3 target, int targetCell)
    {
        if (!HasPath || !grid.IsStandingOn(targetCell, target))
        {
            return false;
        }

        int endCell = grid.CellOf(corners[^1]);
        if (endCell < 0)
        {
            return false;
        }

        int width = grid.Width;
        if (Math.Abs((targetCell % width) - (endCell % width)) > NearTargetCells || Math.Abs((targetCell / width) - (endCell / width)) > NearTargetCells)
        {
            return false;
        }

        var end = grid.PointInCell(targetCell, target);
        var legStart = cornerIndex >= corners.Count - 1 ? position : corners[^2];
        if (!grid.HasLineOfSight(legStart, end))
        {
            return false;
        }

        corners[^1] = end;
        queryTargetCell = targetCell;
        return true;
    }

    private void Begin(Vector3 position)
    {
        HasPath = true;
        legStart = position;
        destination = corners[^1];
        remainingDistance = RemainingFrom(position);
    }

    private float RemainingFrom(Vector3 position)
    {
        if (corners.Count == 0)
        {
            return Vector3.Distance(position, destination);
        }

        float total = Vector3.Distance(position, corners[cornerIndex]);
        for (int i = cornerIndex; i < corners.Count - 1; i++)
        {
            total += Vector3.Distance(corners[i], corners[i + 1]);
        }

        return total;
    }

    private static bool LeavesWalkable(NavGrid grid, Vector3 from, Vector3 to)
    {
        int fromCell = grid.CellOf(from);
        if (fromCell < 0 || !grid.IsWalkableCell(fromCell))
        {
            return false;
        }

        int toCell = grid.CellOf(to);
        return toCell != fromCell && (toCell < 0 || !grid.IsWalkableCell(toCell));
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private static float HorizontalDistanceToLeg(Vector3 point, Vector3 from, Vector3 to)
    {
        var leg = new Vector2(to.X - from.X, to.Z - from.Z);
        var offset = new Vector2(point.X - from.X, point.Z - from.Z);
        float lengthSquared = leg.LengthSquared();
        float along = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(offset, leg) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(offset, leg * along);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
