using System.Text.Json;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The section "match" of the state summary, for scripted runs and their tests: the room, this player's team and
/// health, the players and their teams, the bases, the clock and the result shown here. Null while no match runs.
/// </summary>
public static class MatchReport
{
    public const string SectionName = "match";

    public const string Win = "win";
    public const string Defeat = "defeat";
    public const string TeamDefeat = "team defeat";
    public const string Draw = "draw";

    /// <summary>Adds the section to <paramref name="world"/>'s state summary, once per world.</summary>
    public static void Register(World world)
    {
        world.AddStateSection(SectionName, json => Write(world, json));
    }

    private static void Write(World world, Utf8JsonWriter json)
    {
        if (NetworkGameManager.instant is not { IsDestroyed: false } manager)
        {
            json.WriteNullValue();
            return;
        }

        var session = NetworkSession.Find(world);
        var room = session is { InRoom: true } ? session.Client : null;
        json.WriteStartObject();
        json.WriteString("room", room?.CurrentRoom?.Name);
        json.WriteBoolean("master", room?.IsMasterClient ?? false);
        json.WriteString("team", room is null ? manager.teamName : TeamNames.Of(room.LocalPlayer.Team));
        json.WriteString("nick", room?.LocalPlayer.NickName);
        json.WriteBoolean("started", manager.IsGameStart);
        // An eliminated soldier leaves the match a few seconds after it falls; the player's own "Health" stays.
        var health = NetworkHealth.instant is { IsDestroyed: false } alive ? alive : null;
        float? own = room?.LocalPlayer.CustomProperties.GetValueOrDefault(NetworkHealth.HealthKey) as float?;
        json.WriteNumber("health", health?.playerHealth ?? own ?? 0f);
        json.WriteBoolean("eliminated", (health?.dead ?? false) || manager.Result == Defeat);
        if (health is not null)
        {
            json.WriteNumber("x", health.Transform.Position.X);
            json.WriteNumber("z", health.Transform.Position.Z);
        }

        json.WriteStartArray("players");
        if (room is not null)
        {
            foreach (var player in room.PlayerList)
            {
                json.WriteStartObject();
                json.WriteString("nick", player.NickName);
                json.WriteBoolean("bot", player.IsBot);
                json.WriteString("team", TeamNames.Of(player.Team));
                if (player.CustomProperties.GetValueOrDefault(NetworkHealth.HealthKey) is float value)
                {
                    json.WriteNumber("health", value);
                }

                var soldier = manager.SoldierOf(player);
                json.WriteBoolean("soldier", soldier is not null);
                if (soldier is not null)
                {
                    json.WriteNumber("x", soldier.Transform.Position.X);
                    json.WriteNumber("z", soldier.Transform.Position.Z);
                }

                json.WriteEndObject();
            }
        }

        json.WriteEndArray();
        json.WriteStartObject("bases");
        json.WriteNumber("red", manager.redPBHP?.basehealth ?? 0f);
        json.WriteNumber("blue", manager.bluePBHP?.basehealth ?? 0f);
        json.WriteEndObject();
        if (Survivaltimer.instant is { IsDestroyed: false } clock)
        {
            json.WriteNumber("clockSeconds", clock.seconds);
            json.WriteString("clock", clock.uitext?.Text);
        }

        json.WriteString("result", manager.Result);
        json.WriteEndObject();
    }
}
