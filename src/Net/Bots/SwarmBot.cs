using System.Numerics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Bots;

/// <summary>Where a bot is in its life: waiting to go in, on its way into a room, playing, leaving, or gone.</summary>
public enum BotPhase
{
    Idle,
    Entering,
    Playing,
    Leaving,
    Stopped,
}

/// <summary>
/// One protocol-only player: it finds a room the way the game does (join at random, create one when none is open),
/// but creates only while it holds the swarm's turn to create, after a fresh join at random under that turn failed
/// too: bots looking at once would otherwise each open a room where one would do. It takes the smaller team,
/// spawns a soldier, walks it round a circle on its team's side streaming its state, and shoots once a second,
/// lowering the health of a standing enemy. A bot knocked to 0 stands up again at full health. Everything runs
/// inside <see cref="Step"/>, on the swarm's thread.
/// </summary>
public sealed class SwarmBot
{
    private const string HealthKey = RoomServer.HealthKey;
    private const float FullHealth = 100f;
    private const int ShotDamage = 10;
    private const long ShotIntervalMilliseconds = 1000;
    private const long FiringMilliseconds = 300;
    private const long RetryMilliseconds = 1000;
    private const long WaitForTurnMilliseconds = 50;
    private const float WalkRadius = 6f;
    private const float WalkRadiansPerSecond = 0.8f;

    // Boxed once: a shot writes one of these, so the steady loop boxes nothing.
    private static readonly object[] HealthValues = [.. Enumerable.Range(0, (int)FullHealth / ShotDamage + 1).Select(i => (object)(float)(i * ShotDamage))];
    private static readonly Dictionary<string, object?> StandUp = new() { [HealthKey] = FullHealth };

    private readonly BotSwarmOptions options;
    private readonly IClock clock;
    private readonly RoomCreationTurn turn;
    private readonly CountingTransport transport;
    private readonly Dictionary<string, object?> shot = new() { [HealthKey] = null };
    private readonly float phase;
    private NetworkView? soldier;
    private long nextShotAt;
    private long firingUntil;
    private long retryAt = -1;
    private bool leftRoomAsked;
    private bool lostItsRoom;

    internal SwarmBot(int index, BotSwarmOptions options, IClientTransport inner, IClock clock, RoomCreationTurn turn)
    {
        this.options = options;
        this.clock = clock;
        this.turn = turn;
        transport = new CountingTransport(inner);
        Client = new RoomClient(transport, clock) { NickName = $"BOT{index + 1:D4}" };
        phase = index * 2.399f;
        Client.ConnectedToMaster += OnConnectedToMaster;
        Client.JoinRandomFailed += OnJoinRandomFailed;
        Client.CreateRoomFailed += OnRefused;
        Client.JoinRoomFailed += OnRefused;
        Client.JoinedRoom += OnJoinedRoom;
        Client.LeftRoom += OnLeftRoom;
        Client.Disconnected += OnDisconnected;
    }

    public RoomClient Client { get; }

    public BotPhase Phase { get; private set; }

    /// <summary>Bytes of messages received and sent since the bot was made.</summary>
    public long BytesIn => transport.BytesIn;

    public long BytesOut => transport.BytesOut;

    /// <summary>Joins and creates the server refused, other than "no open room", which only means "create one".</summary>
    public int Refused { get; private set; }

    /// <summary>Connections the server ended or that were lost before the bot was told to leave; the bot then comes in again.</summary>
    public int Dropped { get; private set; }

    /// <summary>
    /// Times the bot lost its room with its connection (its server gone or unreachable) and then sat in a room again,
    /// found afresh through the server it enters by.
    /// </summary>
    public int Rejoined { get; private set; }

    /// <summary>Connect attempts that never reached the server.</summary>
    public int Unreachable { get; private set; }

    public bool EverConnected { get; private set; }

    /// <summary>True once the bot has stopped, having left its room as a leaver (no seat kept) and closed its connection itself.</summary>
    public bool LeftCleanly { get; private set; }

    internal void Enter()
    {
        Phase = BotPhase.Entering;
        Client.Connect(options.Address, options.GameVersion);
    }

    /// <summary>Leaves the room (giving the seat up), then disconnects; <see cref="Step"/> carries it through.</summary>
    internal void Leave()
    {
        if (Phase is BotPhase.Stopped or BotPhase.Leaving)
        {
            return;
        }

        Phase = BotPhase.Leaving;
        LeftCleanly = true;
        GiveUpTurn();
        if (Client.State == ClientState.Disconnected)
        {
            Phase = BotPhase.Stopped;
        }
        else if (Client.LeaveRoom(becomeInactive: false))
        {
            leftRoomAsked = true;
        }
        else if (Client.State != ClientState.Joining)
        {
            Client.Disconnect();
        }
    }

    internal void Step(long now, PacketWriter writer)
    {
        Client.Poll();
        switch (Phase)
        {
            case BotPhase.Entering when retryAt >= 0 && now >= retryAt && Client.State == ClientState.ConnectedToMaster:
                retryAt = -1;
                Client.JoinRandomRoom();
                break;
            case BotPhase.Playing when soldier is not null:
                Play(now, writer);
                break;
            case BotPhase.Leaving when Client.State is ClientState.ConnectedToMaster or ClientState.Joined && !leftRoomAsked:
                // A join that was under way when the bot was told to leave has ended: leave what it led to.
                if (!Client.LeaveRoom(becomeInactive: false))
                {
                    Client.Disconnect();
                }

                leftRoomAsked = true;
                break;
        }
    }

    private void Play(long now, PacketWriter writer)
    {
        if (Client.LocalPlayer.CustomProperties.GetValueOrDefault(HealthKey) is float health and <= 0f)
        {
            Client.SetLocalProperties(StandUp);
        }

        if (now >= nextShotAt)
        {
            nextShotAt = now + ShotIntervalMilliseconds;
            firingUntil = now + FiringMilliseconds;
            EvenTeams();
            Shoot();
        }

        var team = Client.LocalPlayer.Team;
        var angle = phase + (now * 0.001f * WalkRadiansPerSecond);
        var centre = team == Team.Blue ? 20f : -20f;

        // The game's soldier state, field for field: position, facing, walk and strafe, walking, firing and dead
        // flags, weapon in hand, grenades left.
        writer.Reset();
        writer.WriteFloat(centre + (MathF.Cos(angle) * WalkRadius));
        writer.WriteFloat(0f);
        writer.WriteFloat(MathF.Sin(angle) * WalkRadius);
        writer.WriteFloat(-angle * 180f / MathF.PI);
        writer.WriteFloat(1f);
        writer.WriteFloat(0f);
        writer.WriteBool(true);
        writer.WriteBool(now < firingUntil);
        writer.WriteBool(false);
        writer.WriteInt32(0);
        writer.WriteInt32(2);
        soldier!.Publish(writer.Written);
    }

    // The player lists are read by index: a foreach over the read-only list would box its enumerator every shot.

    /// <summary>
    /// Two bots that joined at once can both take the team that was smaller then; the later of the larger team
    /// crosses over, so teams differ by one at most.
    /// </summary>
    private void EvenTeams()
    {
        var own = Client.LocalPlayer.Team;
        var mine = 0;
        var theirs = 0;
        var latest = true;
        var players = Client.PlayerList;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            mine += p.Team == own ? 1 : 0;
            theirs += IsEnemy(p, own) ? 1 : 0;
            latest &= p.Team != own || p.ActorNumber <= Client.LocalPlayer.ActorNumber;
        }

        if (mine - theirs >= 2 && latest)
        {
            Client.SetTeam(own == Team.Red ? Team.Blue : Team.Red);
        }
    }

    /// <summary>
    /// A hit written as the game writes it: the victim's lower health. Each bot of a team aims at its own enemy (the
    /// n-th by actor number for the n-th of the team), so that two shooters never write the same victim's health
    /// from the same stale value, which the server would rightly refuse.
    /// </summary>
    private void Shoot()
    {
        var own = Client.LocalPlayer.Team;
        var players = Client.PlayerList;
        var rank = 0;
        var enemies = 0;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            rank += p.Team == own && p.ActorNumber < Client.LocalPlayer.ActorNumber ? 1 : 0;
            enemies += IsEnemy(p, own) ? 1 : 0;
        }

        if (enemies == 0)
        {
            return;
        }

        var aim = rank % enemies;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (IsEnemy(p, own) && aim-- == 0)
            {
                var health = p.CustomProperties.GetValueOrDefault(HealthKey) is float h ? h : FullHealth;
                if (health > 0f)
                {
                    shot[HealthKey] = HealthValues[Math.Clamp((int)MathF.Ceiling(health / ShotDamage) - 1, 0, HealthValues.Length - 1)];
                    Client.SetPlayerProperties(p, shot);
                }

                return;
            }
        }
    }

    private static bool IsEnemy(NetPlayer player, Team own) => player.Team != Team.None && player.Team != own;

    private void OnConnectedToMaster()
    {
        EverConnected = true;
        if (Phase == BotPhase.Leaving)
        {
            Client.Disconnect();
            return;
        }

        Client.SetLocalProperties(options.Properties);
        Client.SetLocalProperties(StandUp);
        Client.JoinRandomRoom();
    }

    private void OnJoinRandomFailed(JoinFailedInfo failure)
    {
        if (Phase == BotPhase.Leaving)
        {
            return;
        }

        if (failure.Code != (short)JoinFailure.NoMatch)
        {
            OnRefused(failure);
        }
        else if (turn.Holder == this)
        {
            Client.CreateRoom(options.Room);
        }
        else if (turn.Holder is null)
        {
            turn.Holder = this;
            Client.JoinRandomRoom();
        }
        else
        {
            retryAt = clock.NowMilliseconds + WaitForTurnMilliseconds;
        }
    }

    private void OnRefused(JoinFailedInfo failure)
    {
        Refused++;
        GiveUpTurn();
        retryAt = clock.NowMilliseconds + RetryMilliseconds;
    }

    private void GiveUpTurn()
    {
        if (turn.Holder == this)
        {
            turn.Holder = null;
        }
    }

    private void OnJoinedRoom()
    {
        GiveUpTurn();
        if (Phase == BotPhase.Leaving)
        {
            return;
        }

        if (lostItsRoom)
        {
            lostItsRoom = false;
            Rejoined++;
        }

        var red = 0;
        var blue = 0;
        foreach (var other in Client.PlayerListOthers)
        {
            red += other.Team == Team.Red ? 1 : 0;
            blue += other.Team == Team.Blue ? 1 : 0;
        }

        Client.SetTeam(red <= blue ? Team.Red : Team.Blue);
        soldier = Client.Spawn(options.SoldierTemplate, Vector3.Zero, Quaternion.Identity);
        nextShotAt = clock.NowMilliseconds + (long)(phase * 100 % ShotIntervalMilliseconds);
        Phase = BotPhase.Playing;
    }

    private void OnLeftRoom()
    {
        soldier = null;
        if (Phase == BotPhase.Leaving && Client.State == ClientState.ConnectedToMaster)
        {
            Client.Disconnect();
        }
    }

    private void OnDisconnected(DisconnectCause cause, string reason)
    {
        soldier = null;
        GiveUpTurn();
        if (Phase == BotPhase.Leaving)
        {
            LeftCleanly &= cause == DisconnectCause.DisconnectByClientLogic;
            Phase = BotPhase.Stopped;
            return;
        }

        if (cause == DisconnectCause.ServerUnreachable && !EverConnected)
        {
            Unreachable++;
        }
        else
        {
            Dropped++;
        }

        // Whatever the server was, the bot comes in again through the one it enters by and joins at random anew.
        lostItsRoom |= Phase == BotPhase.Playing;
        Phase = BotPhase.Idle;
    }
}

/// <summary>Which bot of a swarm may create a room now; one at a time.</summary>
internal sealed class RoomCreationTurn
{
    public SwarmBot? Holder { get; set; }
}
