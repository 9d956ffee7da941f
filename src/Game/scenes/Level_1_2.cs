using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The second map: a supply depot in the desert at late afternoon. Concrete walls cut the sand into lanes that
/// run towards the enemy, a bunker holds the middle, road barriers and rocks give cover, and a concrete wall
/// closes the compound.
/// </summary>
public static class Level_1_2
{
    public const string Name = "Level_1_2";

    public static LevelMap Map { get; } = new()
    {
        SceneName = Name,
        Title = "Desert Depot",
        Briefing = "The depot's walls split the sand into narrow lanes. The enemy will push down them towards the supply post: meet them at the bunker.",
        Ground = GroundKind.Sand,
        Sky = Color.FromHex("#E9C99B"),
        Ambient = Color.FromHex("#7A6A58"),
        SunColor = Color.FromHex("#FFD9A0"),
        SunAngles = new Vector2(28f, -140f),
        Fog = (40f, 135f),
        CloudDrift = new Vector2(0.25f, 0.1f),
        PlayerStart = new Vector3(20f, 0f, 4f),
        BasePosition = new Vector3(16f, 0f, 10f),
        BaseYaw = 180f,
        SpawnPoints =
        [
            new(-30f, 0f, 0f), new(-30f, 0f, 18f), new(-12f, 0f, 29f),
            new(-2f, 0f, -10f), new(0f, 0f, -16f), new(6f, 0f, -22f),
        ],
        Scenery = Lay,
    };

    private static void Lay(LevelScenery s)
    {
        float edge = Map.HalfSize - 1f;
        s.Line(new Vector3(-edge, 0f, -edge), new Vector3(edge, 0f, -edge), 6f, (x, z, yaw) => s.ConcreteWall(x, z, yaw, 6f));
        s.Line(new Vector3(-edge, 0f, edge), new Vector3(edge, 0f, edge), 6f, (x, z, yaw) => s.ConcreteWall(x, z, yaw, 6f));
        s.Line(new Vector3(-edge, 0f, -edge), new Vector3(-edge, 0f, edge), 6f, (x, z, yaw) => s.ConcreteWall(x, z, yaw, 6f));

        // Lanes: walls running along the enemy's way in, with gaps to cross between them.
        foreach (float z in new[] { -16f, 8f })
        {
            s.ConcreteWall(-18f, z, 0f, 8f);
            s.ConcreteWall(-6f, z, 0f, 8f);
            s.ConcreteWall(6f, z + 2f, 0f, 6f);
        }

        s.ConcreteWall(-12f, -4f, 0f, 6f);
        s.Bunker(-2f, -4f, 90f);
        s.Ramp(-9f, 18f, 0f, new Vector3(3f, 1.2f, 4f));

        // Cover in the lanes.
        s.Barrier(-14f, -10f, 90f);
        s.Barrier(-14f, 2f, 90f);
        s.Barrier(-2f, 14f, 90f);
        s.Barrier(2f, -22f, 90f);
        s.Barrier(10f, -10f, 70f);
        s.Barrier(11f, 1f, 110f);
        s.Container(-24f, -26f, 90f, Palette.ContainerOrange);
        s.Container(-22f, 25f, 75f, Palette.ContainerRed);
        s.Container(4f, 24f, 90f, Palette.ContainerOrange);
        s.CrateStack(-20f, -4f, 0f);
        s.Crate(8f, -20f, 30f);
        s.Crate(-8f, 23f, -10f);
        for (int i = 0; i < 6; i++)
        {
            s.Barrel(-26f + (i * 0.7f), 12f + ((i % 2) * 0.6f), i % 2 == 0 ? Palette.ContainerOrange : Palette.MetalDark);
        }

        s.Barrel(12f, 16f);
        s.Barrel(12.7f, 16.6f, Palette.ContainerOrange);
        foreach (var (x, z, seed) in new[] { (-28f, -8f, 1), (-26f, 6f, 2), (0f, 28f, 3), (22f, -26f, 4), (24f, 24f, 5), (-4f, -28f, 0) })
        {
            s.Rock(x, z, seed, 1.8f);
        }
    }
}
