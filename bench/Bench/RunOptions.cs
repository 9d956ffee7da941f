using System.Globalization;

namespace FrontierSiege.Bench;

/// <summary>The options of the bench tool's own runs (fight, soldier-frames, kill-reward), read from their arguments.</summary>
internal static class RunOptions
{
    /// <summary>The number after <paramref name="name"/>, or <paramref name="fallback"/> when the option is not given.</summary>
    public static double Number(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
