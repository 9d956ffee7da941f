/*
 * Defines the server subcommand and carries it from option parsing to an exit code. Create
 * declares the options with their validators and sets the action, which resolves the shared
 * directory through Shared if one was asked for, packs everything into DedicatedServerOptions and
 * calls Run. Run puts those options in a generic host, starts DedicatedServer in it and blocks
 * until the host stops. An unusable secret or a port that cannot be opened prints one line to
 * standard error and returns 1; a normal stop returns 0.
 */
using System.CommandLine;
using System.Net;
using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace FrontierSiege.App;

/// <summary>`frontier-siege server`: a dedicated room server that runs until Ctrl+C or SIGTERM.</summary>
internal static class ServerCommand
{
    /// <summary>Where the seat ticket secret is read from when no --ticket-secret-file is given.</summary>
    public const string SecretVariable = "FRONTIER_SIEGE_TICKET_SECRET";

    /// <summary>
    /// The validators and the action read values through the option objects made here, so a new
    /// option must also be added to the command's own list further down to be recognised.
    /// </summary>
    public static Command Create()
    {
        var directory = new Option<string?>("--directory") { Description = "Share rooms with other servers through the Redis at redis://HOST:PORT." };
        var publicAddress = new Option<string?>("--public-address") { Description = "HOST:PORT where players reach this server; needed with --directory." };
        var secretFile = new Option<FileInfo?>("--ticket-secret-file") { Description = $"File holding the secret all servers of a directory share to sign seat tickets; without it, the {SecretVariable} environment variable." };
        // An option without a default has no result when it is left out, so this check runs only
        // if --directory was typed.
        directory.Validators.Add(result =>
        {
            if (!RedisRoomDirectory.TryParseEndpoint(result.GetValueOrDefault<string?>() ?? string.Empty, out _))
            {
                result.AddError("--directory takes redis://HOST:PORT, such as redis://127.0.0.1:6379.");
            }
        });
        publicAddress.Validators.Add(result =>
        {
            if (!ServerAddress.TryParse(result.GetValueOrDefault<string?>(), out _))
            {
                result.AddError("--public-address takes HOST:PORT, such as 203.0.113.5:27015 or rooms1.example.org:27015.");
            }
        });
        var port = new Option<int>("--port") { Description = "UDP port to listen on.", Required = true };
        var bind = new Option<string>("--bind") { Description = "Address to listen on; 0.0.0.0 is every address.", DefaultValueFactory = _ => "0.0.0.0" };
        var maxRooms = new Option<int>("--max-rooms") { Description = "Most rooms open at once.", DefaultValueFactory = _ => 1000 };
        var metricsPort = new Option<int?>("--metrics-port") { Description = "Serve Prometheus metrics over HTTP on this TCP port, at /metrics." };
        // The default comes from a fresh DoorOptions, so a changed default in that type reaches
        // the command line without a second number to keep in step.
        var perAddress = new Option<int>("--connections-per-address")
        {
            Description = "Most connections from one IP address; raise it for a load run of many bots from one machine.",
            DefaultValueFactory = _ => new DoorOptions().ConnectionsPerAddress,
        };
        // Port 0, which would let the system pick a free port, is refused as well, so the port is
        // one the operator named.
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 65535)
            {
                result.AddError("--port must be from 1 to 65535.");
            }
        });
        // Null matches neither bound, so leaving the option out passes, while 0 and 65536 are
        // errors.
        metricsPort.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is < 1 or > 65535)
            {
                result.AddError("--metrics-port must be from 1 to 65535.");
            }
        });
        maxRooms.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
            {
                result.AddError("--max-rooms must be 1 or more.");
            }
        });
        perAddress.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
            {
                result.AddError("--connections-per-address must be 1 or more.");
            }
        });
        // Only a literal address passes, IPv4 or IPv6; a host name such as localhost does not. The
        // action calls IPAddress.Parse on the same text and relies on this check for it not to
        // throw.
        bind.Validators.Add(result =>
        {
            if (!IPAddress.TryParse(result.GetValueOrDefault<string>(), out _))
            {
                result.AddError("--bind takes an IP address, such as 0.0.0.0 or 127.0.0.1.");
            }
        });

        var command = new Command("server", "Run a dedicated room server.") { port, bind, maxRooms, metricsPort, perAddress, directory, publicAddress, secretFile };
        // This rule joins two options, so it sits on the command. It goes one way:
        // --public-address alone is accepted, but the address reaches the server options only
        // through a shared directory.
        command.Validators.Add(result =>
        {
            if (result.GetValue(directory) is not null && result.GetValue(publicAddress) is null)
            {
                result.AddError("--directory needs --public-address: the HOST:PORT other servers send players to.");
            }
        });
        command.SetAction(parse =>
        {
            // The public address cannot be null here, because the command's validator refuses
            // --directory without it.
            var shared = parse.GetValue(directory) is { } url ? Shared(url, parse.GetValue(publicAddress)!, parse.GetValue(secretFile)) : null;
            // A null here can mean that no directory was asked for or that Shared failed. Only the
            // second ends the command, and Shared has already printed the reason.
            if (parse.GetValue(directory) is not null && shared is null)
            {
                return 1;
            }

            return Run(new DedicatedServerOptions(
                IPAddress.Parse(parse.GetValue(bind)!),
                parse.GetValue(port),
                parse.GetValue(metricsPort),
                new ServerOptions { MaxRooms = parse.GetValue(maxRooms), PublicAddress = shared?.PublicAddress ?? string.Empty },
                new DoorOptions { ConnectionsPerAddress = parse.GetValue(perAddress) },
                shared));
        });
        return command;
    }

    /// <summary>The directory settings, with the secret read from its file or the environment; null after saying what is missing.</summary>
    private static SharedDirectory? Shared(string url, string publicAddress, FileInfo? secretFile)
    {
        string? secret;
        try
        {
            // Trimming drops the line break that editors tend to leave at the end of a file; kept,
            // it would make this secret differ from the same one on another server. The
            // environment value is used exactly as it stands. Of the two sources, only the file
            // read raises the exceptions caught below, so secretFile is not null in the handler.
            secret = secretFile is null ? Environment.GetEnvironmentVariable(SecretVariable) : File.ReadAllText(secretFile.FullName).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The seat ticket secret could not be read from {secretFile!.FullName} ({e.Message}).");
            return null;
        }

        // The length is counted in UTF-8 bytes, not characters, so an é counts as two. The null
        // test comes first because GetByteCount throws on null.
        if (string.IsNullOrEmpty(secret) || System.Text.Encoding.UTF8.GetByteCount(secret) < SeatTickets.MinSecretBytes)
        {
            Console.Error.WriteLine($"--directory needs a seat ticket secret of at least {SeatTickets.MinSecretBytes} bytes, the same on every server: put it in {SecretVariable} or in a file named by --ticket-secret-file.");
            return null;
        }

        // The result can be ignored because the option's validator has already accepted this text.
        // The address passed on is the one the parser gives back, not the raw text.
        ServerAddress.TryParse(publicAddress, out var address);
        return new SharedDirectory(url, address, new SeatTickets(secret));
    }

    /// <summary>
    /// Blocks for the life of the server. An exception thrown while a hosted service starts comes
    /// out of the host's Run call, which is how a port already in use reaches the handlers below.
    /// </summary>
    private static int Run(DedicatedServerOptions options)
    {
        var builder = Host.CreateApplicationBuilder();
        // The host builder comes with log providers of its own; clearing them leaves the one-line
        // console set up next as the only one configured here.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        // Registered as a singleton so that the container can supply these options to the hosted
        // service.
        builder.Services.AddSingleton(options);
        builder.Services.AddHostedService<DedicatedServer>();
        // The two exception types are kept apart so that the message names the option to change:
        // the UDP port and bind address, or the metrics port. Neither type derives from the other,
        // so the order of the handlers does not matter.
        try
        {
            builder.Build().Run();
            return 0;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"The room server could not listen on {options.Bind}:{options.Port} ({e.Message}); pick another --port or --bind.");
            return 1;
        }
        catch (HttpListenerException e)
        {
            Console.Error.WriteLine($"The metrics could not be served on port {options.MetricsPort} ({e.Message}); pick another --metrics-port.");
            return 1;
        }
    }
}

/// <summary>
/// Everything the command line settled for one server run. A null MetricsPort means no metrics port
/// was given, and a null Directory means the server does not share its rooms.
/// </summary>
internal sealed record DedicatedServerOptions(IPAddress Bind, int Port, int? MetricsPort, ServerOptions Server, DoorOptions Door, SharedDirectory? Directory = null);

/// <summary>A directory shared with other servers; the tickets hold the secret, which is never printed.</summary>
internal sealed class SharedDirectory(string url, string publicAddress, SeatTickets tickets)
{
    public string Url { get; } = url;
    public string PublicAddress { get; } = publicAddress;
    public SeatTickets Tickets { get; } = tickets;
}
