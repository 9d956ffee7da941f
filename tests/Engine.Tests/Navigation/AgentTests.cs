/*
 * Exercises NavAgent movement on baked grids: walking, turning, braking, warping, crowd separation
 * and the copying of settings from a template. A test typically bakes a level of boxes, adds
 * agents, sets destinations and then advances the world with Levels.Run, which steps 60 frames per
 * simulated second and calls an optional callback after each one. The bake has to come before
 * SetDestination, because a path can only be found on a grid. Each test builds its own world, so
 * none depends on another. Distances are compared with Levels.Flat, which ignores height.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Navigation;

public class AgentTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void An_agent_walks_to_its_destination_and_stops_at_the_stopping_distance(float stoppingDistance)
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(2f, 0f, 2f), a => a.StoppingDistance = stoppingDistance);
        var target = new Vector3(14f, 0f, 2f);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(12f, agent.RemainingDistance, 0.01f);
        Levels.Run(world, 8f);

        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The agent may end up to 15 cm closer than asked but only 2 cm short. For a stopping
        // distance of 0 the lower bound is -0.15, which no distance can miss, so the upper bound
        // alone decides.
        Assert.InRange(Levels.Flat(agent.Transform.Position, target), stoppingDistance - 0.15f, stoppingDistance + 0.02f);
        Assert.Equal(agent.RemainingDistance, Levels.Flat(agent.Transform.Position, target), 0.01f);
    }

    [Fact]
    public void Speed_is_reached_by_acceleration_and_never_exceeded()
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(1f, 0f, 1f), a =>
        {
            a.Speed = 4f;
            a.Acceleration = 8f;
        });
        agent.SetDestination(new Vector3(19f, 0f, 1f));

        Levels.Run(world, 0.25f);
        // 15 frames at 8 m/s² give 8 × 0.25 = 2 m/s, half the top speed. The tolerance is just
        // over one frame's gain, 8 / 60 = 0.13 m/s.
        Assert.Equal(2f, agent.Velocity.Length(), 0.15f);
        float fastest = 0f;
        Levels.Run(world, 2f, () => fastest = MathF.Max(fastest, agent.Velocity.Length()));
        Assert.Equal(4f, fastest, 0.001f);
        // After 2.25 s the agent has covered about 1 m while accelerating and 1.75 × 4 = 7 m at
        // full speed. With 8 of its 18 m behind it, it is not yet braking for the end.
        Assert.Equal(Vector3.UnitX * 4f, agent.Velocity);
    }

    /// <summary>
    /// The yaw is speed times time until it meets the heading: 90 × 0.5 and 180 × 0.25 both give 45
    /// degrees. In the last row 90 × 2 would be 180, but turning ends at the 90 degrees of the
    /// motion.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.5f, 45f)]
    [InlineData(180f, 0.25f, 45f)]
    [InlineData(90f, 2f, 90f)]
    public void The_object_turns_towards_its_motion_at_the_angular_speed(float degreesPerSecond, float seconds, float expectedYaw)
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(5f, 0f, 10f), a => a.AngularSpeed = degreesPerSecond);
        agent.SetDestination(new Vector3(15f, 0f, 10f));

        Levels.Run(world, seconds);

        // Facing +Z at first, the agent heads for +X: a yaw of 90 degrees.
        Assert.Equal(expectedYaw, agent.Transform.EulerAngles.Y, 2.5f);
    }

    [Fact]
    public void Without_rotation_updates_the_object_keeps_its_facing()
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(5f, 0f, 10f), a => a.UpdateRotation = false);
        agent.SetDestination(new Vector3(15f, 0f, 10f));

        Levels.Run(world, 1f);

        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
        // Proves that the agent did walk; one that never moved would keep its facing too.
        Assert.True(agent.Transform.Position.X > 6f);
    }

    [Fact]
    public void An_agent_walks_round_a_wall_without_entering_blocked_cells()
    {
        var (world, navigation) = Levels.Baked(Levels.WallAcross(gap: true));
        var agent = Levels.Agent(world, new Vector3(3f, 0f, 5f), a => a.Speed = 6f);
        var grid = navigation.Grid!;
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 15f)));

        // The position is checked after each frame, not just at the end, so cutting a corner of
        // the wall for a single frame fails the test. TryGetCell comes first because x and z mean
        // nothing for a point off the grid.
        Levels.Run(world, 10f, () =>
        {
            Assert.True(grid.TryGetCell(agent.Transform.Position, out int x, out int z) && grid.IsWalkable(x, z));
        });

        // The way through the gap is about 33 m, some 5.5 s at 6 m/s, so 10 s leaves time to speed
        // up and brake.
        Assert.Equal(0f, Levels.Flat(agent.Transform.Position, new Vector3(3f, 0f, 15f)), 0.05f);
    }

    [Fact]
    public void An_agent_follows_the_ground_up_a_step()
    {
        // The slab covers the half of the floor from x = 10 and rises 0.3 m, so the straight walk
        // from x = 4 to x = 16 crosses its edge. Both ends are given at height 0, and the final
        // height has to come from the ground.
        var probe = Levels.Floor().Add(new Vector3(10f, 0f, 0f), new Vector3(20f, 0.3f, 20f));
        var (world, _) = Levels.Baked(probe);
        var agent = Levels.Agent(world, new Vector3(4f, 0f, 10f));
        agent.SetDestination(new Vector3(16f, 0f, 10f));

        Levels.Run(world, 6f);

        Assert.Equal(0.3f, agent.Transform.Position.Y, 0.001f);
    }

    /// <summary>
    /// Both starts lie √(10² + 1²) = 10.05 m from the shared goal, so the agents arrive together
    /// and compete for the same spot. Separation has to win over reaching the destination exactly.
    /// </summary>
    [Fact]
    public void Two_agents_with_one_destination_keep_apart()
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var first = Levels.Agent(world, new Vector3(4f, 0f, 10f));
        var second = Levels.Agent(world, new Vector3(4f, 0f, 12f));
        first.SetDestination(new Vector3(14f, 0f, 11f));
        second.SetDestination(new Vector3(14f, 0f, 11f));

        Levels.Run(world, 6f);

        float apart = Levels.Flat(first.Transform.Position, second.Transform.Position);
        Assert.True(apart >= first.Radius + second.Radius - 0.01f, $"only {apart} m apart");
    }

    [Fact]
    public void A_crowd_of_small_and_wide_agents_standing_on_each_other_spreads_until_none_overlaps()
    {
        // Wide and small agents side by side: the reach between two is found however the ground is divided.
        var (world, navigation) = Levels.Baked(Levels.Floor());
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 16; i++)
        {
            // Every fourth agent is wide, which fills the column at x = 8 with radii of 1.2 m. Two
            // of these need 2.4 m between them but start 0.7 m apart, while small neighbours need
            // only 0.6 m. The agents have no destination, so separation alone moves them.
            float radius = i % 4 == 0 ? 1.2f : 0.3f;
            crowd.Add(Levels.Agent(world, new Vector3(8f + (i % 4 * 0.7f), 0f, 8f + (i / 4 * 0.7f)), a => a.Radius = radius));
        }

        Levels.Run(world, 4f);

        for (int i = 0; i < crowd.Count; i++)
        {
            for (int j = i + 1; j < crowd.Count; j++)
            {
                float apart = Levels.Flat(crowd[i].Transform.Position, crowd[j].Transform.Position);
                float reach = crowd[i].Radius + crowd[j].Radius;
                Assert.True(apart >= reach - 0.05f, $"agents {i} and {j} only {apart} m apart, less than their {reach} m");
            }
        }

        // Separation must not cost the system any agent: all 16 are still registered.
        Assert.Equal(16, navigation.Agents.Count);
    }

    [Fact]
    public void A_crowd_that_has_spread_comes_to_rest_and_is_no_longer_pushed()
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 25; i++)
        {
            crowd.Add(Levels.Agent(world, new Vector3(8f + (i % 5 * 0.6f), 0f, 8f + (i / 5 * 0.6f))));
        }

        Levels.Run(world, 4f);
        var settled = crowd.Select(agent => agent.Transform.Position).ToList();
        int moves = 0;
        // Positions are compared exactly, and every agent that is off its settled place adds one
        // on each of the 120 frames. Even a tiny jitter therefore makes the count non-zero. The
        // index pairs each agent with its own entry, so both lists must keep the same order.
        Levels.Run(world, 2f, () => moves += crowd.Where((agent, i) => agent.Transform.Position != settled[i]).Count());

        Assert.Equal(0, moves);
        for (int i = 0; i < crowd.Count; i++)
        {
            for (int j = i + 1; j < crowd.Count; j++)
            {
                float apart = Levels.Flat(settled[i], settled[j]);
                // Pairs may stay overlapped by up to SeparationSlack, so the settled crowd is held
                // to that limit and not to the full sum of radii.
                Assert.True(apart >= crowd[i].Radius + crowd[j].Radius - NavigationSystem.SeparationSlack, $"agents {i} and {j} only {apart} m apart");
            }
        }
    }

    [Fact]
    public void A_stopped_agent_brakes_and_a_new_destination_starts_it_again()
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(18f, 0f, 2f));
        Levels.Run(world, 1f);

        // Stop ends the motion but keeps the path, as HasPath shows below. The first second is for
        // braking; only the next one must show no movement at all. A new SetDestination clears
        // IsStopped, so no separate resume call is needed.
        agent.Stop();
        Assert.True(agent.IsStopped);
        Levels.Run(world, 1f);
        var halted = agent.Transform.Position;
        Levels.Run(world, 1f);
        Assert.Equal(halted, agent.Transform.Position);
        Assert.True(agent.HasPath);

        Assert.True(agent.SetDestination(new Vector3(18f, 0f, 2f)));
        Assert.False(agent.IsStopped);
        Levels.Run(world, 1f);
        Assert.True(agent.Transform.Position.X > halted.X + 1f);
    }

    [Fact]
    public void A_disabled_agent_does_not_move_and_reports_no_velocity()
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(18f, 0f, 2f));
        Levels.Run(world, 0.5f);

        // Disabling drops the path and the velocity, unlike Stop, and further destinations are
        // refused while the agent stays disabled.
        agent.Enabled = false;
        var at = agent.Transform.Position;
        Levels.Run(world, 1f);

        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(10f, 0f, 10f)));
    }

    [Fact]
    public void At_time_scale_zero_agents_stand_still()
    {
        var (world, _) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(18f, 0f, 2f));
        // Frames still run at scale 0, but no game time passes in them. The path was set
        // beforehand and must survive the pause.
        world.Time.TimeScale = 0f;

        Levels.Run(world, 1f);

        Assert.Equal(new Vector3(2f, 0f, 2f), agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void An_unreachable_destination_fails_and_leaves_no_path()
    {
        var (world, _) = Levels.Baked(Levels.WallAcross(gap: false));
        var agent = Levels.Agent(world, new Vector3(5f, 0f, 5f));

        // The goal is walkable itself but sealed off by the wall, so the request fails and is not
        // moved to a nearer cell. Destination still reports the point that was asked for.
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 15f)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(5f, 0f, 15f), agent.Destination);
    }

    [Fact]
    public void Warp_places_the_agent_on_the_nearest_walkable_point_at_rest()
    {
        var (world, _) = Levels.Baked(Levels.WallAcross(gap: false));
        var agent = Levels.Agent(world, new Vector3(5f, 0f, 5f));
        agent.SetDestination(new Vector3(15f, 0f, 5f));
        Levels.Run(world, 0.5f);

        // The point is 5 m beyond the floor's edge and on the far side of the sealed wall, so a
        // warp needs no route from where the agent stands. It lands on a cell centre: x = 6 falls
        // in the cell from 6 to 6.5, and the last row is centred at 19.75.
        Assert.True(agent.Warp(new Vector3(6f, 0f, 25f)));

        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(new Vector3(6.25f, 0f, 19.75f), agent.Transform.Position);
    }

    [Fact]
    public void A_chasing_agent_that_asks_every_frame_keeps_moving_towards_a_moving_target()
    {
        var (world, _) = Levels.Baked(Levels.WallAcross(gap: true));
        var agent = Levels.Agent(world, new Vector3(3f, 0f, 5f), a => a.Speed = 5f);
        var target = new Vector3(3f, 0f, 15f);
        Levels.Run(world, 12f, () =>
        {
            // The target drifts at 1 m/s from x = 3 and halts at x = 8 after 5 s, which lets the
            // agent catch up within the 12 s. Asking again on each frame must not reset its
            // progress or speed.
            target.X = MathF.Min(target.X + (1f / 60f), 8f);
            Assert.True(agent.SetDestination(target));
        });

        Assert.True(Levels.Flat(agent.Transform.Position, target) < 0.1f);
    }

    [Fact]
    public void Template_copies_keep_the_agent_settings()
    {
        var world = new World();
        var template = world.CreateTemplate("enemy");
        template.AddComponent<NavAgent>(a =>
        {
            a.Speed = 7f;
            a.AngularSpeed = 300f;
            a.Acceleration = 30f;
            a.StoppingDistance = 13f;
            a.Radius = 0.3f;
            a.UpdateRotation = false;
        });

        // The values are set on the template only, so whatever the spawned copy reports was
        // carried over by Spawn.
        var copy = world.Spawn(template).GetComponent<NavAgent>()!;

        Assert.Equal((7f, 300f, 30f, 13f, 0.3f, false), (copy.Speed, copy.AngularSpeed, copy.Acceleration, copy.StoppingDistance, copy.Radius, copy.UpdateRotation));
    }

    [Fact]
    public void Walking_agents_allocate_nothing_per_frame()
    {
        var (world, _) = Levels.Baked(Levels.WallAcross(gap: true));
        var agents = new List<NavAgent>();
        for (int i = 0; i < 20; i++)
        {
            var agent = Levels.Agent(world, new Vector3(1f + (i * 0.8f), 0f, 3f));
            agent.SetDestination(new Vector3(18f - (i * 0.5f), 0f, 17f));
            agents.Add(agent);
        }

        // The first half second warms up buffers before the measured second. The agents must still
        // have paths afterwards, or the measurement would have covered idle ones.
        Levels.Run(world, 0.5f);
        Assert.Equal(0, Allocations.During(() => Levels.Run(world, 1f)));
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Fact]
    public void Rebaking_drops_the_paths_agents_were_following()
    {
        var (world, navigation) = Levels.Baked(Levels.Floor());
        var agent = Levels.Agent(world, new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(18f, 0f, 2f));

        // The new level is the same as the old one, yet the path must go: it belongs to the grid
        // it was found on.
        navigation.Bake(Levels.Bounds, Levels.Floor());

        Assert.False(agent.HasPath);
        Assert.Empty(agent.Corners);
    }
}
