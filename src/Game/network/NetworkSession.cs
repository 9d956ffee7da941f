using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Game.Network;

/// <summary>
/// This game's one way into rooms: the room client, polled once a frame on the main thread (the only place its
/// callbacks fire), the server it talks to and, for the player who hosts, the room server running inside the
/// game, and the scene copies of the objects spawned over the network. It lives as long as its world, across
/// scene loads. The copies of other players' objects are made only while a
/// match scene takes them (<see cref="AcceptSpawns"/>): spawns that arrive in the menu or on the way to the match,
/// the cached ones of a room just joined included, wait for it.
/// </summary>
public sealed class NetworkSession : WorldSystem, IDisposable
{
    /// <summary>The game version every way into a room connects with: only players of one version meet.</summary>
    public const string GameVersion = "1";

    /// <summary>The settings-store key of the last address the player joined (or --server gave).</summary>
    public const string AddressKey = "ServerAddress";

    /// <summary>Rooms hold four players, two a side.</summary>
    public const byte MaxPlayersPerRoom = 4;

    /// <summary>A player who drops out keeps its seat, team and soldier this long.</summary>
    public const int PlayerTtlMilliseconds = 60000;

    private readonly Dictionary<int, SceneObject> copies = [];
    private RoomClient? client;
    private string? address;
    private bool acceptSpawns;

    /// <summary>Makes a room client: over UDP unless a test gives its own network.</summary>
    public Func<RoomClient> ClientFactory { get; set; } = () => new RoomClient(new LiteNetClientTransport());

    /// <summary>The room server inside this game, while this player hosts.</summary>
    public EmbeddedServer? Server { get; private set; }

    /// <summary>The address the client connects to: the hosted server's, the one joined, else the one last used.</summary>
    public string Address
    {
        get => address ?? World.Store.GetString(AddressKey);
        private set => address = value;
    }

    /// <summary>The room server named when the game started (--server): hosting then opens a room there instead.</summary>
    public string? GivenServer { get; set; }

    /// <summary>The address others give to join: the local network's when the hosted server lets it in, else <see cref="Address"/>.</summary>
    public string JoinAddress => Server?.LocalNetworkAddress ?? Address;

    /// <summary>
    /// Whether the device can reach the network. A desktop's own network state says little about a room server
    /// (the loopback one needs none), so by default it is always reachable and a lost server shows as a
    /// disconnect; hosts and tests may say otherwise.
    /// </summary>
    public Func<bool> IsReachable { get; set; } = () => true;

    /// <summary>The room client, made on first use.</summary>
    public RoomClient Client => client ??= ClientFactory();

    /// <summary>True once a client exists and is in a room.</summary>
    public bool InRoom => client?.InRoom ?? false;

    public static NetworkSession Of(World world) => world.GetSystem<NetworkSession>() ?? world.AddSystem(new NetworkSession());

    /// <summary>The session of a world that has one, without making it.</summary>
    public static NetworkSession? Find(World world) => world.GetSystem<NetworkSession>();

    /// <summary>Starts a room server on a free port (loopback only unless the local network is allowed) and a client for it.</summary>
    public RoomClient Host(bool allowLocalNetwork, Log log)
    {
        Close();
        Server = EmbeddedServer.Start(allowLocalNetwork, log: log.Info);
        log.Info($"Room server listening on {Server.Address}{(Server.LocalNetworkAddress is { } lan ? " and " + lan : string.Empty)}");
        Address = Server.Address;
        return Client;
    }

    /// <summary>A client for the server at "host:port"; connect it with <see cref="RoomClient.Connect"/>.</summary>
    public RoomClient Join(string serverAddress)
    {
        Close();
        Address = serverAddress;
        return Client;
    }

    /// <summary>Leaves the server and stops the one this game hosts, telling its players.</summary>
    public void Close()
    {
        client?.Disconnect();
        client?.Dispose();
        client = null;
        subscribed = null;
        Server?.Dispose();
        Server = null;
        address = null;
    }

    public void Dispose() => Close();

    /// <summary>The room created when no open room waits: no name, four players, seats kept a minute, gone when empty.</summary>
    public static RoomOptions NewRoomOptions() => new()
    {
        MaxPlayers = MaxPlayersPerRoom,
        PlayerTtlMilliseconds = PlayerTtlMilliseconds,
        EmptyRoomTtlMilliseconds = 0,
        IsOpen = true,
        IsVisible = true,
        CleanupCacheOnLeave = true,
        PublishUserId = true,
    };

    /// <summary>
    /// Readies the player's properties for a new room: "Health" back at the maximum, so that the one an earlier
    /// match left (0 after an elimination), which the client sends again on joining, counts no one out.
    /// </summary>
    public void PrepareToJoin() =>
        Client.SetLocalProperties(new Dictionary<string, object?> { [NetworkHealth.HealthKey] = NetworkHealth.MaxHealth });

    /// <summary>The scene copy of a network object, if there is one in this scene.</summary>
    public SceneObject? CopyOf(int viewId) => copies.GetValueOrDefault(viewId);

    /// <summary>
    /// From now on, and for every object already known, a copy is made in the current scene; until the next scene
    /// load.
    /// </summary>
    public void AcceptSpawns()
    {
        acceptSpawns = true;
        if (client is null)
        {
            return;
        }

        foreach (var view in client.Views)
        {
            if (!copies.ContainsKey(view.ViewId))
            {
                MakeCopy(view);
            }
        }
    }

    /// <summary>
    /// Spawns an object owned by this player (or by <paramref name="owner"/>, a bot this master plays) for the whole
    /// room and makes its copy here; null outside a room.
    /// </summary>
    public SceneObject? Spawn(string templateName, Vector3 position, Quaternion rotation, NetPlayer? owner = null)
    {
        if (client?.Spawn(templateName, position, rotation, owner) is not { } view)
        {
            return null;
        }

        return MakeCopy(view);
    }

    /// <summary>Removes a network object everywhere, this copy included.</summary>
    public void Remove(SceneObject copy)
    {
        if (copy.GetComponent<NetworkViewLink>() is { View: { } view })
        {
            client?.Remove(view.ViewId);
            copies.Remove(view.ViewId);
        }

        World.Destroy(copy);
    }

    protected override void OnFrame()
    {
        if (client is null)
        {
            return;
        }

        if (subscribed != client)
        {
            client.ObjectSpawned += OnObjectSpawned;
            client.ObjectRemoved += OnObjectRemoved;
            client.LevelLoadRequested += OnLevelLoadRequested;
            client.ViewControlChanged += OnViewControlChanged;
            subscribed = client;
        }

        client.Poll();
    }

    /// <summary>
    /// The old scene's copies went with it. A match scene asks for copies while it is being built, which is before
    /// this notice; it keeps taking them.
    /// </summary>
    protected override void OnSceneLoaded(string sceneName)
    {
        foreach (var (viewId, copy) in copies)
        {
            if (copy.IsDestroyed)
            {
                copies.Remove(viewId);
            }
        }

        acceptSpawns = NetworkGameManager.instant is { IsDestroyed: false };
    }

    private RoomClient? subscribed;
    private NetworkView? spawning;

    /// <summary>The view of the copy being made now, for its link to take.</summary>
    internal NetworkView? TakeSpawning()
    {
        var view = spawning;
        spawning = null;
        return view;
    }

    private void OnObjectSpawned(NetworkView view)
    {
        if (acceptSpawns && !copies.ContainsKey(view.ViewId))
        {
            MakeCopy(view);
        }
    }

    private void OnObjectRemoved(NetworkView view)
    {
        if (!copies.Remove(view.ViewId, out var copy) || copy.IsDestroyed)
        {
            return;
        }

        if (copy.GetComponent<NetworkPlayerManager>() is { } soldier)
        {
            soldier.FadeAndRemove();
        }
        else
        {
            World.Destroy(copy);
        }
    }

    /// <summary>A bot's soldier changed hands with the mastership: its copy here starts or stops driving it.</summary>
    private void OnViewControlChanged(NetworkView view)
    {
        if (copies.GetValueOrDefault(view.ViewId) is { IsDestroyed: false } copy)
        {
            copy.GetComponent<NetworkViewLink>()?.ControlChanged();
            copy.GetComponent<Bots.BotBrain>()?.ControlChanged();
        }
    }

    private void OnLevelLoadRequested(string level)
    {
        if (client is { AutomaticallySyncScene: true } && World.Scenes.Exists(level))
        {
            World.Scenes.Load(level);
        }
    }

    private SceneObject? MakeCopy(NetworkView view)
    {
        if (World.Resources.Load<SceneObject>(view.TemplateName) is not { } template)
        {
            World.Log.Error("No template named " + view.TemplateName + " to copy a network object from.");
            return null;
        }

        // The copy's components are created inside the spawn; its link takes the view from here as it is created,
        // so that every component knows whose object it is from its first call on.
        spawning = view;
        try
        {
            var copy = World.Spawn(template, view.SpawnPosition, view.SpawnRotation);
            copies[view.ViewId] = copy;
            return copy;
        }
        finally
        {
            spawning = null;
        }
    }
}
