namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Finds a TrueType font installed on the system: the first of a list of well-drawn, widely installed sans
/// faces, looked for in the usual font folders of Linux, Windows and macOS and in the user's own.
/// </summary>
internal static class FontLocator
{
    /// <summary>File names in order of preference.</summary>
    public static readonly string[] PreferredFiles =
    [
        "DejaVuSans.ttf",
        "LiberationSans-Regular.ttf",
        "NotoSans-Regular.ttf",
        "OpenSans-Regular.ttf",
        "Roboto-Regular.ttf",
        "segoeui.ttf",
        "arial.ttf",
        "Arial.ttf",
    ];

    /// <summary>The folders fonts are usually installed in, existing or not.</summary>
    public static IEnumerable<string> SystemFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0)
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }

        string? dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (string dir in (dataDirs ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            yield return Path.Combine(dir, "fonts");
        }

        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        string windowsFonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windowsFonts.Length > 0)
        {
            yield return windowsFonts;
        }
    }

    /// <summary>The best preferred font found under <paramref name="folders"/> (searched with their subfolders), or null.</summary>
    public static string? Find(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(folder, "*.ttf", options))
            {
                found.TryAdd(Path.GetFileName(file), file);
            }
        }

        foreach (string name in PreferredFiles)
        {
            if (found.TryGetValue(name, out string? path))
            {
                return path;
            }
        }

        return null;
    }
}
