using System.Globalization;

namespace FrontierSiege.Engine.Storage;

/// <summary>Moves an unusable database file out of the way, keeping it for inspection instead of deleting it.</summary>
internal static class DamagedFile
{
    // SQLite finds a database's log and shared-memory files by these suffixes, so the moved files keep them and
    // can still be opened together.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm"];

    /// <summary>
    /// Renames <paramref name="path"/> to "<paramref name="path"/>.corrupt-yyyyMMddTHHmmssZ" (a numbered suffix is
    /// added when that name is taken), together with its "-wal" and "-shm" files, and returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        File.Move(path, target);
        foreach (string suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;
    }
}
