using FrontierSiege.Game.Core;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>The teams as the match writes them: "red" and "blue", and "none" for a player of no team.</summary>
public static class TeamNames
{
    public static string Of(Team team) => team switch
    {
        Team.Red => ObjectTags.Red,
        Team.Blue => ObjectTags.Blue,
        _ => "none",
    };
}
