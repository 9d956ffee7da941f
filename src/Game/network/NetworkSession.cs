using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// This game's one way into rooms: the room client, polled once a frame on the main thread (the only place its
/// callbacks fire), the server it talks to, and the scene copies of the objects spawned over the network. It
/// lives as long as its world, across scene loads. The copies of other players' objects are made only while a
/// match scene takes them (<see cref="AcceptSpawns"/>): spawns that arrive in the menu or on the way to the match,
/// the cached ones of a room just joined included, wait for it.
/// </summary>
public sealed class NetworkSession : WorldSystem
{
    /// <summary>The game version both entry components connect with: only players of one version meet.</summary>
    public const string GameVersion = "1";

    /// <summary>Rooms hold four players, two a side.</summary>
    public const byte MaxPlayersPerRoom = 4;

    /// <summary>A player who drops out keeps its seat, team and soldier this long.</summary>
    public const int PlayerTtlMilliseconds = 60000;

    private readonly Dictionary<int, SceneObject> copies = [];
    private RoomClient? client;
    private bool acceptSpawns;

    /// <summary>Makes a room client over the transport this game uses; set by the host of the world.</summary>
    public Func<RoomClient>? ClientFactory { get; set; }

    /// <summary>The room server's "host:port"; empty until the player hosts or names one.</summary>
    public string ServerAddress { get; set; } = "";

    /// <summary>Starts a room server inside this process and returns its address; null where the host offers none.</summary>
    public Func<string>? HostServer { get; set; }

    /// <summary>
    /// Whether the device can reach the network. A desktop's own network state says little about a room server
    /// (the loopback one needs none), so by default it is always reachable and a lost server shows as a
    /// disconnect; hosts and tests may say otherwise.
    /// </summary>
    public Func<bool> IsReachable { get; set; } = () => true;

    /// <summary>The room client, made on first use.</summary>
    public RoomClient Client => client ??= (ClientFactory ?? throw new InvalidOperationException("No room client can be made: the game's host set no transport.")).Invoke();

    /// <summary>True once a client exists and is in a room.</summary>
    public bool InRoom => client?.InRoom ?? false;

    public static NetworkSession Of(World world) => world.GetSystem<NetworkSession>() ?? world.AddSystem(new NetworkSession());

    /// <summary>The session of a world that has one, without making it.</summary>
    public static NetworkSession? Find(World world) => world.GetSystem<NetworkSession>();

    /// <summary>The room server to use: the one named, or one started here for the player who hosts.</summary>
    public string EnsureServer()
    {
        if (ServerAddress.Length == 0 && HostServer is not null)
        {
            ServerAddress = HostServer();
        }

        return ServerAddress;
    }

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

    /// <summary>Spawns an object owned by this player for the whole room and makes its copy here; null outside a room.</summary>
    public SceneObject? Spawn(string templateName, Vector3 position, Quaternion rotation)
    {
        if (client?.Spawn(templateName, position, rotation) is not { } view)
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

        if (!subscribed)
        {
            client.ObjectSpawned += OnObjectSpawned;
            client.ObjectRemoved += OnObjectRemoved;
            client.LevelLoadRequested += OnLevelLoadRequested;
            subscribed = true;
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

    private bool subscribed;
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
