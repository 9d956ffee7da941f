using System.ComponentModel;
using System.Diagnostics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

/// <summary>
/// Opens a web address in the player's browser. Only absolute http and https addresses are opened; anything
/// else (a file, a program, a script address, a relative or malformed text) is refused with a warning, so a
/// link can never start something on the machine.
/// </summary>
public static class LinkOpener
{
    /// <summary>The address as an absolute http or https link, or false.</summary>
    public static bool TryGetOpenable(string? address, out Uri link)
    {
        if (Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            link = parsed;
            return true;
        }

        link = null!;
        return false;
    }

    /// <summary>Opens the address through the platform's opener; false, with a warning, when refused or when the platform fails.</summary>
    public static bool Open(string? address, Log log)
    {
        if (!TryGetOpenable(address, out var link))
        {
            log.Warning($"Refused to open \"{address}\": only http and https links are opened.");
            return false;
        }

        try
        {
            using var process = Process.Start(new ProcessStartInfo(link.AbsoluteUri) { UseShellExecute = true });
            log.Info($"Opened {link.AbsoluteUri}");
            return true;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Couldn't open {link.AbsoluteUri}: {exception.Message}");
            return false;
        }
    }
}
