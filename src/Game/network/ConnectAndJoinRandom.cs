using System.Collections;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The match scene's own way into a room, for a scene opened directly (a second window, a scripted run): it
/// connects once when the scene starts, joins an open room at random or creates one (one request, which the
/// server decides, so that players arriving together meet in one room), and after an unexpected
/// disconnect asks to reconnect and take its seat back. When the device reports the network gone it leaves the
/// room as an inactive member, once per scene, so that the seat is kept.
/// </summary>
public sealed class ConnectAndJoinRandom : Component
{
    public bool AutoConnect = true;

    /// <summary>A connect attempt is still to be made; cleared by the first.</summary>
    public bool ConnectInUpdate = true;

    /// <summary>Set once a loss of the network has been handled in this scene.</summary>
    public bool networkOff;

    private RoomClient? client;

    protected override void OnEnabled()
    {
        client = NetworkSession.Of(World).Client;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinedLobby += JoinRandom;
        client.JoinRandomFailed += OnJoinRandomFailed;
        client.JoinRoomFailed += OnRejoinFailed;
        client.JoinedRoom += OnJoinedRoom;
        client.LeftRoom += OnLeftRoom;
        client.Disconnected += OnDisconnected;
    }

    protected override void OnDisabled()
    {
        if (client is null)
        {
            return;
        }

        client.ConnectedToMaster -= OnConnectedToMaster;
        client.JoinedLobby -= JoinRandom;
        client.JoinRandomFailed -= OnJoinRandomFailed;
        client.JoinRoomFailed -= OnRejoinFailed;
        client.JoinedRoom -= OnJoinedRoom;
        client.LeftRoom -= OnLeftRoom;
        client.Disconnected -= OnDisconnected;
    }

    protected override void OnFirstRun()
    {
        if (client is not null)
        {
            client.AutomaticallyJoinLobby = false;
        }
    }

    protected override void OnFrame()
    {
        if (!ConnectInUpdate || !AutoConnect || client is null || client.IsConnected)
        {
            return;
        }

        ConnectInUpdate = false;
        string address = NetworkSession.Of(World).Address;
        if (address.Length == 0)
        {
            Log.Error("Cause: " + DisconnectCause.ServerUnreachable + " (no room server given)");
            return;
        }

        Enter(address);
    }

    /// <summary>
    /// A seat kept from a run of this game that ended without leaving (the process was stopped) is taken back;
    /// otherwise a room is looked for.
    /// </summary>
    private void Enter(string address)
    {
        if (SeatStore.Load(Store, address, DateTimeOffset.UtcNow) is { } seat)
        {
            client!.Rejoin(address, NetworkSession.GameVersion, seat);
        }
        else
        {
            NetworkSession.Of(World).PrepareToJoin();
            client!.Connect(address, NetworkSession.GameVersion);
        }
    }

    /// <summary>
    /// The kept seat could not be taken: while the server still holds the stopped game's connection it is
    /// "taken", so the game tries again a second later; any other refusal forgets it and looks for a room.
    /// </summary>
    private void OnRejoinFailed(JoinFailedInfo failure)
    {
        Log.Info("Rejoin refused: " + failure.Message);
        if (failure.Code != (short)Net.Server.JoinFailure.SeatTaken)
        {
            SeatStore.Forget(Store);
        }

        client!.Disconnect();
        StartRoutine(nameof(EnterAgain));
    }

    private IEnumerator EnterAgain()
    {
        yield return Wait.RealSeconds(1f);
        if (client is { IsConnected: false })
        {
            Enter(NetworkSession.Of(World).Address);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (networkOff || client is null || NetworkSession.Of(World).IsReachable())
        {
            return;
        }

        networkOff = true;
        client.LeaveRoom(becomeInactive: true);
    }

    /// <summary>A match opened without the launcher publishes the player's choices itself, then looks for a room.</summary>
    private void OnConnectedToMaster()
    {
        if (!client!.LocalPlayer.CustomProperties.ContainsKey(Launcher.PrefabNameKey))
        {
            client.SetLocalProperties(Launcher.ChoiceProperties(Store));
        }

        Bots.BotSeats.Choose(client, Bots.BotSeats.SavedChoice(Store));
        JoinRandom();
    }

    private void JoinRandom() => client?.JoinRandomOrCreateRoom(NetworkSession.NewRoomOptions());

    private void OnJoinRandomFailed(JoinFailedInfo failure)
    {
        if (client is not null)
        {
            Bots.BotSeats.Choose(client, Bots.BotSeats.SavedChoice(Store));
            client.CreateRoom(NetworkSession.NewRoomOptions());
        }
    }

    private void OnJoinedRoom() => Log.Info("Room Name : " + client!.CurrentRoom!.Name);

    private void OnLeftRoom() => Log.Info("Left Room");

    private void OnDisconnected(DisconnectCause cause, string reason)
    {
        if (cause == DisconnectCause.DisconnectByClientLogic)
        {
            return;
        }

        if (cause == DisconnectCause.ServerUnreachable && client!.LastSeat is null)
        {
            Log.Error("Cause: " + cause);
            return;
        }

        Log.Info("Disconnected due to: " + cause + ". this.previousRoom: " + (client!.LastSeat?.RoomName ?? ""));
        Log.Info("Disconnected");
        client!.ReconnectAndRejoin();
    }
}
