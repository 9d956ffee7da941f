using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Tests.Support;

/// <summary>
/// A scripted player for fights: turns to the nearest living soldier within reach and holds the trigger while it
/// faces that soldier within about 3 degrees. One decision a frame of the world it is given.
/// </summary>
public sealed class NearestSoldierShooter : ISoldierCommandSource
{
    private static readonly float AimedCosine = MathF.Cos(3f * MathF.PI / 180f);
    private readonly List<SceneObject> soldiers = [];
    private int frame = -1;
    private SoldierCommand current;

    public World? World { get; set; }

    /// <summary>Turn to the soldiers but never fire.</summary>
    public bool HoldFire { get; init; }

    /// <summary>How far a soldier may stand to be aimed at, metres.</summary>
    public float Reach { get; init; } = float.PositiveInfinity;

    public SoldierCommand Current
    {
        get
        {
            if (World is { } world && frame != world.Time.FrameCount)
            {
                frame = world.Time.FrameCount;
                current = Decide(world);
            }

            return current;
        }
    }

    private SoldierCommand Decide(World world)
    {
        if (PlayerController.instant is not { } player)
        {
            return SoldierCommand.Idle;
        }

        var at = player.Transform.Position;
        world.FindAllWithTag(ObjectTags.EnemyAlly, soldiers);
        Vector3? nearest = null;
        float best = Reach * Reach;
        foreach (var soldier in soldiers)
        {
            float squared = Vector3.DistanceSquared(soldier.Transform.Position, at);
            if (squared < best && soldier.GetComponent<AI>() is { died: false })
            {
                best = squared;
                nearest = soldier.Transform.Position;
            }
        }

        if (nearest is not { } target)
        {
            return SoldierCommand.Idle;
        }

        var way = Vector2.Normalize(new Vector2(target.X - at.X, target.Z - at.Z));
        var facing = player.Transform.Forward;
        bool onTarget = Vector2.Dot(Vector2.Normalize(new Vector2(facing.X, facing.Z)), way) > AimedCosine;
        return new SoldierCommand { Aiming = true, Aim = way, Fire = onTarget && !HoldFire };
    }
}
