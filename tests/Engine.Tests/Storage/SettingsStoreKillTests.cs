using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using Xunit.Abstractions;

namespace FrontierSiege.Engine.Tests.Storage;

/// <summary>What a settings file holds after the game writing it is killed outright, with no chance to close the store.</summary>
public sealed class SettingsStoreKillTests(ITestOutputHelper output)
{
    // Far more than the child can write before it is killed, so the kill always lands mid-way.
    private const int KeysToWrite = 10_000_000;
    private const int ReportsBeforeKill = 3000;
    private const int KeysBeforeQuiet = 3000;

    /// <summary>The length of the "tail" that the writer stores after its last key, as the probe has it.</summary>
    private const int TailLength = 4_000_000;

    /// <summary>How long the writer is left alone after its last write before it is killed: the window the store promises.</summary>
    private static readonly TimeSpan QuietBeforeKill = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan ReportTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Killing_the_writer_mid_way_leaves_the_state_of_some_moment_before_it()
    {
        using var folder = new TempDirectory();
        var childErrors = new StringBuilder();
        using var child = StartWriter(folder.Path, KeysToWrite, "wait", childErrors);

        int lastReported = -1;
        try
        {
            while (lastReported + 1 < ReportsBeforeKill)
            {
                lastReported = int.Parse(await NextReport(child, childErrors), CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            child.Kill();
            await child.WaitForExitAsync();
        }

        lastReported = LastCompleteReport(await child.StandardOutput.ReadToEndAsync(), lastReported);
        int lastWritten = AssertWritesInOrder(folder.Path);
        output.WriteLine($"killed the writer after {lastReported + 1} returned writes; the file holds {lastWritten + 1} of them");
        // The child may have written one key past its last report, and "k" + i lands before "last" = i.
        Assert.InRange(lastWritten, -1, lastReported + 1);
    }

    [Fact]
    public async Task Killing_the_writer_a_moment_after_its_last_write_loses_nothing()
    {
        using var folder = new TempDirectory();
        var childErrors = new StringBuilder();
        using var child = StartWriter(folder.Path, KeysBeforeQuiet, "wait", childErrors);
        try
        {
            while (await NextReport(child, childErrors) != "written")
            {
            }

            await Task.Delay(QuietBeforeKill);
        }
        finally
        {
            child.Kill();
            await child.WaitForExitAsync();
        }

        Assert.Equal(KeysBeforeQuiet - 1, AssertWritesInOrder(folder.Path));
        AssertTail(folder.Path);
    }

    /// <summary>
    /// The writer ends by itself right after its last write, or is sent a signal that ends a process (by its number
    /// on Linux) the moment it reports that write; the tail is still being committed then.
    /// </summary>
    [Theory]
    [InlineData("exit", 0)]
    [InlineData("throw", 0)]
    [InlineData("wait", SignalTerminate)]
    [InlineData("wait", SignalInterrupt)]
    [InlineData("wait", SignalHangUp)]
    public async Task A_game_that_ends_without_closing_the_store_loses_nothing(string ending, int signal)
    {
        using var folder = new TempDirectory();
        var childErrors = new StringBuilder();
        using var child = StartWriter(folder.Path, KeysBeforeQuiet, ending, childErrors);
        try
        {
            while (await NextReport(child, childErrors) != "written")
            {
            }

            if (signal != 0)
            {
                Assert.Equal(0, Signal(child.Id, signal));
            }

            await child.WaitForExitAsync().WaitAsync(ReportTimeout);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }

        Assert.Equal(KeysBeforeQuiet - 1, AssertWritesInOrder(folder.Path));
        AssertTail(folder.Path);
    }

    private static void AssertTail(string dataFolder)
    {
        using var store = SettingsStore.Open(dataFolder, new Log());
        Assert.Equal(TailLength, store.GetString("tail").Length);
    }

    private const int SignalHangUp = 1;
    private const int SignalInterrupt = 2;
    private const int SignalTerminate = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int processId, int signal);

    private static async Task<string> NextReport(Process child, StringBuilder childErrors)
    {
        string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(ReportTimeout);
        if (line is null)
        {
            lock (childErrors)
            {
                Assert.Fail("the writer ended before it was killed: " + childErrors);
            }
        }

        return line;
    }

    /// <summary>
    /// Opens the killed writer's file, checks that it opens cleanly and holds the keys of some moment of the
    /// writer's run (every "k" + i up to the highest, "last" one below it or equal), and returns "last".
    /// </summary>
    private static int AssertWritesInOrder(string dataFolder)
    {
        var log = new Log();
        using var store = SettingsStore.Open(dataFolder, log);
        Assert.DoesNotContain(log.Recent(), line => line.Level != LogLevel.Info);
        Assert.Empty(Directory.GetFiles(dataFolder, "settings.db.corrupt-*"));
        int lastWritten = store.GetInt("last", -1);
        int highestKey = store.Entries().Count(entry => entry.Key.StartsWith('k')) - 1;
        Assert.InRange(highestKey, lastWritten, lastWritten + 1);
        for (int i = 0; i <= highestKey; i++)
        {
            Assert.Equal(i, store.GetInt("k" + i, -1));
        }

        return lastWritten;
    }

    private static Process StartWriter(string dataFolder, int keys, string ending, StringBuilder errors)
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
        start.ArgumentList.Add(keys.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(ending);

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
