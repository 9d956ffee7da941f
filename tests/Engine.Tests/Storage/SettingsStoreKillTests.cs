using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using Xunit.Abstractions;

namespace FrontierSiege.Engine.Tests.Storage;

public sealed class SettingsStoreKillTests(ITestOutputHelper output)
{
    // Far more than the child can write before it is killed, so the kill always lands mid-way.
    private const int KeysToWrite = 10_000_000;
    private const int ReportsBeforeKill = 3000;
    private static readonly TimeSpan ReportTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Every_write_reported_as_committed_survives_killing_the_writer()
    {
        using var folder = new TempDirectory();
        var childErrors = new StringBuilder();
        using var child = StartWriter(folder.Path, childErrors);

        int lastReported = -1;
        try
        {
            while (lastReported + 1 < ReportsBeforeKill)
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(ReportTimeout);
                if (line is null)
                {
                    lock (childErrors)
                    {
                        Assert.Fail("the writer ended before it was killed: " + childErrors);
                    }
                }

                lastReported = int.Parse(line, CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            child.Kill();
            await child.WaitForExitAsync();
        }

        lastReported = LastCompleteReport(await child.StandardOutput.ReadToEndAsync(), lastReported);
        output.WriteLine($"killed the writer after it reported {lastReported + 1} committed writes");

        var log = new Log();
        using var store = SettingsStore.Open(folder.Path, log);
        Assert.DoesNotContain(log.Recent(), line => line.Level != LogLevel.Info);
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.db.corrupt-*"));
        // The child may have committed one write past its last report, and "k" + i lands before "last" = i;
        // there is no gap and nothing beyond that.
        int lastWritten = store.GetInt("last", -1);
        Assert.InRange(lastWritten, lastReported, lastReported + 1);
        int highestKey = store.Entries().Count - 2;
        Assert.InRange(highestKey, lastWritten, lastWritten + 1);
        for (int i = 0; i <= highestKey; i++)
        {
            Assert.Equal(i, store.GetInt("k" + i, -1));
        }
    }

    private static Process StartWriter(string dataFolder, StringBuilder errors)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "FrontierSiege.StoreKillProbe.dll");
        Assert.True(File.Exists(probe), "the writer is built beside the tests: " + probe);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dataFolder);
        start.ArgumentList.Add(KeysToWrite.ToString(CultureInfo.InvariantCulture));

        var child = Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
        child.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>The dotnet host of the runtime running these tests: its root is three folders above the runtime's.</summary>
    private static string DotnetHost()
    {
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        return Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
    }

    /// <summary>
    /// The last index in what the writer printed after the last line already read; only lines that end in a line
    /// break count, since the kill can cut a line short.
    /// </summary>
    private static int LastCompleteReport(string rest, int lastReported)
    {
        int end = rest.LastIndexOf('\n');
        if (end < 0)
        {
            return lastReported;
        }

        string[] lines = rest[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? lastReported : int.Parse(lines[^1], CultureInfo.InvariantCulture);
    }
}
