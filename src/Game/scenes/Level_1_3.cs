using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The third map: a snowbound mountain pass under a grey sky with low fog. A ridge of boulders crosses the map
/// with one pass through its middle, pine forest fills the far side, a log camp of crates and a watchtower
/// guards the pass, and the base sits in a hollow behind barbed wire.
/// </summary>
public static class Level_1_3
{
    public const string Name = "Level_1_3";

    public static LevelMap Map { get; } = new()
    {
        SceneName = Name,
        Title = "Frozen Pass",
        Briefing = "Snow and fog hide the pines. The enemy comes down through the forest and the one pass in the ridge: hold the pass and guard the camp below it.",
        Ground = GroundKind.Snow,
        Sky = Color.FromHex("#C7D3DD"),
        Ambient = Color.FromHex("#65717E"),
        SunColor = Color.FromHex("#C9D3DE"),
        SunAngles = new Vector2(62f, -100f),
        Fog = (22f, 95f),
        CloudDrift = new Vector2(0.6f, -0.2f),
        PlayerStart = new Vector3(19f, 0f, -5f),
        BasePosition = new Vector3(14f, 0f, -15f),
        BaseYaw = -60f,
        SpawnPoints =
        [
            new(-31f, 0f, -10f), new(-28f, 0f, 24f), new(6f, 0f, -18f),
            new(-2f, 0f, -4f), new(0f, 0f, -12f),
        ],
        Scenery = Lay,
    };

    private static void Lay(LevelScenery s)
    {
        // The ridge across the map, open only in the middle.
        for (int i = 0; i < 22; i++)
        {
            float z = -32f + (i * 3.1f);
            if (MathF.Abs(z) < 5f)
            {
                continue;
            }

            s.Rock(-3f + ((i % 3) - 1f), z, i, 2.4f + ((i % 4) * 0.4f));
        }

        // The camp guarding the pass.
        s.Watchtower(4f, -9f, 90f);
        s.CrateStack(5f, 6f, 15f);
        s.CrateStack(9f, -3f, -25f);
        s.Crate(11f, 4f, 40f, 1.2f);
        s.Bunker(12f, 14f, 90f);
        s.Sandbags(7f, 0f, 90f, 4, 3);
        s.Fence(18f, -20f, 0f, 8f);
        s.Fence(8f, -19f, 60f, 6f);
        s.Fence(14f, -9f, 90f, 6f);
        s.Barrel(20f, 6f, Palette.ContainerBlue);
        s.Barrel(20.6f, 6.7f);

        // The forest on the far side, and a few pines by the camp.
        for (int i = 0; i < 40; i++)
        {
            float x = -31f + ((i * 7.3f) % 24f);
            float z = -31f + ((i * 13.7f) % 62f);
            if (MathF.Abs(z) < 4f && x > -20f)
            {
                continue;
            }

            s.Tree(x, z, i, pine: true);
        }

        foreach (var (x, z) in new[] { (28f, 20f), (30f, 8f), (26f, 28f), (14f, 28f), (30f, -26f), (8f, -28f) })
        {
            s.Tree(x, z, (int)(x + z), pine: true);
        }

        s.Rock(24f, 18f, 3, 1.4f);
        s.Rock(2f, 22f, 5, 1.8f);
        s.Rock(-14f, 0f, 1, 1.2f);
    }
}
