/*
 * Reads the command line and starts the one kind of run it asks for. The options are declared
 * first and gathered in a root command, whose action turns the parsed values into a RunOptions,
 * checks them and hands them to a runner. That action does not run until Invoke at the end, after
 * arguments beginning with '@' and parse errors have been turned away. Bad usage exits with 2;
 * otherwise the exit code is what the chosen runner returns.
 */
using System.CommandLine;
using Spearpath.Desktop;
using Spearpath.Desktop.Input;

RunEndReporter.Install();

var headless = new Option<bool>("--headless") { Description = "Run without a window (with --frames)." };
// Nullable and without a default, so null means the option was not given; the screenshot default
// in the action depends on that.
var frames = new Option<int?>("--frames") { Description = "Run this many frames (at least 1), then exit.", CustomParser = StrictNumbers.OptionalWhole };
var screenshot = new Option<string?>("--screenshot") { Description = "After --frames frames, save a PNG of the window to FILE and exit." };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the saved profile, logs and analytics (default: $XDG_DATA_HOME/spearpath)." };
var contentDir = new Option<string?>("--content") { Description = "Content folder to play (default: the one beside the game)." };
var scene = new Option<string?>("--scene") { Description = "Load this scene file (content/scenes/NAME.json) instead of the start-up scene." };
var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers, for a repeatable run.", CustomParser = StrictNumbers.OptionalWhole };
var dev = new Option<bool>("--dev") { Description = "Development shortcuts on (see README)." };
// The default factory means GetValue yields a number even when the option is absent, so whether
// the user typed it has to be asked separately, through Implicit.
var width = new Option<int>("--width") { Description = $"Window width in pixels ({RunOptions.MinimumWidth} to {RunOptions.MaximumWidth}; default: as saved in the settings, else 1280).", DefaultValueFactory = _ => 1280, CustomParser = StrictNumbers.Whole };
var height = new Option<int>("--height") { Description = $"Window height in pixels ({RunOptions.MinimumHeight} to {RunOptions.MaximumHeight}; default: as saved in the settings, else 720).", DefaultValueFactory = _ => 720, CustomParser = StrictNumbers.Whole };
var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen, or windowed with --fullscreen false (F11 toggles; default: as saved in the settings)." };
// Several values may follow one --press, as in "--press F5@30 A@40", as well as the option being
// repeated.
var press = new Option<string[]>("--press") { Description = "Press a key for one frame at a frame, e.g. F5@30 (repeatable).", AllowMultipleArgumentsPerToken = true };
var click = new Option<string[]>("--click") { Description = "Click at window pixels X,Y (from the top-left) at a frame, e.g. 640,360@40 (repeatable).", AllowMultipleArgumentsPerToken = true };

var resize = new Option<string[]>("--resize") { Description = "Resize the window to WxH at a frame, e.g. 1600x900@100 (repeatable).", AllowMultipleArgumentsPerToken = true };

var bot = new Option<bool>("--bot") { Description = "Let the bot play from the level the profile is at (headless with --headless, else in the window to watch); one line per level, exit 1 if a level fails." };
var levels = new Option<int?>("--levels") { Description = "With --bot: levels to clear before stopping (default 1).", CustomParser = StrictNumbers.OptionalWhole };
var newcomer = new Option<bool>("--newcomer") { Description = "With --bot: aim as a new player, only by moving the landing mark onto the target." };
var retries = new Option<int>("--retries") { Description = "With --bot or --soak: tries again for a failed level before it counts as failed (default 2).", DefaultValueFactory = _ => 2, CustomParser = StrictNumbers.Whole };
var spear = new Option<int?>("--spear") { Description = "Play every level of this run with spear ID (1 to 6, as numbered in the armoury), without changing the saved choice.", CustomParser = StrictNumbers.OptionalWhole };
var soak = new Option<double?>("--soak") { Description = "Run the bot headless over every level, again and again, for MINUTES; report exceptions, frame times and memory.", CustomParser = StrictNumbers.OptionalDecimal };

var gameSpeed = new Option<double>("--game-speed") { Description = "Play in the window at this fraction of normal speed (0.02 to 1; the game's clocks slow with it), for play-testing by hand at a slower pace.", DefaultValueFactory = _ => 1.0, CustomParser = StrictNumbers.Decimal };

var replay = new Option<string?>("--replay") { Description = "Play back a replay FILE (in the window: Space pauses, F plays at 2x, . steps a frame; with --headless as fast as it runs)." };

var makeReady = new Option<bool>("--make-ready-pixels") { Description = "Write the content folder's cache/: its fonts and images with their mip levels, ready to upload (for developers, after changing a font or an image; with --content DIR for that folder)." };

// An option missing from this list is unknown to the parser and reported as an error, so a new one
// must be added here and also read in the action below.
var root = new RootCommand("Spearpath: a spear-throwing action game.")
{
    headless, frames, screenshot, dataDir, contentDir, scene, seed, dev, width, height, fullscreen, press, click, resize,
    bot, levels, newcomer, retries, soak, replay, spear, gameSpeed, makeReady,
};

root.SetAction(result =>
{
    // The Given flags tell a typed value from a default one: "--width 1280" equals the default but
    // is not Implicit, so it counts as given. The same goes for "--fullscreen false", which
    // differs from leaving the option out.
    var run = new RunOptions
    {
        Headless = result.GetValue(headless),
        Frames = result.GetValue(frames),
        Screenshot = result.GetValue(screenshot),
        DataDirectory = result.GetValue(dataDir),
        ContentDirectory = result.GetValue(contentDir),
        Scene = result.GetValue(scene),
        Seed = result.GetValue(seed),
        Development = result.GetValue(dev),
        Width = result.GetValue(width),
        Height = result.GetValue(height),
        Fullscreen = result.GetValue(fullscreen),
        WindowSizeGiven = result.GetResult(width) is { Implicit: false } || result.GetResult(height) is { Implicit: false },
        FullscreenGiven = result.GetResult(fullscreen) is { Implicit: false },
        Presses = result.GetValue(press) ?? [],
        Clicks = result.GetValue(click) ?? [],
        Resizes = result.GetValue(resize) ?? [],
        Bot = result.GetValue(bot),
        Newcomer = result.GetValue(newcomer),
        Levels = result.GetValue(levels),
        Retries = result.GetValue(retries),
        RetriesGiven = result.GetResult(retries) is { Implicit: false },
        SoakMinutes = result.GetValue(soak),
        Replay = result.GetValue(replay),
        Spear = result.GetValue(spear),
        GameSpeed = result.GetValue(gameSpeed),
    };
    // Options that make no sense stop the run with 2 before anything starts, as a parse error does.
    if (run.Problem() is string problem)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }
    // A screenshot needs a frame to be taken after, so 30 is filled in when none was named. This
    // comes after Problem(), which therefore sees Frames as the user left it.
    if (run.Screenshot != null && run.Frames == null) run = run with { Frames = 30 };

    // Parsed before any mode is chosen, so a malformed --press, --click or --resize ends the run
    // with 2 even in modes that take no overrides, such as --replay.
    ScriptedOverrides overrides;
    try { overrides = ScriptedOverrides.Parse(run.Presses, run.Clicks, run.Resizes); }
    catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }

    // Returns before any runner is considered, so no game is played when this option is set.
    if (result.GetValue(makeReady)) return Spearpath.Desktop.Rendering.Ready.ReadyPixelsBuild.Run(run.ContentRoot, Console.Out);
    // Set ahead of the runners so that it is in place whichever one starts; null when --spear is
    // absent.
    Spearpath.Game.SpearArmoury.ForcedSpearId = run.Spear;
    // The order of these tests is the precedence: replay, then soak, then bot, then an ordinary
    // run. With both --replay and --bot past the check above, only the replay would run.
    if (run.Replay != null) return ReplayRunner.Run(run);
    if (run.SoakMinutes is double minutes) return SoakRunner.Run(run, minutes);
    // A bot in the window gets the scripted input as well; a headless bot does not.
    if (run.Bot) return run.Headless ? BotRunner.RunHeadless(run) : BotRunner.RunInWindow(run, overrides);
    return run.Headless ? HeadlessRunner.Run(run, overrides) : DesktopHost.Run(run, overrides);
});

// The game reads no response files: "@name" would otherwise be opened and its lines taken as
// options (a device, a folder or any file of the machine), before anything could check it.
if (args.FirstOrDefault(a => a.StartsWith('@')) is string responseFile)
{
    // Only a leading '@' is refused, so values such as F5@30 pass.
    Console.Error.WriteLine($"{responseFile}: arguments cannot begin with '@' (the game reads no response files).");
    return 2;
}
// Null turns off the library's own expansion of '@' tokens, so the parser itself opens no file
// either.
var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
// Handled here instead of by Invoke, whose own handling of parse errors would exit with 1, not the
// 2 used for bad usage. Every error is printed, not just the first.
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine("See --help for the options.");
    return 2;
}
// Runs the action above, or the built-in --help or --version, and passes its result on as the
// process exit code.
return parsed.Invoke();
