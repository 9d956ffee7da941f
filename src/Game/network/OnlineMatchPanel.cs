using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The host and join panels of the menu. On the host panel, CONNECT starts the room server inside the game (or
/// uses the one named when the game started) and
/// opens a room, whose first player loads the match for the whole room; on the join panel it connects to the
/// address typed (and remembers it), joins an open room and follows the room into its match, or takes back the seat
/// this game held there when it was stopped in a match within the seat's minute. Both publish the player's choices
/// first. The panel shows where things stand; leaving it before the match closes the connection.
/// </summary>
public sealed class OnlineMatchPanel : Component
{
    /// <summary>The host panel (true) or the join panel.</summary>
    public bool hosting;

    public Label? statusText;
    public InputField? addressField;
    public Label? localNetworkCaption;

    /// <summary>The lobby this panel is opened from, hidden when it opens.</summary>
    public SceneObject? lobby;

    public byte maxPlayersPerRoom = 4;
    public int playerTtl = 60000;

    /// <summary>The caption of the host panel's "fill with bots" switch.</summary>
    public Label? fillWithBotsCaption;

    private bool allowLocalNetwork;

    /// <summary>
    /// The host's room fills its empty seats with bots. On by default: the host is alone when the room opens, and
    /// a match of four then starts at once.
    /// </summary>
    public bool fillWithBots = true;
    private int shownPlayers = -1;
    private string? failure;

    /// <summary>Opens this panel from the lobby (the join panel's way in).</summary>
    public void GetJoinPanel()
    {
        lobby?.SetActive(false);
        SceneObject.SetActive(true);
    }

    /// <summary>Lets players on the local network reach the hosted server, or keeps it to this computer.</summary>
    public void ToggleLocalNetwork()
    {
        allowLocalNetwork = !allowLocalNetwork;
        ShowLocalNetwork();
    }

    /// <summary>Switches "fill with bots" for the room the host opens next, and keeps the choice.</summary>
    public void ToggleFillWithBots()
    {
        fillWithBots = !fillWithBots;
        Store.SetInt(Bots.BotSeats.FillWithBotsSetting, fillWithBots ? 1 : 0);
        ShowFillWithBots();
    }

    public void Connect()
    {
        failure = null;
        shownPlayers = -1;
        var session = NetworkSession.Of(World);
        RoomClient client;
        string address;
        SeatTicket? keptSeat = null;
        if (hosting)
        {
            if (session.GivenServer is { } given)
            {
                // A server was named when the game started: the room is opened there.
                client = session.Join(given);
            }
            else
            {
                try
                {
                    client = session.Host(allowLocalNetwork, Log);
                }
                catch (System.Net.Sockets.SocketException e)
                {
                    Show($"The room server could not start: {e.Message}");
                    return;
                }
            }

            address = session.Address;
            bool fill = fillWithBots;
            Store.SetInt(Bots.BotSeats.FillWithBotsSetting, fill ? 1 : 0);
            client.ConnectedToMaster += () => Bots.BotSeats.Choose(client, fill);
            client.ConnectedToMaster += () => client.CreateRoom(new RoomOptions
            {
                MaxPlayers = maxPlayersPerRoom,
                PlayerTtlMilliseconds = playerTtl,
                EmptyRoomTtlMilliseconds = 0,
                CleanupCacheOnLeave = true,
                PublishUserId = true,
            });
        }
        else
        {
            if (!ServerAddress.TryParse(addressField?.Text, out address))
            {
                Show("Type the host's address as host:port, for example 192.168.1.20:27015.");
                return;
            }

            Store.SetString(NetworkSession.AddressKey, address);
            client = session.Join(address);
            client.ConnectedToMaster += () => Bots.BotSeats.Choose(client, fill: false);
            client.ConnectedToMaster += () => client.JoinRandomRoom();
            client.JoinRandomFailed += f => failure = f.Code == (short)JoinFailure.NoMatch
                ? $"There is no open room at {address}: the host presses CONNECT first."
                : $"Could not join a room at {address}: {f.Message}.";
            keptSeat = SeatStore.Load(Store, address, DateTimeOffset.UtcNow);
            client.JoinRoomFailed += f => OnRejoinRefused(client, f);
        }

        client.AutomaticallySyncScene = true;
        session.PrepareToJoin();
        client.ConnectedToMaster += () => client.SetLocalProperties(Launcher.ChoiceProperties(Store));
        client.Disconnected += (cause, reason) => failure = cause == DisconnectCause.DisconnectByClientLogic
            ? null
            : $"Could not stay connected to {address} ({reason}).";
        client.JoinedRoom += () =>
        {
            Log.Info("Room Name : " + client.CurrentRoom!.Name);
            // Only from the menu: the same client later takes a seat back in the match itself.
            if (!IsDestroyed && client.CurrentRoom.PlayerCount == 1)
            {
                client.LoadLevel(Launcher.MatchScene);
            }
        };
        if (keptSeat is not null)
        {
            // This game was stopped during a match at this address a moment ago: it takes its seat back.
            client.Rejoin(address, NetworkSession.GameVersion, keptSeat);
        }
        else
        {
            client.Connect(address, NetworkSession.GameVersion);
        }

        Show(hosting ? $"Starting the room server on {address}..." : $"Connecting to {address}...");
    }

    /// <summary>
    /// The kept seat could not be taken back. While the server still holds the stopped game's connection the seat
    /// is taken, for a few seconds; any other refusal forgets it, and the player joins the open room as anyone would.
    /// </summary>
    private void OnRejoinRefused(RoomClient client, JoinFailedInfo refusal)
    {
        Log.Info("Rejoin refused: " + refusal.Message);
        if (refusal.Code == (short)JoinFailure.SeatTaken)
        {
            failure = "Your seat from the last game is still held by the server: press CONNECT again in a few seconds.";
            return;
        }

        SeatStore.Forget(Store);
        client.SetLocalProperties(Launcher.ChoiceProperties(Store));
        client.JoinRandomRoom();
    }

    protected override void OnEnabled()
    {
        if (addressField is not null && addressField.Text.Length == 0)
        {
            addressField.Text = Store.GetString(NetworkSession.AddressKey);
        }

        if (Store.HasKey(Bots.BotSeats.FillWithBotsSetting))
        {
            fillWithBots = Bots.BotSeats.SavedChoice(Store);
        }

        ShowLocalNetwork();
        ShowFillWithBots();
        Show(hosting ? "Press CONNECT to host a match on this computer." : "Type the host's address and press CONNECT.");
    }

    protected override void OnFrame()
    {
        var session = NetworkSession.Of(World);
        if (failure is not null)
        {
            Show(failure);
            return;
        }

        if (session.Client is { InRoom: true } client && client.CurrentRoom!.PlayerCount != shownPlayers)
        {
            shownPlayers = client.CurrentRoom.PlayerCount;
            var players = string.Create(CultureInfo.InvariantCulture, $"{shownPlayers} of {client.CurrentRoom.MaxPlayers} players");
            Show(hosting
                ? $"Hosting at {session.JoinAddress}: {players}. Others join at this address."
                : $"In a room at {session.Address}: {players}.");
        }
    }

    /// <summary>Leaving the panel before a match closes the connection; going on into the match keeps it.</summary>
    protected override void OnDisabled()
    {
        // The room's level can come before the end of the join (they travel apart), so a join under way counts too.
        var session = NetworkSession.Of(World);
        if (session.Client.State is not (ClientState.Joined or ClientState.Joining))
        {
            session.Close();
        }
    }

    private void Show(string text)
    {
        if (statusText is not null)
        {
            statusText.Text = text;
        }
    }

    private void ShowFillWithBots()
    {
        if (fillWithBotsCaption is not null)
        {
            fillWithBotsCaption.Text = fillWithBots ? "FILL WITH BOTS: ON" : "FILL WITH BOTS: OFF";
        }
    }

    private void ShowLocalNetwork()
    {
        if (localNetworkCaption is not null)
        {
            localNetworkCaption.Text = allowLocalNetwork ? "LOCAL NETWORK: ON" : "LOCAL NETWORK: OFF";
        }
    }
}
