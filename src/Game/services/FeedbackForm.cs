using System.Net;

namespace FrontierSiege.Game.Services;

/// <summary>
/// The feedback form as the hosted web form expects it: six URL-encoded fields in a fixed order, posted to the
/// form's submission address. Only https addresses are used, and plain http to this machine only (for tests).
/// </summary>
public static class FeedbackForm
{
    public const string EmailKey = "emailAddress";
    public const string MessageKey = "entry.147677862";
    public const string DeviceIdKey = "entry.662329521";
    public const string DeviceModelKey = "entry.1716719720";
    public const string EmptyKey = "entry.506761781";
    public const string OperatingSystemKey = "entry.237705667";

    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // Each post brings its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The fields of one post, in the order the form reads them.</summary>
    public static KeyValuePair<string, string>[] Fields(string message, string address, DeviceFacts device) =>
    [
        new(EmailKey, address),
        new(MessageKey, message),
        new(DeviceIdKey, device.Identifier),
        new(DeviceModelKey, device.Model),
        new(EmptyKey, ""),
        new(OperatingSystemKey, device.OperatingSystem),
    ];

    /// <summary>
    /// The address as a usable submission endpoint: absolute https, or http to a loopback host. Otherwise false,
    /// with the reason in <paramref name="problem"/>.
    /// </summary>
    public static bool TryGetEndpoint(string? address, out Uri endpoint, out string problem)
    {
        endpoint = null!;
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "no feedback form address is set up for this build";
            return false;
        }

        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed) || parsed.Host.Length == 0)
        {
            problem = "the feedback form address is not an absolute web address";
            return false;
        }

        bool allowed = parsed.Scheme == Uri.UriSchemeHttps || (parsed.Scheme == Uri.UriSchemeHttp && IsLoopback(parsed));
        if (!allowed)
        {
            problem = $"the feedback form address must use https (plain http only to this machine), not {parsed.Scheme}://{parsed.Host}";
            return false;
        }

        endpoint = parsed;
        problem = "";
        return true;
    }

    /// <summary>
    /// Posts the fields and completes with null on a success answer, or with what went wrong: no connection, an
    /// error answer, or no answer within <paramref name="timeout"/>. The task never faults.
    /// </summary>
    public static async Task<string?> PostAsync(Uri endpoint, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var response = await Client.PostAsync(endpoint, content, deadline.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : $"the form answered {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return $"the form did not answer within {timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException exception)
        {
            return "the form could not be reached: " + exception.Message;
        }
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
