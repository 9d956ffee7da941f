using System.Globalization;

namespace FrontierSiege.Net.Transport;

/// <summary>Server addresses as players type them: "host:port".</summary>
public static class ServerAddress
{
    /// <summary>True for a host name or IP address, a colon and a port from 1 to 65535; gives it trimmed.</summary>
    public static bool TryParse(string? text, out string address)
    {
        address = (text ?? string.Empty).Trim();
        var colon = address.LastIndexOf(':');
        return colon > 0
            && int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is >= 1 and <= 65535
            && !address.AsSpan(0, colon).ContainsAny(" /\\@");
    }
}
