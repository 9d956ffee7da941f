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

    /// <summary>
    /// The settings-store key of the form's submission address (a string; empty or absent: no form is set up, and a
    /// send fails and says so in the log). <c>--feedback-url</c> sets it.
    /// </summary>
    public const string AddressKey = "FeedbackFormAddress";

    /// <summary>How many times the form's own host may send the post on before the send counts as failed.</summary>
    private const int MaxRedirects = 5;

    // Redirects are followed here, not by the library, which would follow them to any host.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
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
    /// error answer, a redirect to another host (never followed, so that the message goes nowhere else), or no
    /// answer within <paramref name="timeout"/>. A redirect on the form's own host is followed: 307 and 308 post
    /// again, the others fetch the answer page, as a browser does. The task never faults.
    /// </summary>
    public static async Task<string?> PostAsync(Uri endpoint, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            var target = endpoint;
            var method = HttpMethod.Post;
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(method, target);
                if (method == HttpMethod.Post)
                {
                    request.Content = new FormUrlEncodedContent(fields);
                }

                using var response = await Client.SendAsync(request, deadline.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is < 300 or > 399)
                {
                    return response.IsSuccessStatusCode ? null : $"the form answered {status} {response.ReasonPhrase}";
                }

                if (response.Headers.Location is not { } location)
                {
                    return $"the form answered {status} without saying where to";
                }

                var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                if (Uri.Compare(next, endpoint, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
                {
                    return $"the form sent the post on to another host ({next.Scheme}://{next.Authority}); it was not followed";
                }

                if (redirects == MaxRedirects)
                {
                    return $"the form sent the post on more than {MaxRedirects} times";
                }

                method = status is 307 or 308 ? method : HttpMethod.Get;
                target = next;
            }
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
