using System.ComponentModel;
using System.Diagnostics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

/// <summary>What a share offers: a title, a subject and the text itself.</summary>
public sealed record ShareRequest(string Title, string Subject, string Text);

/// <summary>
/// The desktop's share action: the text goes to the clipboard through the platform's clipboard program, and a
/// notice says whether it did, so the player can paste it where they like.
/// </summary>
public static class ShareSheet
{
    public const string Copied = "Share text copied to the clipboard";
    public const string NotCopied = "Couldn't reach the clipboard";

    /// <summary>The clipboard programs tried, in order, with their arguments.</summary>
    private static readonly (string Program, string Arguments)[] Programs = OperatingSystem.IsWindows()
        ? [("clip.exe", "")]
        : OperatingSystem.IsMacOS()
            ? [("pbcopy", "")]
            : [("wl-copy", ""), ("xclip", "-selection clipboard"), ("xsel", "--clipboard --input")];

    /// <summary>Copies the request's text and shows the outcome; true when the text reached the clipboard.</summary>
    public static bool Share(ShareRequest request, Log log)
    {
        bool copied = TryCopy(request.Text, log);
        ScreenNotice.Current?.Show(copied ? Copied : NotCopied);
        log.Info($"Share \"{request.Title}\": {(copied ? Copied : NotCopied)}");
        return copied;
    }

    private static bool TryCopy(string text, Log log)
    {
        foreach (var (program, arguments) in Programs)
        {
            if (FindOnPath(program) is not { } path)
            {
                continue;
            }

            try
            {
                using var process = Process.Start(new ProcessStartInfo(path, arguments)
                {
                    RedirectStandardInput = true,
                    UseShellExecute = false,
                    CreateNoWindow = true,
                });
                if (process is null)
                {
                    continue;
                }

                process.StandardInput.Write(text);
                process.StandardInput.Close();
                if (process.WaitForExit(2000) && process.ExitCode == 0)
                {
                    return true;
                }
            }
            catch (Exception exception) when (exception is Win32Exception or IOException or InvalidOperationException)
            {
                log.Warning($"The clipboard program {program} failed: {exception.Message}");
            }
        }

        return false;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
