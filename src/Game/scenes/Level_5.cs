using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The team match's map, "Twin Bases": a dirt training ground at midday with the red base on the left of the
/// camera's view (−Z) and the blue base on the right (+Z), each behind a ring of sandbags with its team's spawn
/// points beside it. The no man's land between them is broken up by containers, concrete walls, barriers and
/// crates, so that either side can push forward from cover to cover.
/// </summary>
public static class Level_5
{
    public const string Name = "Level_5";

    /// <summary>Where the two bases stand, each facing the other.</summary>
    public static readonly Vector3 RedBase = new(0f, 0f, -27f);
    public static readonly Vector3 BlueBase = new(0f, 0f, 27f);

    /// <summary>
    /// Each team's spawn points, in the order the team fills them, and the Euler angles (degrees) its soldiers
    /// face there: red looks towards +Z, blue towards −Z.
    /// </summary>
    public static readonly IReadOnlyList<Vector3> RedSpawns = [new(4f, 0f, -21f), new(-4f, 0f, -21f), new(9f, 0f, -23f)];
    public static readonly IReadOnlyList<Vector3> BlueSpawns = [new(4f, 0f, 21f), new(-4f, 0f, 21f), new(9f, 0f, 23f)];
    public static readonly Vector3 RedFacing = Vector3.Zero;
    public static readonly Vector3 BlueFacing = new(0f, 180f, 0f);

    /// <summary>
    /// Where a new soldier stands for the moment before its team is known: the middle of the near edge, where
    /// nothing stands and no one shoots at once.
    /// </summary>
    public static readonly Vector3 Arrival = new(24f, 0f, 0f);

    public static LevelMap Map { get; } = new()
    {
        SceneName = Name,
        Title = "Twin Bases",
        Briefing = "Red against blue. Eliminate the other team or bring down its base before the three minutes run out.",
        Ground = GroundKind.Dirt,
        Sky = Color.FromHex("#A9CBE3"),
        Ambient = Color.FromHex("#707A84"),
        SunColor = Palette.Sun,
        SunAngles = new Vector2(55f, -95f),
        Fog = (50f, 160f),
        PlayerStart = Arrival,
        BasePosition = RedBase,
        SpawnPoints = [.. RedSpawns, .. BlueSpawns],
        Scenery = Lay,
    };

    private static void Lay(LevelScenery s)
    {
        float edge = Map.HalfSize - 1.5f;
        s.Line(new Vector3(-edge, 0f, -edge), new Vector3(-edge, 0f, edge), 4f, (x, z, yaw) => s.Fence(x, z, yaw));

        // Each base's ring of sandbags, open towards the middle, and a barrier in front of its spawn points.
        foreach (float side in new[] { -1f, 1f })
        {
            s.Sandbags(-6f, side * 24f, 90f, 5, 3);
            s.Sandbags(6f, side * 31f, 0f, 6, 3);
            s.Sandbags(-6f, side * 31f, 0f, 6, 3);
            s.Barrier(0f, side * 17f, 0f);
            s.Barrier(8f, side * 17.5f, 15f * side);
            s.CrateStack(12f, side * 25f, 20f * side);
            s.Barrel(-9f, side * 20f, side < 0f ? Palette.ContainerRed : Palette.ContainerBlue);
            s.Barrel(-9.7f, side * 20.6f);
        }

        // No man's land: two containers across the middle, concrete walls and crates to run between.
        s.Container(-8f, 0f, 90f, Palette.ContainerGreen);
        s.Container(10f, -2f, 80f, Palette.ContainerOrange);
        s.ConcreteWall(2f, -9f, 0f, 6f);
        s.ConcreteWall(2f, 9f, 0f, 6f);
        s.ConcreteWall(-18f, -6f, 90f, 6f);
        s.ConcreteWall(-18f, 6f, 90f, 6f);
        s.CrateStack(-2f, -3f, 35f);
        s.CrateStack(4f, 4f, -20f);
        s.Crate(16f, 8f, 10f, 1.2f);
        s.Crate(16f, -9f, -15f, 1.2f);
        s.Barrier(-13f, -13f, 60f);
        s.Barrier(-13f, 13f, -60f);
        s.Sandbags(20f, 0f, 90f, 4, 3);

        // The far side: a watchtower over the middle, trees and rocks along the fence.
        s.Watchtower(-26f, 0f, 90f);
        for (int i = 0; i < 10; i++)
        {
            float z = -30f + (i * 6.6f);
            if (MathF.Abs(z) > 4f)
            {
                s.Tree(-29f + ((i % 2) * 2f), z, i, pine: i % 3 == 0);
            }
        }

        s.Rock(-22f, -20f, 1, 1.8f);
        s.Rock(-22f, 21f, 2, 1.6f);
        s.Rock(27f, -18f, 3, 1.2f);
        s.Rock(27f, 18f, 4, 1.3f);
    }
}
