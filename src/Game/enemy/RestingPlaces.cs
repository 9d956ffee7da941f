using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// Where the copies resting in a world's pools wait: far below the ground, each on a spot of its own, ten metres
/// from the next, so that their bodies and triggers never overlap one another (piled on one point, every resting
/// pair would be a contact for the physics to weigh each step). One per world, so that a world's spots follow
/// from its own history alone.
/// </summary>
internal sealed class RestingPlaces
{
    /// <summary>Where copies are made to rest: below the ground, before they go to their own spots.</summary>
    public static readonly Vector3 Below = new(0f, Depth, 0f);

    private const float Depth = -1000f;
    private const float Spacing = 10f;
    private const int PerRow = 64;
    private const int Spots = PerRow * PerRow;

    private int next;

    /// <summary>A spot of <paramref name="world"/>'s not handed out since <see cref="Spots"/> others were.</summary>
    public static Vector3 Next(World world)
    {
        var places = world.Singletons.GetOrCreate<RestingPlaces>();
        int spot = places.next;
        places.next = (spot + 1) % Spots;
        return new Vector3((spot % PerRow) * Spacing, Depth, (spot / PerRow) * Spacing);
    }
}
