using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Network;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Services;

/// <summary>
/// The board of best survival times that the room servers share, when the game was started with a server
/// (--server). The game never talks to the servers' store itself: it connects to its room server, sends its own
/// best time under its player name (the server checks it and keeps the better one), asks for the ten best and
/// disconnects. Until the answer comes, or when none comes, the leaderboard screen shows this machine's own board,
/// saying which board it shows.
/// </summary>
public sealed class SharedBoard : Component
{
    /// <summary>Seconds of real time to wait for the server's answer before keeping the local board.</summary>
    public float answerSeconds = 5f;

    public LocalGameServices? services;

    private RoomClient? client;

    /// <summary>A client done with, disposed at the next frame rather than inside its own poll, whose callback finished with it.</summary>
    private RoomClient? finished;
    private string server = "";
    private float giveUpAt;

    /// <summary>The room server whose shared board is shown, or null when the game runs without one.</summary>
    public string? Server => NetworkSession.Find(World)?.GivenServer;

    /// <summary>Sends <paramref name="bestSeconds"/> (when above 0) as <paramref name="player"/>'s best time and asks for the shared board.</summary>
    public bool Fetch(long bestSeconds, string player)
    {
        if (Server is not { } address || client is not null)
        {
            return false;
        }

        server = address;
        client = NetworkSession.Of(World).ClientFactory();
        client.NickName = player;
        client.ConnectedToMaster += () =>
        {
            if (bestSeconds > 0)
            {
                client.SubmitBest(bestSeconds);
            }

            client.AskBestTimes();
        };
        client.BestTimesReceived += OnAnswer;
        client.Disconnected += (_, reason) => Done($"{server} did not answer ({reason})");
        client.Connect(address, NetworkSession.GameVersion);
        giveUpAt = Time.RealTime + answerSeconds;
        return true;
    }

    protected override void OnFrame()
    {
        finished?.Dispose();
        finished = null;
        if (client is null)
        {
            return;
        }

        client.Poll();
        if (client is not null && Time.RealTime >= giveUpAt)
        {
            Done($"{server} did not answer");
        }
    }

    protected override void OnDestroyed()
    {
        Close();
        finished?.Dispose();
    }

    private void OnAnswer(BestTimesBoard board)
    {
        if (board.Shared)
        {
            services?.ShowSharedBoard(board.Entries, server);
            Close();
        }
        else
        {
            Done($"{server} keeps no shared board");
        }
    }

    private void Done(string why)
    {
        if (client is null)
        {
            return;
        }

        Close();
        services?.ShowLocalBoard(why);
    }

    private void Close()
    {
        if (client is null)
        {
            return;
        }

        client.Disconnect();
        finished?.Dispose();
        finished = client;
        client = null;
    }
}
