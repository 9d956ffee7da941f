/*
 * Starts the test assembly as a separate dotnet process with the given options, display and
 * environment, and collects its console output. When it exits with 0 and has left a report, Run
 * returns that report, the screenshot's path and the output; otherwise it throws with the output
 * in the message.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using FrontierSiege.Engine.Raylib.Tests.Probe;

namespace FrontierSiege.Engine.Raylib.Tests.Support;

/// <summary>Runs the window probe in a child process (raylib is process-wide) and reads what it wrote.</summary>
internal static class ProbeRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    public static (ProbeReport Report, string Screenshot, string Output) Run(string display, ProbeOptions options, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The test assembly is itself the program to run: its entry point is ProbeProgram.Main.
        start.ArgumentList.Add(typeof(ProbeProgram).Assembly.Location);
        foreach (string arg in options.ToArguments())
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        // These are applied after DISPLAY, so an entry of that name would replace the display
        // given.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        // Both streams' handlers append here and may run at the same time, so Append locks on it.
        var output = new StringBuilder();
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The probe did not start.");
        child.OutputDataReceived += (_, e) => Append(output, e.Data);
        child.ErrorDataReceived += (_, e) => Append(output, e.Data);
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(Timeout))
        {
            child.Kill();
            throw new TimeoutException($"The probe did not finish within {Timeout}:\n{output}");
        }

        // The wait with a timeout can return before the redirected output has been fully handled;
        // this one also waits for the end of both streams.
        child.WaitForExit();
        string reportPath = Path.Combine(options.Output, ProbeProgram.ReportFile);
        if (child.ExitCode != 0 || !File.Exists(reportPath))
        {
            throw new InvalidOperationException($"The probe failed with exit code {child.ExitCode}:\n{output}");
        }

        var report = JsonSerializer.Deserialize<ProbeReport>(File.ReadAllText(reportPath))!;
        return (report, Path.Combine(options.Output, ProbeProgram.ScreenshotFile), output.ToString());
    }

    private static void Append(StringBuilder output, string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? current = Environment.ProcessPath;
        // The current process is reused only if it is dotnet itself; under another test host, the
        // name is left to be found on the PATH.
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
