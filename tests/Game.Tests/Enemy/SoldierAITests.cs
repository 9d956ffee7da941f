/*
 * Checks the soldier AI by stepping a small simulated world and reading the soldier's state
 * between frames: fire draws, wounds and death, gaining and losing a target, paths, sight and
 * turning. Each test builds its own SoldierWorld, places the soldiers and the player object, then
 * runs enough time for the AI to react before asserting. Where a target has to be picked up or
 * dropped, the run lasts just over a second, since the change is not expected in the very frame
 * the player moves.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Tests.Match;

namespace FrontierSiege.Game.Tests.Enemy;

[Collection(LevelCollection.Name)]
public sealed class SoldierAITests
{
    /// <summary>A stationary soldier that never moves, with its target <paramref name="distance"/> metres ahead.</summary>
    private static AI Standing(SoldierWorld w, float distance, Action<AI>? configure = null)
    {
        // Soldiers spawn facing +Z at the origin, so a positive distance is straight ahead and a
        // negative one, such as -30, straight behind.
        w.Player.Transform.Position = new Vector3(0f, 0f, distance);
        return w.Soldier(Vector3.Zero, ai =>
        {
            ai.stationary = true;
            ai.followTarget = false;
            configure?.Invoke(ai);
        });
    }

    /// <summary>
    /// The rows pin the number of different draws to 1, 2, 2 and 3: the greater distance adds one
    /// outcome and so does the wound, so at 10 m with a wound the draws are 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(3f, false, new[] { 0 })]
    [InlineData(10f, false, new[] { 0, 1 })]
    [InlineData(3f, true, new[] { 0, 1 })]
    [InlineData(10f, true, new[] { 0, 1, 2 })]
    public void Fire_draws_have_one_outcome_more_beyond_the_detect_distance_and_twice_as_many_once_wounded(float distance, bool wounded, int[] outcomes)
    {
        using var w = new SoldierWorld();
        var ai = Standing(w, distance);
        w.Frame();
        if (wounded)
        {
            ai.ApplyDamage(75);
            Assert.True(ai.wounded);
            Assert.Equal(2, ai.fireChance);
        }

        // The set keeps each value once and in ascending order, so it compares directly with the
        // expected array. Forty samples a second apart leave little chance that a possible value
        // never turns up.
        var seen = new SortedSet<int>();
        for (int tick = 0; tick < 40; tick++)
        {
            w.Run(1.0);
            Assert.Same(w.Player, ai.target);
            seen.Add(ai.fireState);
        }

        Assert.Equal(outcomes, seen);
    }

    /// <summary>
    /// Damage adds up over the hits: 65 does not wound, a total of 80 does, and the 30.7 sent
    /// afterwards brings it to 110.7 and kills.
    /// </summary>
    [Fact]
    public void Wounding_happens_once_and_death_pays_once_and_asks_for_one_replacement()
    {
        using var w = new SoldierWorld();
        var point = w.World.CreateObject("Point");
        point.Transform.Position = new Vector3(5f, 0f, 5f);
        var template = w.Template();
        w.World.CreateObject("Spawner").AddComponent<SpwanerManager>(m =>
        {
            m.point = [point];
            m.clone = [template];
        });
        w.Frame();
        var ai = w.World.FindAll<AI>().Single();

        ai.ApplyDamage(65);
        Assert.False(ai.wounded);
        ai.ApplyDamage(10);
        ai.ApplyDamage(5);
        Assert.True(ai.wounded);
        Assert.Equal(2, ai.fireChance);

        // This hit goes by message name and with a fractional amount, so it covers that route
        // besides the direct calls above.
        w.World.Messages.Send(ai.SceneObject, "ApplyDamage", 30.7f);
        Assert.True(ai.died);
        int paid = w.World.Store.GetInt(SavedProgress.CoinsSave);
        Assert.InRange(paid, 10, 99);
        Assert.Equal(paid, w.Coins.coins);

        // Two more attempts on the dead soldier, one by message and one through Die, must leave
        // the payment, the number of replacements and the log line as the first death made them.
        w.World.Messages.Send(ai.SceneObject, "ApplyDamage", 40f);
        ai.Die();
        w.Frame();
        Assert.Equal(paid, w.World.Store.GetInt(SavedProgress.CoinsSave));
        // The body still counts in FindAll, so there are two AI objects but one living soldier,
        // until the body is destroyed about three seconds after death.
        Assert.Equal(1, w.Living());
        Assert.Equal(2, w.World.FindAll<AI>().Count);
        Assert.Single(w.World.Log.Recent(), l => l.Text == "------Increase------");

        w.Run(3.1);
        Assert.True(ai.SceneObject.IsDestroyed);
        Assert.Single(w.World.FindAll<AI>());
    }

    /// <summary>
    /// With no earlier sighting the player behind is never taken as target. Seen at 12 m first, it
    /// is kept 1.05 s after jumping behind the soldier but lost after 12.05 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0, false)]
    [InlineData(true, 0.0, true)]
    [InlineData(true, 11.0, false)]
    public void A_target_behind_the_soldier_beyond_sight_is_dropped_at_a_tick_unless_seen_lately(bool seenFirst, double waitBehind, bool kept)
    {
        using var w = new SoldierWorld();
        var ai = Standing(w, seenFirst ? 12f : -30f);
        w.Run(1.1);
        Assert.Equal(seenFirst, ai.target == w.Player);

        w.Player.Transform.Position = new Vector3(0f, 0f, -30f);
        w.Run(waitBehind + 1.05);
        Assert.Equal(kept, ai.target == w.Player);
    }

    [Fact]
    public void A_stationary_soldier_ignores_alerts_but_still_paths_to_a_seen_target()
    {
        using var w = new SoldierWorld();
        var stationary = w.Soldier(new Vector3(-10f, 0f, 0f), ai => ai.stationary = true);
        var roaming = w.Soldier(new Vector3(10f, 0f, 0f), ai => ai.wanderDist = 0f);
        // The player still stands where SoldierWorld put it, at z = 100, so the alarm is what
        // gives the roaming soldier a path towards z = 20.
        w.Frame();
        var alarm = new Vector3(10f, 0f, 20f);
        stationary.GetDetected(alarm);
        roaming.GetDetected(alarm);
        Assert.False(stationary.agent!.HasPath);
        Assert.True(roaming.agent!.HasPath);
        Assert.Equal(alarm.Z, roaming.agent.Destination.Z, 0.5f);

        w.Player.Transform.Position = new Vector3(-10f, 0f, 20f);
        w.Run(1.1);
        Assert.Same(w.Player, stationary.target);
        Assert.True(stationary.agent.HasPath);
        Assert.Equal(20f, stationary.agent.Destination.Z, 0.5f);
    }

    /// <summary>
    /// The rows bracket the limits without fixing them: a shove of 0.05 m or a goal move of 0.1 m
    /// keeps the old path, while 1 m or 2 m replaces it.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, false)]
    [InlineData(0f, 0.1f, false)]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 2f, true)]
    public void A_chasing_soldier_asks_for_its_path_again_only_once_shoved_off_it_or_its_goal_moved(float shove, float goalMove, bool asked)
    {
        using var w = new SoldierWorld();
        var ai = w.Soldier(new Vector3(-10f, 0f, 0f));
        // Soldier and player share x = -10, so the path runs along Z and a shove along X shows up
        // in full as distance off the path.
        w.Player.Transform.Position = new Vector3(-10f, 0f, 22f);
        w.Run(1.5);
        var agent = ai.agent!;
        Assert.Same(w.Player, ai.target);
        Assert.True(agent.HasPath, "the soldier should be walking to its target");
        var end = agent.Destination;

        ai.Transform.Position += new Vector3(shove, 0f, 0f);
        w.Player.Transform.Position += new Vector3(goalMove, 0f, 0f);
        w.Frame();

        // Asked again, the agent takes up its path from where it stands and towards where the goal is now.
        Assert.Equal(asked ? 0f : shove, agent.OffPathDistance, 0.01f);
        Assert.Equal(end.X + (asked ? goalMove : 0f), agent.Destination.X, 0.01f);
    }

    /// <summary>
    /// The wall's near face is at z = 5.75, between the soldier and the player at 12 m. A mask of
    /// 50 gives a ray long enough to hit it; -1 gives one that does not reach it, so the player
    /// counts as seen.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(50, false)]
    public void The_view_ray_is_as_long_as_the_number_in_the_layer_mask(int layerMask, bool seesThroughTheWall)
    {
        using var w = new SoldierWorld();
        var wall = w.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 3f, 0.5f));
        w.World.Physics().SyncTransforms();
        var ai = Standing(w, 12f, a => a.layerMask = layerMask);
        w.Run(1.1);

        Assert.Same(w.Player, ai.target);
        Assert.Equal(seesThroughTheWall, ai.CanSeeTarget());
    }

    /// <summary>
    /// A soldier turns to face his target wherever it stands, straight behind him included, and once he faces it
    /// he holds still; a step of the target a little to the side turns him again.
    /// </summary>
    [Theory]
    [InlineData(5f, 12f)]
    [InlineData(0f, -12f)]
    [InlineData(-12f, 0.5f)]
    public void A_soldier_faces_his_target_holds_still_and_follows_its_next_step(float x, float z)
    {
        using var w = new SoldierWorld();
        // The full view range lets the soldier take a target that stands behind him, as in the row
        // with z = -12.
        var ai = Standing(w, 12f, a => a.fieldOfViewRange = 180f);
        w.Player.Transform.Position = new Vector3(x, 0f, z);
        w.Run(3.0);
        Assert.Same(w.Player, ai.target);
        Assert.True(ai.ViewAngle < 0.05f, $"{ai.ViewAngle}° off");

        var facing = ai.Transform.Rotation;
        w.Run(0.5);
        // The rotations must be exactly equal, so even a tiny jitter around the target direction
        // would fail here.
        Assert.Equal(facing, ai.Transform.Rotation);

        // The cross product with the up axis is horizontal and at right angles to the target's
        // direction. At 12 to 13 m a step of 0.2 m shifts the angle by about 0.9°, far over the
        // 0.05° allowed, so the soldier has to turn again.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, new Vector3(x, 0f, z)));
        w.Player.Transform.Position += side * 0.2f;
        w.Run(1.0);
        Assert.True(ai.ViewAngle < 0.05f, $"{ai.ViewAngle}° off after the step");
    }
}
