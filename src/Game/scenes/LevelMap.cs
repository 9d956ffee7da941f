using System.Numerics;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// What makes one single-player map its own place: its name and briefing, ground, sky and light, where the
/// player arrives, the base stands and the enemies come in, and the props laid out on it. The map is a square of
/// <see cref="HalfSize"/> metres either side of the origin; the level camera looks at it from the +X side.
/// </summary>
public sealed record LevelMap
{
    public required string SceneName { get; init; }

    /// <summary>The name the help panel shows.</summary>
    public required string Title { get; init; }

    public required string Briefing { get; init; }

    public required GroundKind Ground { get; init; }

    public float HalfSize { get; init; } = 35f;

    public required Color Sky { get; init; }

    public required Color Ambient { get; init; }

    public required Color SunColor { get; init; }

    /// <summary>The sun's pitch and yaw, degrees.</summary>
    public required Vector2 SunAngles { get; init; }

    /// <summary>Metres at which fog starts and where it is complete.</summary>
    public required (float Start, float End) Fog { get; init; }

    /// <summary>How fast the sun turns about its vertical, degrees per second.</summary>
    public float SunTurn { get; init; } = 0.5f;

    /// <summary>The clouds' drift, metres per second along x and z.</summary>
    public Vector2 CloudDrift { get; init; } = new(0.4f, 0.15f);

    public required Vector3 PlayerStart { get; init; }

    public required Vector3 BasePosition { get; init; }

    public float BaseYaw { get; init; }

    /// <summary>
    /// Where the enemy soldiers come in: one soldier at every point when the fight begins, and each replacement at
    /// the point of its kind's number, so the first points (one per kind) lie far from the player's start and the
    /// replacements walk in rather than appear in the player's face.
    /// </summary>
    public required IReadOnlyList<Vector3> SpawnPoints { get; init; }

    /// <summary>The region the map's walkable grid covers: the whole square, from under the ground to above the props.</summary>
    public NavBounds NavigationBounds => new(new Vector3(-HalfSize, -1f, -HalfSize), new Vector3(HalfSize, 8f, HalfSize));

    /// <summary>Lays out the map's props, edge included.</summary>
    public required Action<LevelScenery> Scenery { get; init; }
}
