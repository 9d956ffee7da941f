using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Tests.Enemy;

public sealed class AimMotionTests
{
    /// <summary>
    /// A soldier turned and moved in the world, with an aim pivot and an aim target below him (or the target on a
    /// second object): the aim's pitch is that of the target seen from the pivot, however the soldier stands.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f)]
    [InlineData(2f, false, 0.5f)]
    [InlineData(1f, true, 0.5f)]
    [InlineData(1f, false, -0.25f)]
    public void The_aim_follows_the_pitch_of_the_target_seen_from_the_pivot(float soldierScale, bool targetElsewhere, float expected)
    {
        var world = new World();
        var soldier = world.CreateObject("soldier").Transform;
        soldier.Position = new Vector3(4f, 0f, -7f);
        soldier.Rotation = Rotations.FromEuler(0f, 130f, 0f);
        soldier.LocalScale = new Vector3(soldierScale);
        var pivot = world.CreateObject("aimPivot", soldier).Transform;
        pivot.LocalPosition = new Vector3(0f, 1.4f, 0f);
        var target = world.CreateObject("aimTarget", targetElsewhere ? null : soldier).Transform;

        // 45° up, or about 22.5° down, seen from the pivot along the soldier's facing.
        var local = expected > 0f ? new Vector3(0f, 2.4f, 1f) : new Vector3(0f, 1.4f - 0.41421f, 1f);
        if (targetElsewhere)
        {
            target.Position = soldier.TransformPoint(local);
        }
        else
        {
            target.LocalPosition = local;
        }

        float aim = 0f;
        var move = Vector3.Zero;
        AimMotion.Update(ref aim, ref move, pivot, target, null, null, frameTime: 1f);

        Assert.Equal(expected, aim, 0.001f);
    }
}
