using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;

namespace FrontierSiege.Game.Network;

/// <summary>
/// Takes the player from the host or join panel into a team match: connects to the room server, publishes the
/// player's choices ("PrefabName", "WeaponIndex" and "unlockWeapons" + index), joins an open room or creates
/// one, and, as the first player of a new room, loads the match for the whole room; the other players follow the
/// room's level. Progress goes line by line into <see cref="feedbackText"/>, with the loader spinning; the lines
/// carry no colour markup, which the game's texts do not read.
/// </summary>
public class Launcher : Component
{
    public const string MatchScene = "Level_5";
    public const string PrefabNameKey = "PrefabName";
    public const string WeaponIndexKey = "WeaponIndex";
    public const string UnlockWeaponsPrefix = "unlockWeapons";

    /// <summary>The panel with the connect control; hidden while connecting.</summary>
    public SceneObject? controlPanel;

    public Label? feedbackText;

    public byte maxPlayersPerRoom = NetworkSession.MaxPlayersPerRoom;

    public LoaderAnime? loaderAnime;

    /// <summary>A connect was asked for here; connecting to the server then leads on to a room.</summary>
    public bool isConnecting;

    public string _gameVersion = NetworkSession.GameVersion;

    private RoomClient? client;

    /// <summary>The properties that carry the menu's choices into the match.</summary>
    public static Dictionary<string, object?> ChoiceProperties(Engine.Storage.SettingsStore store)
    {
        // The menu's weapon list, or the whole catalogue (which it shows) for a match opened without the menu.
        int weaponCount = MainMenu.WeaponListCount > 0 ? MainMenu.WeaponListCount : WeaponCatalog.All.Count;
        var properties = new Dictionary<string, object?>
        {
            [PrefabNameKey] = store.GetString(SavedProgress.PlayerPrefabName, MainMenu.DefaultMultiplayerCharacter),
            [WeaponIndexKey] = MainMenu.unlockedWeaponsIndex,
        };
        for (int i = 0; i < weaponCount; i++)
        {
            properties[UnlockWeaponsPrefix + i.ToString(CultureInfo.InvariantCulture)] = SavedProgress.IsWeaponUnlocked(store, i) ? 1 : 0;
        }

        return properties;
    }

    /// <summary>
    /// Connects, or with a connection already up joins a room at once. A second press while a join is under way
    /// is ignored, so that one player never asks for two seats.
    /// </summary>
    public void Connect()
    {
        if (isConnecting)
        {
            return;
        }

        var session = NetworkSession.Of(World);
        if (feedbackText is not null)
        {
            feedbackText.Text = "";
        }

        string address = session.Address;
        if (address.Length == 0)
        {
            LogFeedback("No room server to connect to: host a match, or join one by its address, from the menu.");
            return;
        }

        isConnecting = true;
        controlPanel?.SetActive(false);
        loaderAnime?.StartLoaderAnimation();
        var room = Client;
        session.PrepareToJoin();
        if (room.IsConnectedAndReady)
        {
            LogFeedback("Joining Room...");
            JoinRandomOrCreate();
        }
        else
        {
            LogFeedback("Connecting...");
            room.Connect(address, _gameVersion);
        }
    }

    /// <summary>Adds a line to the feedback text.</summary>
    public void LogFeedback(string message)
    {
        Log.Info(message);
        if (feedbackText is not null)
        {
            feedbackText.Text = feedbackText.Text.Length == 0 ? message : feedbackText.Text + "\n" + message;
        }
    }

    protected RoomClient Client => client ??= NetworkSession.Of(World).Client;

    protected override void OnCreated()
    {
        if (loaderAnime is null)
        {
            Log.Error("Missing loaderAnime Reference.");
        }
    }

    protected override void OnEnabled()
    {
        var room = Client;
        room.AutomaticallyJoinLobby = false;
        room.AutomaticallySyncScene = true;
        room.ConnectedToMaster += OnConnectedToMaster;
        room.JoinRandomFailed += OnJoinRandomFailed;
        room.CreateRoomFailed += OnCreateRoomFailed;
        room.Disconnected += OnDisconnected;
        room.JoinedRoom += OnJoinedRoom;
    }

    protected override void OnDisabled()
    {
        if (client is null)
        {
            return;
        }

        client.ConnectedToMaster -= OnConnectedToMaster;
        client.JoinRandomFailed -= OnJoinRandomFailed;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        client.Disconnected -= OnDisconnected;
        client.JoinedRoom -= OnJoinedRoom;
    }

    /// <summary>Publishes the choices, then goes on to a room when a connect was asked for here.</summary>
    protected virtual void OnConnectedToMaster()
    {
        Client.SetLocalProperties(ChoiceProperties(Store));
        Bots.BotSeats.Choose(Client, Bots.BotSeats.SavedChoice(Store));
        if (isConnecting)
        {
            LogFeedback("OnConnectedToMaster: Next -> try to Join Random Room");
            JoinRandomOrCreate();
        }
    }

    /// <summary>
    /// Joins an open room at random, or creates one when none is open, in one request the server decides: players
    /// who look for a room at the same moment (both screens of a rematch) meet in one.
    /// </summary>
    protected void JoinRandomOrCreate() => Client.JoinRandomOrCreateRoom(NewRoomOptions());

    private RoomOptions NewRoomOptions() => NetworkSession.NewRoomOptions() with { MaxPlayers = maxPlayersPerRoom };

    /// <summary>
    /// No open room: create one. Any other refusal (matchmaking away, the server full) would refuse a create as
    /// well, so the attempt ends there with the server's reason and the connect control back.
    /// </summary>
    private void OnJoinRandomFailed(JoinFailedInfo failure)
    {
        if (failure.Code != (short)JoinFailure.NoMatch)
        {
            GiveUp(failure);
            return;
        }

        LogFeedback("OnJoinRandomFailed: Next -> Create a new Room");
        Bots.BotSeats.Choose(Client, Bots.BotSeats.SavedChoice(Store));
        Client.CreateRoom(NewRoomOptions());
    }

    private void OnCreateRoomFailed(JoinFailedInfo failure) => GiveUp(failure);

    private void GiveUp(JoinFailedInfo failure)
    {
        LogFeedback("No room: " + failure.Message);
        EndAttempt();
    }

    private void OnDisconnected(DisconnectCause cause, string reason)
    {
        LogFeedback("OnDisconnected " + cause);
        EndAttempt();
    }

    private void EndAttempt()
    {
        loaderAnime?.StopLoaderAnimation();
        isConnecting = false;
        controlPanel?.SetActive(true);
    }

    private void OnJoinedRoom()
    {
        var room = Client.CurrentRoom!;
        LogFeedback("OnJoinedRoom with " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " Player(s)");
        isConnecting = false;
        if (room.PlayerCount == 1)
        {
            Client.LoadLevel(MatchScene);
        }
    }
}
