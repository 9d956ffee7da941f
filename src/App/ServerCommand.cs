using System.CommandLine;
using System.Net;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace FrontierSiege.App;

/// <summary>`frontier-siege server`: a dedicated room server that runs until Ctrl+C or SIGTERM.</summary>
internal static class ServerCommand
{
    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "UDP port to listen on.", Required = true };
        var bind = new Option<string>("--bind") { Description = "Address to listen on; 0.0.0.0 is every address.", DefaultValueFactory = _ => "0.0.0.0" };
        var maxRooms = new Option<int>("--max-rooms") { Description = "Most rooms open at once.", DefaultValueFactory = _ => 1000 };
        var metricsPort = new Option<int?>("--metrics-port") { Description = "Serve Prometheus metrics over HTTP on this TCP port, at /metrics." };
        var perAddress = new Option<int>("--connections-per-address")
        {
            Description = "Most connections from one IP address; raise it for a load run of many bots from one machine.",
            DefaultValueFactory = _ => new DoorOptions().ConnectionsPerAddress,
        };
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 65535)
            {
                result.AddError("--port must be from 1 to 65535.");
            }
        });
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
        bind.Validators.Add(result =>
        {
            if (!IPAddress.TryParse(result.GetValueOrDefault<string>(), out _))
            {
                result.AddError("--bind takes an IP address, such as 0.0.0.0 or 127.0.0.1.");
            }
        });

        var command = new Command("server", "Run a dedicated room server.") { port, bind, maxRooms, metricsPort, perAddress };
        command.SetAction(parse => Run(new DedicatedServerOptions(
            IPAddress.Parse(parse.GetValue(bind)!),
            parse.GetValue(port),
            parse.GetValue(metricsPort),
            new ServerOptions { MaxRooms = parse.GetValue(maxRooms) },
            new DoorOptions { ConnectionsPerAddress = parse.GetValue(perAddress) })));
        return command;
    }

    private static int Run(DedicatedServerOptions options)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddHostedService<DedicatedServer>();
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

internal sealed record DedicatedServerOptions(IPAddress Bind, int Port, int? MetricsPort, ServerOptions Server, DoorOptions Door);
