using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FrontierSiege.Game.Tests.Services;

/// <summary>
/// A web form on this machine for one test: it takes HTTP requests on a free loopback port, keeps each body, and
/// answers with the given status, or never answers at all. Given a place to send the post on to, the form's own
/// address answers with that status and the place as its location, and any other path answers 200.
/// </summary>
public sealed class LoopbackForm : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly int status;
    private readonly bool answers;
    private readonly string? sendOnTo;
    private readonly Task serving;

    public LoopbackForm(int status = 200, bool answers = true, string? sendOnTo = null)
    {
        this.status = status;
        this.answers = answers;
        this.sendOnTo = sendOnTo;
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/formResponse";

    /// <summary>The request lines (method, path, version) and bodies received, in order.</summary>
    public List<(string RequestLine, string ContentType, string Body)> Requests { get; } = [];

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Stopping the listener ends the accept with an error; nothing is left to do.
        }

        stop.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            using var stream = client.GetStream();
            var (line, type, body) = await ReadRequestAsync(stream);
            lock (Requests)
            {
                Requests.Add((line, type, body));
            }

            if (!answers)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }

            bool atForm = line.Split(' ') is [_, "/formResponse", ..];
            string answerLine = sendOnTo is null ? $"{status} {(status == 200 ? "OK" : "Error")}" : atForm ? $"{status} Moved" : "200 OK";
            string location = sendOnTo is not null && atForm ? $"Location: {sendOnTo}\r\n" : "";
            byte[] answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {answerLine}\r\n{location}Content-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(answer, stop.Token);
        }
    }

    private async Task<(string Line, string ContentType, string Body)> ReadRequestAsync(NetworkStream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headerEnd = -1;
        int length = 0;
        string head = "";
        while (headerEnd < 0 || received.Count < headerEnd + length)
        {
            int read = await stream.ReadAsync(buffer, stop.Token);
            if (read == 0)
            {
                break;
            }

            received.AddRange(buffer.AsSpan(0, read).ToArray());
            if (headerEnd < 0)
            {
                head = Encoding.ASCII.GetString([.. received]);
                int blank = head.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (blank >= 0)
                {
                    headerEnd = blank + 4;
                    head = head[..blank];
                    length = int.Parse(Header(head, "Content-Length") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }

        string body = headerEnd < 0 ? "" : Encoding.UTF8.GetString([.. received.Skip(headerEnd)]);
        return (head.Split("\r\n")[0], Header(head, "Content-Type") ?? "", body);
    }

    private static string? Header(string head, string name)
    {
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            {
                return line[(name.Length + 1)..].Trim();
            }
        }

        return null;
    }
}
