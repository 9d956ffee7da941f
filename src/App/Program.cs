/*
 * Turns the command line into a LaunchOptions record and passes it to GameLauncher.Run, or hands
 * control to the server or bot subcommand. The options are declared first, then collected in the
 * root command, then given validators; the last line parses the arguments and invokes the chosen
 * action. A validator that adds an error keeps the action from running, so the action reads its
 * values without checking them again. The same option objects serve as declarations and as keys
 * for reading values.
 */
using System.CommandLine;
using FrontierSiege.App;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Raylib;

var headless = new Option<bool>("--headless") { Description = "Run without a window, in fixed frames of 1/60 s." };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the saved progress (default: the user's data folder)." };
var frames = new Option<int?>("--frames") { Description = "Quit after this many frames." };
var script = new Option<string?>("--script") { Description = "Play scripted input from this file; every frame is exactly 1/60 s." };
var state = new Option<string?>("--state") { Description = "Write a JSON summary of the game state to this file at exit." };
var windowed = new Option<bool>("--windowed") { Description = "Open in a window for this run (default: the saved video option; F11 switches to full screen)." };
var fullscreen = new Option<bool>("--fullscreen") { Description = "Open in borderless full screen for this run." };
// The text goes through ParseSize: 640x480 becomes (640, 480), while 300x200 is below the 320x240
// minimum, so an error is added and the game does not start.
var size = new Option<(int Width, int Height)?>("--size")
{
    Description = "Window size in pixels, as WIDTHxHEIGHT (default 1280x720).",
    CustomParser = result => LaunchOptions.ParseSize(result.Tokens[0].Value, result),
};
// Each picture needs its own --screenshot-at, since a second bare value after one option is not
// taken as another picture.
var screenshotAt = new Option<string[]>("--screenshot-at")
{
    Description = "Save a picture of frame FRAME to FILE, as FRAME:FILE; may be given several times.",
    AllowMultipleArgumentsPerToken = false,
};
var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the main menu (for tests and demonstrations)." };
var antiAliasing = new Option<AntiAliasing?>("--anti-aliasing")
{
    Description = "How edges are smoothed: Filter, a cheap pass over the picture (the default, Off under a script); Multisample, 4x and slow on software OpenGL; or Off.",
};
var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers (default: fixed under a script, else from the clock)." };
var record = new Option<string?>("--record") { Description = "Write the commands of this run to this file, to be played again with --replay." };
var replay = new Option<string?>("--replay") { Description = "Play a recording made with --record again, headless, from the seed, scene and progress it started with." };
var feedbackUrl = new Option<string?>("--feedback-url") { Description = "Submission address (https) of the feedback form, kept with the saved progress; \"\" removes it." };
var verbose = new Option<bool>("--verbose") { Description = "Print the game's ordinary log lines too (warnings and errors are always printed)." };

var server = new Option<string?>("--server") { Description = "Address (host:port) of the room server the join panel offers; kept with the saved progress." };
// An option is recognised only if it is in this list. None is marked recursive, so the subcommands
// do not take these options after their own name.
var root = new RootCommand("Frontier Siege: a military shooter.") { headless, windowed, fullscreen, size, dataDir, frames, script, state, screenshotAt, scene, seed, record, replay, verbose, feedbackUrl, server, antiAliasing };
root.Subcommands.Add(ServerCommand.Create());
root.Subcommands.Add(BotCommand.Create());
// An option left out gives null, which is not below zero, so only a negative number is refused; 0
// passes.
frames.Validators.Add(result =>
{
    if (result.GetValueOrDefault<int?>() is < 0)
    {
        result.AddError("--frames must be 0 or more.");
    }
});

root.Validators.Add(result =>
{
    if (result.GetValue(replay) is null)
    {
        return;
    }

    // The test is whether the option was typed, not what it holds, so giving a value equal to the
    // usual one still conflicts. It works because these five have no default value factory, which
    // would produce a result even for an option left out.
    foreach (var other in new Option[] { record, script, scene, seed, dataDir })
    {
        if (result.GetResult(other) is not null)
        {
            result.AddError($"--replay takes its seed, scene and saved progress from the recording; it cannot be combined with {other.Name}.");
        }
    }
});

// The action unwraps ParseScreenshot's answer without a null test, which holds only because a
// malformed value becomes an error here. 120:shot.png passes, while 120: and :shot.png and
// -5:shot.png do not.
screenshotAt.Validators.Add(result =>
{
    foreach (var token in result.Tokens)
    {
        if (LaunchOptions.ParseScreenshot(token.Value) is null)
        {
            result.AddError($"--screenshot-at takes FRAME:FILE, not '{token.Value}'.");
        }
    }
});

// When both --windowed and --fullscreen are given, windowed wins; with neither, Mode stays null.
// Null in the other nullable values likewise means the option was not given, which differs from a
// seed of 0 or an empty feedback address.
root.SetAction(parse => GameLauncher.Run(new LaunchOptions
{
    Headless = parse.GetValue(headless),
    Mode = parse.GetValue(windowed) ? WindowMode.Windowed : parse.GetValue(fullscreen) ? WindowMode.Borderless : null,
    Size = parse.GetValue(size),
    Screenshots = [.. (parse.GetValue(screenshotAt) ?? []).Select(s => LaunchOptions.ParseScreenshot(s)!.Value)],
    DataDirectory = parse.GetValue(dataDir),
    Frames = parse.GetValue(frames),
    ScriptPath = parse.GetValue(script),
    StatePath = parse.GetValue(state),
    Scene = parse.GetValue(scene),
    Seed = parse.GetValue(seed),
    RecordPath = parse.GetValue(record),
    ReplayPath = parse.GetValue(replay),
    Verbose = parse.GetValue(verbose),
    FeedbackUrl = parse.GetValue(feedbackUrl),
    ServerAddress = parse.GetValue(server),
    AntiAliasing = parse.GetValue(antiAliasing),
}));

return root.Parse(args).Invoke();
