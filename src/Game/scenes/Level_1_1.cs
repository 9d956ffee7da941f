using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The first map: a grassland outpost under a clear sky. A yard of shipping containers and crates stands in the
/// middle, sandbag walls ring the base on the near side, a watchtower and broadleaf trees stand on the far side,
/// and a barbed-wire fence runs round the edge.
/// </summary>
public static class Level_1_1
{
    public const string Name = "Level_1_1";

    public static LevelMap Map { get; } = new()
    {
        SceneName = Name,
        Title = "Green Valley Outpost",
        Briefing = "Enemy patrols are closing in on the valley outpost from the tree line. Hold the container yard and keep them away from the command post.",
        Ground = GroundKind.Grass,
        Sky = Palette.Sky,
        Ambient = Palette.Ambient,
        SunColor = Palette.Sun,
        SunAngles = new Vector2(48f, -115f),
        Fog = (45f, 150f),
        PlayerStart = new Vector3(15f, 0f, -1f),
        BasePosition = new Vector3(13f, 0f, -9f),
        BaseYaw = -90f,
        SpawnPoints =
        [
            new(-29f, 0f, -22f), new(-29f, 0f, 10f), new(-4f, 0f, 29f),
            new(-4f, 0f, -6f), new(-2f, 0f, 0f), new(0f, 0f, -12f),
        ],
        Scenery = Lay,
    };

    private static void Lay(LevelScenery s)
    {
        float edge = Map.HalfSize - 1.5f;
        s.Line(new Vector3(-edge, 0f, -edge), new Vector3(edge, 0f, -edge), 4f, (x, z, yaw) => s.Fence(x, z, yaw));
        s.Line(new Vector3(-edge, 0f, edge), new Vector3(edge, 0f, edge), 4f, (x, z, yaw) => s.Fence(x, z, yaw));
        s.Line(new Vector3(-edge, 0f, -edge), new Vector3(-edge, 0f, edge), 4f, (x, z, yaw) => s.Fence(x, z, yaw));

        // The container yard.
        s.Container(-2f, -7f, 0f, Palette.ContainerGreen);
        s.Container(-2f, 5f, 0f, Palette.ContainerBlue);
        s.Container(-9f, -1f, 90f, Palette.ContainerRed);
        s.Container(-16f, -16f, 25f, Palette.ContainerGreen);
        s.Container(-14f, 17f, -20f, Palette.ContainerOrange);
        s.CrateStack(3f, -1f, 10f);
        s.CrateStack(-6f, 11f, -30f);
        s.Crate(2.5f, 8.5f, 20f);
        s.Crate(-7f, -12f, 5f, 1.2f);
        s.Barrel(4f, -9f);
        s.Barrel(4.7f, -8.3f, Palette.ContainerRed);
        s.Barrel(-11f, 6f);

        // The near side: sandbags round the command post and cover for the player.
        s.Sandbags(8f, -13f, 90f, 6, 4);
        s.Sandbags(8f, -5f, 90f, 6, 4);
        s.Sandbags(17f, -15f, 0f, 7, 3);
        s.Sandbags(9f, 6f, 75f, 5, 3);
        s.Barrier(10f, 13f, 10f);
        s.Barrier(6f, 17f, 60f);

        // The far side: a watchtower over the tree line.
        s.Watchtower(-20f, 6f, 90f);
        s.Sandbags(-17f, 2f, 90f, 5, 3);
        for (int i = 0; i < 14; i++)
        {
            float z = -30f + (i * 4.6f);
            s.Tree(-25f + ((i % 3) * 2.5f), z, i, pine: false);
        }

        s.Tree(20f, 22f, 3, pine: false);
        s.Tree(24f, -24f, 7, pine: false);
        s.Tree(-2f, 26f, 11, pine: false);
        s.Rock(14f, 24f, 2, 1.6f);
        s.Rock(-10f, -27f, 4, 2f);
        s.Rock(26f, 12f, 5, 1.1f);
    }
}
