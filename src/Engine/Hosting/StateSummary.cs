using System.Text;
using System.Text.Json;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Hosting;

/// <summary>
/// A JSON summary of a world for tests and demonstrations: the scene, frame, clocks, the settings store, the
/// active objects, the texts on screen and the last log lines.
/// </summary>
public static class StateSummary
{
    public const int LogLines = 200;

    /// <summary>The exit code of a run whose state summary could not be written.</summary>
    public const int WriteFailedExitCode = 4;

    /// <summary>
    /// Writes the summary to <paramref name="path"/>, creating its folder; false, with the reason in
    /// <paramref name="problem"/>, when the path cannot be written.
    /// </summary>
    public static bool TryWrite(World world, string path, out string problem)
    {
        try
        {
            Write(world, path);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the state summary to {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>Writes the summary to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(World world, string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(full, ToJson(world), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    public static string ToJson(World world)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("scene", world.Scenes.ActiveSceneName);
            json.WriteNumber("frame", world.Time.FrameCount);
            json.WriteNumber("time", Math.Round(world.Time.TimeAsDouble, 4));
            json.WriteNumber("realTime", Math.Round(world.Time.RealTimeAsDouble, 4));
            json.WriteNumber("timeScale", world.Time.TimeScale);
            WriteStore(json, world);
            WriteObjects(json, world);
            WriteTexts(json, world);
            foreach (var section in world.StateSections)
            {
                json.WritePropertyName(section.Name);
                section.Write(json);
            }

            json.WriteStartArray("log");
            foreach (var line in world.Log.Recent(LogLines))
            {
                json.WriteStringValue(line.ToString());
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteStore(Utf8JsonWriter json, World world)
    {
        json.WriteStartObject("store");
        foreach (var (key, value) in world.Store.Entries())
        {
            switch (value)
            {
                case int whole:
                    json.WriteNumber(key, whole);
                    break;
                case float real when float.IsFinite(real):
                    json.WriteNumber(key, real);
                    break;
                case float:
                    // JSON has no NaN or infinities.
                    json.WriteNull(key);
                    break;
                default:
                    json.WriteString(key, value.ToString());
                    break;
            }
        }

        json.WriteEndObject();
    }

    private static void WriteTexts(Utf8JsonWriter json, World world)
    {
        json.WriteStartArray("texts");
        foreach (var obj in world.AllObjects())
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in obj.Components)
            {
                if (component is IDisplayText shown && component.Enabled)
                {
                    json.WriteStartObject();
                    json.WriteString("name", obj.Name);
                    json.WriteString("text", shown.Text);
                    json.WriteEndObject();
                }
            }
        }

        json.WriteEndArray();
    }

    private static void WriteObjects(Utf8JsonWriter json, World world)
    {
        json.WriteStartArray("objects");
        foreach (var obj in world.AllObjects())
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            json.WriteStartObject();
            json.WriteString("name", obj.Name);
            json.WriteString("tag", obj.Tag);
            var p = obj.Transform.Position;
            json.WriteStartArray("position");
            json.WriteNumberValue(Math.Round(p.X, 3));
            json.WriteNumberValue(Math.Round(p.Y, 3));
            json.WriteNumberValue(Math.Round(p.Z, 3));
            json.WriteEndArray();
            json.WriteBoolean("active", obj.ActiveInHierarchy);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }
}

/// <summary>A named part of the state summary written by a subsystem (the store, the UI texts, the game).</summary>
public sealed record StateSection(string Name, Action<Utf8JsonWriter> Write);
