/*
 * Steps a scene, or a level played by the bot, to one frame, then times that held frame as drawn
 * by the pipeline and by one plain replay per style, and prints the result as a Markdown table.
 * The draw after the warm-up fills the recording that each PlainReplay is built from, so it has to
 * come first. The host is not stepped after that, so timings, screenshots and counts all belong to
 * the same world state.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Spearpath.Desktop.Rendering;
using Spearpath.Game;
using Spearpath.Bot;
using Spearpath.Platform;
using Spearpath.RenderBench;

var options = BenchOptions.Parse(args, out var problem);
if (options == null)
{
    Console.Error.WriteLine(problem);
    return problem == BenchOptions.Usage ? 0 : 2;
}

// The window as the game opens it (single-sampled: ours and the replays multisample off-screen), without vsync so frames are not held to the display.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(options.Width, options.Height, "Spearpath render bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No window could be opened; run under xvfb-run -a -s \"-screen 0 1920x1080x24\".");
    return 1;
}

// A fresh directory for each run, so the profile saved below never mixes with one from an earlier
// run.
var dataDir = Directory.CreateTempSubdirectory("spearpath-renderbench-").FullName;
try
{
    // A level is played as a player plays it (start-up scene, HUD, the bot throwing), so the held
    // frame has what play has on screen: the HUD, blob shadows, particles, spears in flight.
    var bot = options.Level is int ? new SpearpathBot(new BotSettings { Levels = 1 }) : null;
    var engineOptions = new EngineOptions
    {
        DataDirectory = dataDir, LogToConsole = false, LogToFile = false, Seed = 1,
        ScreenWidth = options.Width, ScreenHeight = options.Height,
        Input = bot == null ? null : new BotInputSource(bot),
    };
    if (options.Content != null) engineOptions.ContentDirectory = Path.GetFullPath(options.Content);
    engineOptions.ContentAssemblies.Add(GameAssembly.Assembly);
    // Host and pipeline are disposed on leaving this try block, before the outer finally closes
    // the window and with it the GL context.
    using var host = new HeadlessHost(engineOptions);
    using var pipeline = new RenderPipeline(host.Engine, Path.Combine(AppContext.BaseDirectory, "Shaders"));
    string name = options.Level is int level ? $"level {level} played" : options.Scene;
    if (options.Level is int n)
    {
        var boot = host.Load(0);
        if (!boot.Succeeded) { Console.Error.WriteLine(boot.Error); return 1; }
        // Scene 0 moves on by itself as the host steps; the level is loaded once the active scene
        // is no longer that one.
        host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex >= 1, 120);
        PlayerProfile.SavePlayerData(new PlayerData(n, 1));
        var op = LevelScenes.Load(n);
        host.StepUntil(() => op.IsDone, 30);
        if (!op.Succeeded) { Console.Error.WriteLine(op.Error); return 1; }
    }
    else
    {
        var load = host.Load(options.Scene);
        if (!load.Succeeded) { Console.Error.WriteLine(load.Error); return 1; }
    }

    // Play into the scene (drawing every frame as the game does), then hold that frame still.
    for (int i = 0; i < options.Warmup; i++)
    {
        host.Step();
        DrawOurs(pipeline, options);
    }
    // A played frame is held once something is flying or bursting on screen (a hit's particles), up to 15 s more of play.
    for (int i = 0; bot != null && i < 900 && CountParticles(host.Engine) == 0; i++)
    {
        host.Step();
        DrawOurs(pipeline, options);
    }
    // Set after the last step, so the recorded frame and the timed ones share this weight.
    if (options.Volume is float weight)
    {
        var effects = host.Engine.FindSystem<EffectRegistry>();
        if (effects != null) foreach (var volume in effects.Volumes) volume.Weight = weight;
    }
    var recorded = new List<RecordedDraw>();
    // Recording is on for a single draw: left on, the timed frames would keep adding to the list
    // the replays are built from.
    pipeline.Context.Recording = recorded;
    DrawOurs(pipeline, options);
    pipeline.Context.Recording = null;
    long triangles = 0;
    foreach (var d in recorded) triangles += d.Mesh.TriangleCount;

    using var shaders = new AnchorShaders();
    using var multisampled = MultisampledTarget.TryCreate();
    if (multisampled == null) { Console.Error.WriteLine("This GL cannot make a multisampled off-screen target."); return 1; }
    // ToList builds the replays once; a lazy query would construct new ones at each enumeration.
    // Their order fixes the table's columns and the index into anchors.
    var replays = Enum.GetValues<ReplayStyle>().Select(s => new PlainReplay(recorded, pipeline, shaders, multisampled, s)).ToList();
    try
    {
        // Frame by frame in turn, so a change in the machine's load falls on every way alike.
        var ours = new List<double>(options.Frames);
        var anchors = replays.Select(_ => new List<double>(options.Frames)).ToList();
        // Bare draws, without BeginDrawing and EndDrawing, because Timed and SaveFrame add those
        // themselves.
        Action drawOurs = () => pipeline.Draw(options.Width, options.Height);
        var drawAnchors = replays.Select(r => (Action)r.Draw).ToList();
        while (ours.Count < options.Frames)
        {
            ours.Add(Timed(drawOurs));
            for (int i = 0; i < replays.Count; i++) anchors[i].Add(Timed(drawAnchors[i]));
        }

        // Pictures are taken after the timing loop, so reading back and writing files costs no
        // measured frame.
        if (options.ScreenshotDirectory != null)
        {
            Directory.CreateDirectory(options.ScreenshotDirectory);
            SaveFrame(drawOurs, Path.Combine(options.ScreenshotDirectory, "ours.png"));
            for (int i = 0; i < replays.Count; i++)
                SaveFrame(drawAnchors[i], Path.Combine(options.ScreenshotDirectory, $"plain-{replays[i].Style}.png"));
        }

        double oursMs = Median(ours);
        var medians = anchors.Select(Median).ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| frame | ours ms | " + string.Join(" | ", replays.Select(r => $"{Label(r.Style)} ms (ratio)")) + " | draws ours / each | triangles | shadows | particles | HUD nodes | size |");
        Console.WriteLine("|---|---|" + string.Concat(replays.Select(_ => "---|")) + "---|---|---|---|---|---|");
        var meshes = pipeline.Meshes.Static;
        // Still meshes go out as merged chunks: 500 recorded draws, 420 of them static in 12
        // chunks, count as 80 + 12 = 92.
        int oursDraws = recorded.Count(d => !d.Static) + meshes.ChunkCount;
        // The ratio is ours over the replay: 4.00 ms against 5.00 ms prints 5.00 (0.80), so below
        // 1 ours is faster.
        Console.WriteLine(string.Create(inv, $"| {name} | {oursMs:F2} | ")
            + string.Join(" | ", medians.Select(m => string.Create(inv, $"{m:F2} ({oursMs / m:F2})")))
            + $" | {oursDraws} / {string.Join(", ", replays.Select(r => r.DrawCount))} | {triangles} | {CountShadows(host.Engine)} | {CountParticles(host.Engine)} | {host.Engine.FindSystem<UiEventSystem>()?.Nodes.Count ?? 0} | {options.Width}x{options.Height} |");
        Console.WriteLine(string.Create(inv, $"goal: ours / {Label(ReplayStyle.CulledLit)} (the ratio in its column) at most 1.00 on the levels; {meshes.MemberCount} still renderers drawn as {meshes.ChunkCount} merged meshes"));
    }
    finally
    {
        // Runs before the using declarations above release the shaders and the target that the
        // replays share.
        foreach (var r in replays) r.Dispose();
    }
    return 0;
}
finally
{
    Raylib.CloseWindow();
    // A file still in use leaves the directory behind instead of replacing the run's exit code
    // with an exception.
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

// The last arm also catches any style added later, so a new one needs its own arm to be labelled
// correctly.
static string Label(ReplayStyle style) => style switch
{
    ReplayStyle.Default => "default shader, both faces",
    ReplayStyle.CulledColour => "culled, colour only",
    ReplayStyle.CulledLit => "culled, per-pixel lit",
    _ => "culled, lit, still meshes merged",
};

static int CountShadows(Engine engine)
{
    int n = 0;
    var shadows = engine.FindSystem<EffectRegistry>()?.Shadows;
    if (shadows != null) foreach (var s in shadows) if (s.IsActiveAndEnabled) n++;
    return n;
}

// Also ends the extra play above; without a ParticleSimulation it returns 0 and that loop runs to
// its limit.
static int CountParticles(Engine engine)
{
    int n = 0;
    var systems = engine.FindSystem<ParticleSimulation>()?.Systems;
    if (systems != null) foreach (var s in systems) if (s.IsActiveAndEnabled) n += s.ParticleCount;
    return n;
}

static void DrawOurs(RenderPipeline pipeline, BenchOptions options)
{
    Raylib.BeginDrawing();
    pipeline.Draw(options.Width, options.Height);
    Raylib.EndDrawing();
}

// The back buffer is read after drawing and before the swap, so the picture is the frame just drawn.
static void SaveFrame(Action draw, string path)
{
    Raylib.BeginDrawing();
    draw();
    // raylib holds batched drawing back until a flush, so without this the picture could lack what
    // was drawn last.
    Rlgl.DrawRenderBatchActive();
    var image = Raylib.LoadImageFromScreen();
    Raylib.EndDrawing();
    Raylib.ExportImage(image, path);
    Raylib.UnloadImage(image);
}

static double Timed(Action draw)
{
    long start = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    draw();
    Raylib.EndDrawing();
    // Waiting here puts the GPU's work inside the measured time, not just the CPU's submission.
    GlFinish.Wait();
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

// Sorts a copy and needs at least one value; an even count takes the upper middle, so 1, 2, 3, 10
// gives 3.
static double Median(List<double> values)
{
    var sorted = values.ToArray();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}
