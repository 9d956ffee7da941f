/*
 * Declares the bot subcommand's options, rejects bad values while the command line is parsed, and
 * hands accepted ones to BotRun.Run, whose result becomes the exit code. Each validator covers one
 * option, and the one on the command relates --rooms to --count. The action turns a wanted number
 * of rooms into players per room, because that is the figure a bot uses when it creates a room.
 */
using System.CommandLine;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.App;

/// <summary>`frontier-siege bot`: many protocol-only bot players in this process, for load runs against a room server.</summary>
internal static class BotCommand
{
    public const int MaxCount = 5000;
    public const int MaxDurationSeconds = 3600;

    public static Command Create()
    {
        var server = new Option<string>("--server") { Description = "Address (host:port) of the room server to load.", Required = true };
        var count = new Option<int>("--count") { Description = $"Bot players to run, 1 to {MaxCount}.", Required = true };
        var rooms = new Option<int?>("--rooms") { Description = "Rooms to fill, which sets how many players a room a bot creates holds (default: rooms of four, as the game makes)." };
        var duration = new Option<int>("--duration") { Description = $"Seconds to play before every bot leaves, 1 to {MaxDurationSeconds}.", DefaultValueFactory = _ => 60 };
        var figures = new Option<int>("--figures-every") { Description = "Seconds between the lines of figures, 1 to 60.", DefaultValueFactory = _ => BotRun.DefaultFiguresSeconds };
        // A failed check adds a parse error instead of throwing, so the action below does not run
        // with a value outside its range.
        figures.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 60)
            {
                result.AddError("--figures-every must be from 1 to 60 seconds.");
            }
        });
        server.Validators.Add(result =>
        {
            if (!ServerAddress.TryParse(result.GetValueOrDefault<string>(), out _))
            {
                result.AddError("--server takes host:port, such as 127.0.0.1:27015.");
            }
        });
        count.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > MaxCount)
            {
                result.AddError($"--count must be from 1 to {MaxCount}.");
            }
        });
        duration.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > MaxDurationSeconds)
            {
                result.AddError($"--duration must be from 1 to {MaxDurationSeconds} seconds.");
            }
        });

        var command = new Command("bot", "Run protocol-only bot players against a room server, for load runs.") { server, count, rooms, duration, figures };
        command.Validators.Add(result =>
        {
            var bots = result.GetValue(count);
            // The order of these tests matters: a count below 1 has its own validator and is left
            // to it, and a room number below 1 is caught before PlayersPerRoom would divide by it.
            // The lower bound in the message is the same rounding up, with the room limit as the
            // divisor.
            if (result.GetValue(rooms) is { } wanted && bots >= 1 && (wanted < 1 || PlayersPerRoom(bots, wanted) > ProtocolLimits.MaxPlayersPerRoom))
            {
                result.AddError($"--rooms must be from {(bots + ProtocolLimits.MaxPlayersPerRoom - 1) / ProtocolLimits.MaxPlayersPerRoom} to {bots}: a room holds 1 to {ProtocolLimits.MaxPlayersPerRoom} players.");
            }
        });
        command.SetAction(parse =>
        {
            var bots = parse.GetValue(count);
            // The result can be ignored because the validator on --server has already parsed the
            // same text; only the address it yields is needed here.
            ServerAddress.TryParse(parse.GetValue(server), out var address);
            // The division rounds up so that the rooms have a seat for every bot: 10 bots in 3
            // rooms gives (10 + 3 - 1) / 3 = 4 players each, where plain division would give 3 and
            // leave one bot out.
            var playersPerRoom = parse.GetValue(rooms) is { } wanted ? PlayersPerRoom(bots, wanted) : Game.Network.NetworkSession.MaxPlayersPerRoom;
            return BotRun.Run(address, bots, playersPerRoom, parse.GetValue(duration), parse.GetValue(figures));
        });
        return command;
    }

    /// <summary>Players in each of <paramref name="rooms"/> rooms that together seat <paramref name="bots"/>.</summary>
    private static int PlayersPerRoom(int bots, int rooms) => (bots + rooms - 1) / rooms;
}
