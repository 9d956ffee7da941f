using System.Collections;
using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Services;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// Runs the red-against-blue match: the waiting label until a second player is in, the release of the match,
/// the result panels, pause, resume and the ways out.
/// </summary>
public sealed class NetworkGameManager : Component
{
    public const string WaitingText = "Waiting For Other Player";
    public const float WaitingDotSeconds = 0.5f;
    public const int WaitingDots = 3;
    public const string MenuScene = "MainMenu";

    /// <summary>Said in the menu when the room's server stayed out of reach for as long as the seat was kept.</summary>
    public const string ServerGoneNotice = "The match's server stopped. Press MULTIPLAYER to find a new match.";

    /// <summary>Said in the menu when the server answered but the room, or the seat in it, is no more.</summary>
    public const string RoomGoneNotice = "The match is over on its server. Press MULTIPLAYER to find a new match.";
    public const string RematchScene = "Loading";

    public static NetworkGameManager? instant { get => PerWorld.Get<NetworkGameManager>(); set => PerWorld.Set(value); }

    private static readonly string[] WaitingTexts = [WaitingText + ".", WaitingText + "..", WaitingText + "..."];

    public SceneObject? UIMenu;
    public SceneObject? PausePanel;

    /// <summary>Says the match waits for a second player; shown until the match starts.</summary>
    public SceneObject? wiatingPanel;

    public Label? wiatingText;

    /// <summary>Where the player who hosts reads the address the others join at.</summary>
    public Label? joinAddressText;

    /// <summary>The in-match controls and displays, hidden before the start and at the end.</summary>
    public SceneObject[] hideui = [];

    /// <summary>The local player's own defeat panel.</summary>
    public SceneObject? gameOverManager;

    public SceneObject? gameWinPanel;

    /// <summary>Shown when the local team's base falls.</summary>
    public SceneObject? gameOverTeamManager;

    /// <summary>Shown by the clock when the time is up.</summary>
    public SceneObject? gameDrawPanel;

    /// <summary>The team spawn points and the Euler angles (degrees) soldiers face there, by position.</summary>
    public List<Vector3> RedPlayerPosition = [];
    public List<Vector3> RedPlayerRotation = [];
    public List<Vector3> BluePlayerPosition = [];
    public List<Vector3> BluePlayerRotation = [];

    public NetworkBaseHealthProtect? redPBHP;
    public NetworkBaseHealthProtect? bluePBHP;

    /// <summary>The level's displays that the local soldier takes over.</summary>
    public Label? ammoInfo;
    public Image? helthBarImage;
    public Image? HurtScreenUI;

    /// <summary>Shown over everything while the connection is being restored.</summary>
    public Image? blankImage;

    public LoaderAnime? loaderAnime;
    public Label? feedbackText;
    public Label? textIsMaster;

    /// <summary>The match has started; the clock counts only while it is set.</summary>
    public bool IsGameStart;

    /// <summary>Set once the match is won by eliminating the other team.</summary>
    public bool gameComplete;

    /// <summary>Where a new soldier stands for the moment before its team is known.</summary>
    public Vector3 SpawnPosition = new(-58f, 1.785f, 78f);

    /// <summary>The character template the menu chose, read from "PlayerPrefabName" when created.</summary>
    public string playerPrefabname = "";

    /// <summary>The soldiers of the room found in the scene.</summary>
    public List<SceneObject> playerFinal = [];

    /// <summary>The local soldier.</summary>
    public SceneObject? player;

    /// <summary>The local player's team: "red" or "blue".</summary>
    public string teamName = "";

    /// <summary>The soldier's place and health when the connection was lost, restored after the rejoin.</summary>
    public Vector3 playerPosition;
    public Vector3 playerRotation;
    public float playerHealth;

    /// <summary>Real seconds left to get back into the room after the connection was lost.</summary>
    public float timer;

    /// <summary>A loss of the connection is being handled.</summary>
    public bool networkOff;

    /// <summary>Why the room is being left: for the menu, or for a new match.</summary>
    public bool leaveroom;
    public bool rematch;

    private RoomClient? client;
    private double rejoinDeadline;

    /// <summary>How the match ended here, for the state summary: "", "win", "defeat", "team defeat" or "draw".</summary>
    public string Result { get; private set; } = "";

    /// <summary>
    /// The room's match is over: a base fell, the time ran out or a team was eliminated. This player's own
    /// elimination ends only its part, and the others (the master's bots among them) fight on.
    /// </summary>
    public bool MatchOver { get; private set; }

    private bool Eliminated => NetworkHealth.instant is { dead: true };

    private RoomClient? Room => client is { InRoom: true } ? client : null;

    protected override void OnCreated()
    {
        instant = this;
        Action_HideUI();
        StartRoutine(nameof(LoadingTextAnim));
        playerPrefabname = Store.GetString(SavedProgress.PlayerPrefabName, Menu.MainMenu.DefaultMultiplayerCharacter);
        MatchReport.Register(World);
        var session = NetworkSession.Of(World);
        client = session.Client;
        if (joinAddressText is not null && session.Server is not null)
        {
            joinAddressText.Text = "others join at " + session.JoinAddress;
        }

        session.AcceptSpawns();
        if (client.InRoom)
        {
            SpawnPlayer();
        }
    }

    protected override void OnFirstRun() => World.FindFirst<IAdsManager>()?.HideBanner();

    protected override void OnEnabled()
    {
        if (client is null)
        {
            return;
        }

        client.EventReceived += OnEvent;
        client.JoinedRoom += OnJoinedRoom;
        client.LeftRoom += OnLeftRoom;
        client.Disconnected += OnDisconnected;
        client.JoinRoomFailed += OnRejoinFailed;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.PlayerEnteredRoom += OnPlayerEnteredRoom;
        client.PlayerLeftRoom += OnPlayerLeftRoom;
        client.PlayerActivityChanged += OnPlayerActivityChanged;
        client.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
    }

    protected override void OnDisabled()
    {
        if (client is null)
        {
            return;
        }

        client.EventReceived -= OnEvent;
        client.JoinedRoom -= OnJoinedRoom;
        client.LeftRoom -= OnLeftRoom;
        client.Disconnected -= OnDisconnected;
        client.JoinRoomFailed -= OnRejoinFailed;
        client.ConnectedToMaster -= OnConnectedToMaster;
        client.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        client.PlayerLeftRoom -= OnPlayerLeftRoom;
        client.PlayerActivityChanged -= OnPlayerActivityChanged;
        client.PlayerPropertiesChanged -= OnPlayerPropertiesChanged;
    }

    /// <summary>Releases the match once a second player is in: the controls show and the waiting label goes.</summary>
    public void GameStart()
    {
        if (IsGameStart)
        {
            return;
        }

        IsGameStart = true;
        foreach (var item in hideui)
        {
            item.SetActive(true);
        }

        wiatingPanel?.SetActive(false);
        StopRoutine(nameof(LoadingTextAnim));
    }

    /// <summary>
    /// Opens the pause panel. The match goes on for everyone else, so time does not stop: the panel only covers
    /// the controls.
    /// </summary>
    public void PauseClick() => PausePanel?.SetActive(true);

    public void ResumeClick() => PausePanel?.SetActive(false);

    public void Action_Resume()
    {
        foreach (var item in hideui)
        {
            item.SetActive(true);
        }

        UIMenu?.SetActive(true);
        Time.TimeScale = 1f;
    }

    public void Action_HideUI()
    {
        foreach (var item in hideui)
        {
            item.SetActive(false);
        }
    }

    /// <summary>Leaves the match for the menu: out of the team, out of the room, then the menu.</summary>
    public void Home()
    {
        leaveroom = true;
        Time.TimeScale = 1f;
        Leave();
    }

    /// <summary>The menu by way of leaving the room, so that the room does not keep a player who has gone.</summary>
    public void GetExit() => Home();

    /// <summary>Leaves the room for a new match, which the scene "Loading" finds.</summary>
    public void Rematch()
    {
        rematch = true;
        Time.TimeScale = 1f;
        Leave();
    }

    public void LeaveRoom() => Leave();

    /// <summary>Loads this level afresh.</summary>
    public void GetRestart() => World.Scenes.Load(World.Scenes.ActiveSceneName);

    /// <summary>Writes "Is Master" or "Is Not Master".</summary>
    public void isMasterText(string text)
    {
        if (textIsMaster is not null)
        {
            textIsMaster.Text = text;
        }
    }

    public void LogFeedback(string text)
    {
        if (feedbackText is not null)
        {
            feedbackText.Text = text;
        }
    }

    /// <summary>Writes an ammunition text, laid out as the single-player level's.</summary>
    public void SetAmmoUI(int ammotype, int clipLefts, int clips, int ammoStashs, int maxAmmoStashs)
    {
        if (ammoInfo is not null)
        {
            ammoInfo.Text = AmmoText.Of(ammotype, clipLefts, clips, ammoStashs, maxAmmoStashs);
        }
    }

    /// <summary>Records the result shown, for the state summary.</summary>
    public void ShowResult(SceneObject? panel, string result)
    {
        Action_HideUI();
        panel?.SetActive(true);
        Result = result;
        MatchOver |= result != MatchReport.Defeat;
    }

    /// <summary>The master client closes the room to new players: the match has ended.</summary>
    public void CloseRoom()
    {
        if (Room is { IsMasterClient: true, CurrentRoom: { } room })
        {
            room.IsOpen = false;
        }
    }

    private void Leave()
    {
        SeatStore.Forget(Store);
        if (Room is { } room)
        {
            room.SetTeam(Team.None);
            room.LeaveRoom();
        }
        else
        {
            OnLeftRoom();
        }
    }

    /// <summary>Puts this player's soldier into the match, once: a seat taken back already has one.</summary>
    private void SpawnPlayer()
    {
        if (OwnSoldier() is { } kept)
        {
            // The seat of a game that was stopped and started again: its soldier stands where it last stood.
            player = kept;
            if (SeatStore.Place(Store) is { } stood)
            {
                kept.Transform.Position = stood;
            }

            StartRoutine(nameof(KeepSeat));
            return;
        }

        player = NetworkSession.Of(World).Spawn(playerPrefabname, SpawnPosition, Quaternion.Identity);
        if (player is null)
        {
            Log.Error("No soldier named " + playerPrefabname + " could be spawned.");
            return;
        }

        StartRoutine(nameof(DivideTeam));
    }

    /// <summary>This player's soldier in the scene, if the room already has one (a seat taken back).</summary>
    private SceneObject? OwnSoldier()
    {
        if (NetworkPlayerManager.LocalPlayerInstance is { IsDestroyed: false } existing)
        {
            return existing;
        }

        foreach (var view in client!.Views)
        {
            if (view.IsMine && NetworkSession.Of(World).CopyOf(view.ViewId) is { } copy)
            {
                return copy;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts the new soldier into a team at that team's next spawn point. Every player works out every team the
    /// same way, from the room's players in the order the server seated them: a player whose team is known keeps
    /// it, each other one joins the smaller team (red when even). So two players joining at once never both
    /// count the same free place, and the teams stay even.
    /// </summary>
    private IEnumerator DivideTeam()
    {
        yield return Wait.Seconds(0.2f);
        if (Room is not { } room || player is null)
        {
            yield break;
        }

        // People even out among themselves; the master's bots then fill or give up the seats around them.
        var (team, place) = TeamFor(room.PlayerList.Where(p => !p.IsBot).Select(p => (p.ActorNumber, p.Team)), room.LocalPlayer.ActorNumber);
        var positions = team == Team.Red ? RedPlayerPosition : BluePlayerPosition;
        var rotations = team == Team.Red ? RedPlayerRotation : BluePlayerRotation;
        if (positions.Count > 0)
        {
            int k = Math.Min(place, positions.Count - 1);
            player.Transform.LocalPosition = positions[k];
            player.Transform.LocalRotation = Rotations.FromEuler(rotations[Math.Min(k, rotations.Count - 1)]);
        }

        room.SetTeam(team);
        teamName = TeamNames.Of(team);
        SeatStore.Save(Store, NetworkSession.Of(World).Address, room.LastSeat!, DateTimeOffset.UtcNow);
        StartRoutine(nameof(KeepSeat));
    }

    /// <summary>Once a second of real time, the kept seat's moment and the soldier's place are brought up to date.</summary>
    private IEnumerator KeepSeat()
    {
        var second = Wait.RealSeconds(1f);
        while (player is { IsDestroyed: false } && Result.Length == 0)
        {
            if (Room is not null)
            {
                SeatStore.Touch(Store, DateTimeOffset.UtcNow, player.Transform.Position);
            }

            yield return second;
        }
    }

    /// <summary>
    /// The team of <paramref name="actor"/> and how many of its team came before it, from the players in seating
    /// order: known teams stand, the rest fill the smaller team, red on a tie.
    /// </summary>
    public static (Team Team, int Place) TeamFor(IEnumerable<(int Actor, Team Team)> players, int actor)
    {
        int red = 0;
        int blue = 0;
        foreach (var p in players.OrderBy(p => p.Actor))
        {
            var team = p.Actor != actor && p.Team != Team.None ? p.Team : red <= blue ? Team.Red : Team.Blue;
            if (p.Actor == actor)
            {
                return (team, team == Team.Red ? red : blue);
            }

            if (team == Team.Red)
            {
                red++;
            }
            else
            {
                blue++;
            }
        }

        return (red <= blue ? Team.Red : Team.Blue, Math.Min(red, blue));
    }

    /// <summary>The match's events: bases (8, 9), an elimination (10), the time up (11) and the master's clock (12).</summary>
    private void OnEvent(NetEvent received)
    {
        Log.Info("OnEvent " + received.Code.ToString(CultureInfo.InvariantCulture));
        MatchOver |= received.Code is NetworkBaseHealthProtect.DestroyedEvent or Survivaltimer.TimeUpEvent;
        if (Eliminated)
        {
            return;
        }

        var content = received.Content;
        switch (received.Code)
        {
            case NetworkBaseHealthProtect.HealthEvent when content is [string team, float health]:
                (team == ObjectTags.Red ? redPBHP : bluePBHP)?.ShowHealth(health);
                break;
            case NetworkBaseHealthProtect.DestroyedEvent when content is [string fallen]:
                if (fallen == teamName)
                {
                    gameOverManager?.SetActive(false);
                    ShowResult(gameOverTeamManager, MatchReport.TeamDefeat);
                }
                else
                {
                    ShowResult(gameWinPanel, MatchReport.Win);
                }

                CloseRoom();
                Log.Info("Room is open: " + (Room?.CurrentRoom?.IsOpen ?? false));
                break;
            case NetworkHealth.EliminatedEvent:
                StartRoutine(nameof(CheckGame));
                break;
            case Survivaltimer.TimeUpEvent:
                Survivaltimer.instant?.StartTimeUp();
                break;
            case NetworkPlayerController.ClockSyncEvent when content is [float seconds, float minutes, float t] && Survivaltimer.instant is { } clock:
                clock.seconds = seconds;
                clock.minutes = minutes;
                clock.t = t;
                break;
        }
    }

    /// <summary>Someone was eliminated or left for good: once a team has nobody left, the other has won.</summary>
    private IEnumerator CheckGame()
    {
        CloseRoom();
        yield return Wait.Seconds(1f);
        if (Room is not { } room || Eliminated || Result.Length > 0)
        {
            yield break;
        }

        if ((teamName == ObjectTags.Red && room.PlayersInTeam(Team.Blue).Count == 0)
            || (teamName == ObjectTags.Blue && room.PlayersInTeam(Team.Red).Count == 0))
        {
            ShowResult(gameWinPanel, MatchReport.Win);
            gameComplete = true;
        }
    }

    /// <summary>A player's team or "Health" changed: its soldier here takes the colour and the health.</summary>
    private void OnPlayerPropertiesChanged(NetPlayer changedPlayer, IReadOnlyDictionary<string, object?> changed)
    {
        if (SoldierOf(changedPlayer) is not { } soldier || soldier.GetComponent<NetworkHealth>() is not { } health)
        {
            return;
        }

        health.ChangeMaterial(changedPlayer.Team);
        if (changed.GetValueOrDefault(NetworkHealth.HealthKey) is float value)
        {
            health.UpdateDamage(value);
        }
    }

    /// <summary>The soldier of a player, found by its name: "PrefabName" + ":" + nick name.</summary>
    public SceneObject? SoldierOf(NetPlayer owner) =>
        owner.CustomProperties.GetValueOrDefault(Launcher.PrefabNameKey) is string prefab ? World.Find(prefab + ":" + owner.NickName) : null;

    /// <summary>Late joiners hear how the bases stand, which no earlier event tells them.</summary>
    private void OnPlayerEnteredRoom(NetPlayer entered)
    {
        Log.Info("OnPlayerEnteredRoom() " + entered.NickName);
        if (Room is not { IsMasterClient: true } room)
        {
            return;
        }

        foreach (var fortress in new[] { redPBHP, bluePBHP })
        {
            if (fortress is { basehealth: < NetworkBaseHealthProtect.StartingHealth })
            {
                room.RaiseEvent(NetworkBaseHealthProtect.HealthEvent, [fortress.TeamName, fortress.basehealth], ReceiverGroup.Others, reliable: true);
            }
        }
    }

    /// <summary>A player gone for good is out of the match: the win check runs, as for an elimination.</summary>
    private void OnPlayerLeftRoom(NetPlayer gone)
    {
        Log.Info("OnPlayerLeftRoom() " + gone.NickName);
        if (SoldierOf(gone) is { } soldier)
        {
            playerFinal.Remove(soldier);
        }

        if (IsGameStart && !Eliminated)
        {
            StartRoutine(nameof(CheckGame));
        }
    }

    private void OnPlayerActivityChanged(NetPlayer changed) =>
        Log.Info("OnPlayerActivityChanged() " + changed.NickName + (changed.IsInactive ? " inactive" : " active"));

    private void OnJoinedRoom()
    {
        Log.Info("Room Name : " + Room?.CurrentRoom?.Name);
        if (networkOff)
        {
            loaderAnime?.StopLoaderAnimation();
            ShowBlank(false);
            networkOff = false;
            StartRoutine(nameof(localizePlayer));
            return;
        }

        if (player is null)
        {
            SpawnPlayer();
        }

        if (teamName.Length == 0 && Room is { } room)
        {
            teamName = TeamNames.Of(room.LocalPlayer.Team);
        }
    }

    private void OnConnectedToMaster()
    {
        Log.Info("Connected to Server");
        if (networkOff)
        {
            LogFeedback("ReJoining Room...");
        }
    }

    /// <summary>The connection went: keep the soldier's place and try to take the seat back until its time is up.</summary>
    private void OnDisconnected(DisconnectCause cause, string reason)
    {
        playerFinal.Clear();
        if (leaveroom || rematch || cause == DisconnectCause.DisconnectByClientLogic)
        {
            return;
        }

        double now = Time.RealTimeAsDouble;
        if (!networkOff)
        {
            networkOff = true;
            loaderAnime?.StartLoaderAnimation();
            LogFeedback("ReConnecting...");
            ShowBlank(true);
            if (player is not null)
            {
                playerPosition = player.Transform.LocalPosition;
                playerRotation = Rotations.ToEuler(player.Transform.LocalRotation);
                playerHealth = player.GetComponent<NetworkHealth>()?.playerHealth ?? 0f;
            }

            rejoinDeadline = now + (NetworkSession.PlayerTtlMilliseconds / 1000.0);
        }

        timer = (float)(rejoinDeadline - now);
        if (timer <= 0f)
        {
            BackToMenu(ServerGoneNotice);
            return;
        }

        StartRoutine(nameof(Reconnect));
    }

    /// <summary>The server answered a rejoin with no seat to give back: waiting longer cannot help.</summary>
    private void OnRejoinFailed(JoinFailedInfo failure)
    {
        if (networkOff)
        {
            Log.Info("Could not take the seat back: " + failure.Message);
            client?.Disconnect();
            BackToMenu(RoomGoneNotice);
        }
    }

    /// <summary>Gives the match up: to the menu, which tells the player why.</summary>
    private void BackToMenu(string notice)
    {
        Log.Warning(notice);
        StopRoutine(nameof(Reconnect));
        loaderAnime?.StopLoaderAnimation();
        Time.TimeScale = 1f;
        ScreenNotice.ShowAfterSceneLoad(notice);
        World.Scenes.Load(MenuScene);
    }

    /// <summary>One attempt a second, in real time, so that a paused or slow game spends the same minute.</summary>
    private IEnumerator Reconnect()
    {
        yield return Wait.RealSeconds(1f);
        client?.ReconnectAndRejoin();
    }

    private void ShowBlank(bool on)
    {
        if (blankImage is not null)
        {
            blankImage.Enabled = on;
            blankImage.SceneObject.SetActive(on);
        }
    }

    /// <summary>Back in the seat: the soldier stands where it stood, with the health it had.</summary>
    private IEnumerator localizePlayer()
    {
        yield return null;
        if (player is not null && !player.IsDestroyed)
        {
            player.Transform.LocalPosition = playerPosition;
            player.Transform.LocalRotation = Rotations.FromEuler(playerRotation);
            player.GetComponent<NetworkHealth>()?.SetHealth(playerHealth);
        }

        LogFeedback("");
    }

    private void OnLeftRoom()
    {
        Log.Info("Left Room");
        if (rematch)
        {
            World.Scenes.Load(RematchScene);
        }
        else if (leaveroom)
        {
            World.Scenes.Load(MenuScene);
        }
    }

    /// <summary>"Waiting For Other Player" with one, two, then three dots, half a second each, over and over.</summary>
    private IEnumerator LoadingTextAnim()
    {
        while (true)
        {
            for (int dots = 1; dots <= WaitingDots; dots++)
            {
                if (wiatingText is not null)
                {
                    wiatingText.Text = WaitingTexts[dots - 1];
                }

                yield return Wait.Seconds(WaitingDotSeconds);
            }
        }
    }
}
