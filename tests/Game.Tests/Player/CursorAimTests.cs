/*
 * Checks that LocalInputCommands.ConvergeOnto turns a soldier so that a line starting offset
 * metres to the right of the centre, and running along the facing, passes through the target.
 */
using System.Numerics;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Tests.Player;

public class CursorAimTests
{
    [Theory]
    [InlineData(0f, 1f, 5f, 0.18f)]
    [InlineData(1f, 0f, 2f, 0.18f)]
    [InlineData(-0.6f, 0.8f, 30f, 0.18f)]
    [InlineData(0.6f, -0.8f, 0.5f, 0.18f)]
    [InlineData(0f, 1f, 5f, 0f)]
    public void The_facing_puts_the_shoulder_line_through_the_target(float x, float z, float distance, float offset)
    {
        var bearing = Vector2.Normalize(new Vector2(x, z));
        var target = bearing * distance;

        var facing = LocalInputCommands.ConvergeOnto(bearing, distance, offset);

        // The shots' line starts offset metres right of the soldier (right of (x, z) is (z, -x)) and runs along the facing.
        var start = new Vector2(facing.Y, -facing.X) * offset;
        var toTarget = target - start;
        // With a facing of length 1, this cross product is the target's sideways distance from the
        // line in metres.
        float across = (toTarget.X * facing.Y) - (toTarget.Y * facing.X);
        Assert.Equal(1f, facing.Length(), 3);
        Assert.True(MathF.Abs(across) < 1e-3f, $"the line misses the target by {across} m");
        Assert.True(Vector2.Dot(toTarget, facing) > 0f, "the target lies ahead");
    }

    [Fact]
    public void A_target_nearer_than_the_offset_is_faced_directly()
    {
        // No line that keeps 0.18 m from the centre can pass through a point 0.1 m away, so the
        // bearing must come back unchanged.
        var bearing = new Vector2(0f, 1f);
        Assert.Equal(bearing, LocalInputCommands.ConvergeOnto(bearing, 0.1f, 0.18f));
    }
}
