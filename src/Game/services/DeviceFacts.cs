using System.Runtime.InteropServices;
using FrontierSiege.Engine.Storage;

namespace FrontierSiege.Game.Services;

/// <summary>
/// What the game tells about the machine it runs on: an identifier made up on the first start and kept in the
/// settings file (so it stays the same from run to run and names nothing about the player), the model and the
/// operating system.
/// </summary>
public sealed record DeviceFacts(string Identifier, string Model, string OperatingSystem)
{
    public const string IdentifierKey = "DeviceIdentifier";

    private const string LinuxModelFile = "/sys/devices/virtual/dmi/id/product_name";

    public static DeviceFacts Of(SettingsStore store) =>
        new(KeptIdentifier(store), ModelName(), RuntimeInformation.OSDescription);

    private static string KeptIdentifier(SettingsStore store)
    {
        string identifier = store.GetString(IdentifierKey);
        if (identifier.Length == 0)
        {
            identifier = Guid.NewGuid().ToString("N");
            store.SetString(IdentifierKey, identifier);
        }

        return identifier;
    }

    private static string ModelName()
    {
        if (System.OperatingSystem.IsLinux())
        {
            try
            {
                string product = File.ReadAllText(LinuxModelFile).Trim();
                if (product.Length > 0)
                {
                    return product;
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Containers and some machines do not expose it; the generic name below serves.
            }
        }

        return RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + " desktop";
    }
}
