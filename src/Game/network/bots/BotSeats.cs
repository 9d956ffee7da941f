using System.Collections;
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Game.Content;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network.Bots;

/// <summary>
/// The room's bots, run by its master client. In a room whose host chose "fill with bots" the master fills every
/// empty seat with a bot as soon as its own team is known, two a side, so that a match of four starts at once
/// with the teams even; when a person takes a seat, a bot of that person's team leaves it; when a person's
/// connection drops, a bot of its team holds the seat until the person comes back (the bot leaves) or the seat's
/// time is up (the bot stays). A new master takes the bots over where they are, and goes on with this work. The
/// bots' seats are the room's, never anyone's saved progress.
/// </summary>
public sealed class BotSeats : Component
{
    /// <summary>The host's choice, on its own player: this room fills its empty seats with bots.</summary>
    public const string FillBotsKey = "FillBots";

    /// <summary>On a bot that holds the seat of a person whose connection dropped: that person's actor number.</summary>
    public const string HoldsSeatKey = "HoldsSeat";

    /// <summary>The settings-store key of the host panel's "fill with bots" (1 on, 0 off); a room opened without the panel follows it.</summary>
    public const string FillWithBotsSetting = "FillWithBots";

    /// <summary>Every name plate and player list shows a bot by this mark before its call sign.</summary>
    public const string BotMark = "BOT";

    public const int SeatsPerTeam = NetworkSession.MaxPlayersPerRoom / 2;

    public const float CheckSeconds = 0.25f;

    private static readonly string[] CallSigns = ["Alpha", "Bravo", "Charlie", "Delta", "Echo", "Foxtrot", "Golf", "Hotel"];

    /// <summary>The weapons a bot carries, by their place in the weapon list: the rifle in hand and the shotgun.</summary>
    private static readonly int[] BotWeapons = [(int)WeaponKind.Rifle, (int)WeaponKind.Shotgun];

    private static readonly Team[] Teams = [Team.Red, Team.Blue];

    private readonly List<Request> requested = [];
    private readonly HashSet<int> leaving = [];
    private readonly List<int> gone = [];
    private readonly List<NetPlayer> dropped = [];
    private RoomClient? client;
    private bool filled;

    /// <summary>
    /// Says, before a join, whether a room this player opens fills with bots: only the player who opens the room
    /// decides, so a player joining another's room says no.
    /// </summary>
    public static void Choose(RoomClient client, bool fill) =>
        client.SetLocalProperties(new Dictionary<string, object?> { [FillBotsKey] = fill });

    /// <summary>The choice saved from the host panel, for a room opened without it: off until the panel turned it on.</summary>
    public static bool SavedChoice(Engine.Storage.SettingsStore store) => store.GetInt(FillWithBotsSetting) == 1;

    /// <summary>Whether a room with <paramref name="players"/> fills with bots: its host chose so, or bots are in it already.</summary>
    private static bool Fills(IReadOnlyList<NetPlayer> players, NetPlayer master)
    {
        if (master.CustomProperties.GetValueOrDefault(FillBotsKey) is true)
        {
            return true;
        }

        foreach (var p in players)
        {
            if (p.IsBot)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The bot seats each team should gain (positive) or give up (negative) so that the team has its two seats.</summary>
    private static int Shortfall(IReadOnlyList<NetPlayer> players, Team team, int pending)
    {
        int held = pending;
        foreach (var p in players)
        {
            if (p.Team == team)
            {
                held++;
            }
        }

        return SeatsPerTeam - held;
    }

    protected override void OnEnabled()
    {
        client = NetworkSession.Of(World).Client;
        client.PlayerEnteredRoom += OnPlayerEntered;
        StartRoutine(nameof(Watch));
    }

    protected override void OnDisabled()
    {
        if (client is not null)
        {
            client.PlayerEnteredRoom -= OnPlayerEntered;
        }
    }

    private IEnumerator Watch()
    {
        var wait = Wait.Seconds(CheckSeconds);
        while (true)
        {
            if (client is { IsMasterClient: true } room && NetworkGameManager.instant is { MatchOver: false })
            {
                Check(room);
            }

            yield return wait;
        }
    }

    private void Check(RoomClient room)
    {
        var players = room.PlayerList;
        bool hasBots = HasBots(players);
        if (!Fills(players, room.LocalPlayer) || (!filled && !hasBots && room.LocalPlayer.Team == Team.None))
        {
            // The first fill waits for the master's own team, so that the bots even the teams out around it.
            return;
        }

        ForgetGone(room);
        ReturnHeldSeats(room);
        HoldDroppedSeats(room);
        foreach (var team in Teams)
        {
            int shortfall = Shortfall(room.PlayerList, team, PendingFor(team)) + LeavingOf(room, team);

            // Seats are filled once, at the start (a master that takes over finds them filled): a soldier
            // eliminated later leaves its seat empty, or no match would end.
            for (; !filled && !hasBots && shortfall > 0; shortfall--)
            {
                Ask(room, team, holds: 0);
            }

            for (; shortfall < 0 && BotOf(room, team) is { } spare; shortfall++)
            {
                Dismiss(room, spare);
            }
        }

        filled = true;
    }

    private void ForgetGone(RoomClient room)
    {
        gone.Clear();
        foreach (int actor in leaving)
        {
            if (room.FindPlayer(actor) is null)
            {
                gone.Add(actor);
            }
        }

        foreach (int actor in gone)
        {
            leaving.Remove(actor);
        }
    }

    private static bool HasBots(IReadOnlyList<NetPlayer> players)
    {
        foreach (var p in players)
        {
            if (p.IsBot)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A person back in a seat a bot held: the bot leaves.</summary>
    private void ReturnHeldSeats(RoomClient room)
    {
        foreach (var p in room.PlayerList)
        {
            if (!p.IsBot || leaving.Contains(p.ActorNumber) || p.CustomProperties.GetValueOrDefault(HoldsSeatKey) is not int held)
            {
                continue;
            }

            if (room.FindPlayer(held) is not { } person)
            {
                // The person's seat expired: the bot keeps it for good.
                room.SetPlayerProperties(p, new Dictionary<string, object?> { [HoldsSeatKey] = null });
            }
            else if (!person.IsInactive)
            {
                Dismiss(room, p);
            }
        }
    }

    /// <summary>A person whose connection dropped while in the fight: a bot of its team holds the seat.</summary>
    private void HoldDroppedSeats(RoomClient room)
    {
        dropped.Clear();
        foreach (var p in room.Seats)
        {
            if (p.IsInactive && !p.IsBot && p.Team != Team.None)
            {
                dropped.Add(p);
            }
        }

        foreach (var p in dropped)
        {
            if (!IsHeld(room, p.ActorNumber))
            {
                Ask(room, p.Team, p.ActorNumber);
            }
        }
    }

    private bool IsHeld(RoomClient room, int actor)
    {
        foreach (var r in requested)
        {
            if (r.Holds == actor)
            {
                return true;
            }
        }

        foreach (var p in room.PlayerList)
        {
            if (p.IsBot && p.CustomProperties.GetValueOrDefault(HoldsSeatKey) is int held && held == actor)
            {
                return true;
            }
        }

        return false;
    }

    private int PendingFor(Team team)
    {
        int count = 0;
        foreach (var r in requested)
        {
            if (r.Team == team)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Bots of the team on their way out, which still show in the room until the server confirms.</summary>
    private int LeavingOf(RoomClient room, Team team)
    {
        int count = 0;
        foreach (int actor in leaving)
        {
            if (room.FindPlayer(actor) is { } p && p.Team == team)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A bot of the team to give up its seat: one that holds no dropped person's seat, the latest first.</summary>
    private NetPlayer? BotOf(RoomClient room, Team team)
    {
        NetPlayer? chosen = null;
        foreach (var p in room.PlayerList)
        {
            if (p.IsBot && p.Team == team && !leaving.Contains(p.ActorNumber) && !p.CustomProperties.ContainsKey(HoldsSeatKey))
            {
                chosen = p;
            }
        }

        return chosen;
    }

    private void Dismiss(RoomClient room, NetPlayer bot)
    {
        if (NetworkGameManager.instant?.SoldierOf(bot) is { } soldier)
        {
            NetworkSession.Of(World).Remove(soldier);
        }

        leaving.Add(bot.ActorNumber);
        room.RemoveBot(bot);
    }

    private void Ask(RoomClient room, Team team, int holds)
    {
        string nick = FreeName(room);
        if (room.AddBot(nick))
        {
            requested.Add(new Request(nick, team, holds));
        }
    }

    private string FreeName(RoomClient room)
    {
        foreach (var sign in CallSigns)
        {
            string nick = BotMark + " " + sign;
            if (!NameTaken(room, nick))
            {
                return nick;
            }
        }

        return BotMark + " " + room.CurrentRoom!.Name.Length.ToString(CultureInfo.InvariantCulture);
    }

    private bool NameTaken(RoomClient room, string nick)
    {
        foreach (var r in requested)
        {
            if (r.Nick == nick)
            {
                return true;
            }
        }

        foreach (var p in room.Seats)
        {
            if (p.NickName == nick)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A bot seat asked for has arrived: it takes its team, its soldier's looks and arms, and its soldier.</summary>
    private void OnPlayerEntered(NetPlayer entered)
    {
        int index = requested.FindIndex(r => r.Nick == entered.NickName);
        if (!entered.IsBot || index < 0 || client is not { IsMasterClient: true } room || NetworkGameManager.instant is not { } manager)
        {
            return;
        }

        var request = requested[index];
        requested.RemoveAt(index);
        var characters = ContentLibrary.Characters;
        string prefab = characters[entered.ActorNumber % characters.Count].Name;
        var properties = new Dictionary<string, object?>
        {
            [RoomClient.TeamKey] = (int)request.Team,
            [Launcher.PrefabNameKey] = prefab,
            [Launcher.WeaponIndexKey] = 0,
            [NetworkHealth.HealthKey] = NetworkHealth.MaxHealth,
        };
        foreach (int weapon in BotWeapons)
        {
            properties[Launcher.UnlockWeaponsPrefix + weapon.ToString(CultureInfo.InvariantCulture)] = 1;
        }

        if (request.Holds != 0)
        {
            properties[HoldsSeatKey] = request.Holds;
        }

        room.SetPlayerProperties(entered, properties);
        var positions = request.Team == Team.Red ? manager.RedPlayerPosition : manager.BluePlayerPosition;
        var rotations = request.Team == Team.Red ? manager.RedPlayerRotation : manager.BluePlayerRotation;
        int place = Math.Max(0, SeatsPerTeam - Shortfall(room.PlayerList, request.Team, 0) - 1);
        var position = positions.Count > 0 ? positions[place % positions.Count] : manager.SpawnPosition;
        var rotation = rotations.Count > 0 ? Rotations.FromEuler(rotations[place % rotations.Count]) : System.Numerics.Quaternion.Identity;
        NetworkSession.Of(World).Spawn(prefab, position, rotation, entered);
    }

    private readonly record struct Request(string Nick, Team Team, int Holds);
}
