using System.Diagnostics;
using Raylib_cs;
using Spearpath.Desktop.Rendering;
using Spearpath.Platform;
using Spearpath.RenderBench;

var options = BenchOptions.Parse(args, out var problem);
if (options == null)
{
    Console.Error.WriteLine(problem);
    return problem == BenchOptions.Usage ? 0 : 2;
}

// The window as the game opens it (multisampled), without vsync so frames are not held to the display.
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(options.Width, options.Height, "Spearpath render bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No window could be opened; run under xvfb-run -a -s \"-screen 0 1920x1080x24\".");
    return 1;
}

var dataDir = Directory.CreateTempSubdirectory("spearpath-renderbench-").FullName;
try
{
    var engineOptions = new EngineOptions
    {
        DataDirectory = dataDir, LogToConsole = false, LogToFile = false, Seed = 1,
        ScreenWidth = options.Width, ScreenHeight = options.Height,
    };
    if (options.Content != null) engineOptions.ContentDirectory = Path.GetFullPath(options.Content);
    engineOptions.ContentAssemblies.Add(Spearpath.Game.GameAssembly.Assembly);
    using var host = new HeadlessHost(engineOptions);
    var load = host.Load(options.Scene);
    if (!load.Succeeded) { Console.Error.WriteLine(load.Error); return 1; }
    using var pipeline = new RenderPipeline(host.Engine, Path.Combine(AppContext.BaseDirectory, "Shaders"));

    // Play into the scene (drawing every frame as the game does), then hold that frame still.
    for (int i = 0; i < options.Warmup; i++)
    {
        host.Step();
        DrawOurs(pipeline, options);
    }
    if (options.Volume is float weight)
    {
        var effects = host.Engine.FindSystem<EffectRegistry>();
        if (effects != null) foreach (var volume in effects.Volumes) volume.Weight = weight;
    }
    var recorded = new List<RecordedDraw>();
    pipeline.Context.Recording = recorded;
    DrawOurs(pipeline, options);
    pipeline.Context.Recording = null;
    using var plain = new PlainReplay(recorded, pipeline.Context.Meshes, pipeline.Context.View, pipeline.Context.Projection);
    long triangles = 0;
    foreach (var d in recorded) triangles += d.Mesh.TriangleCount;

    // Frame by frame in turn, so a change in the machine's load falls on both alike.
    var ours = new List<double>(options.Frames);
    var anchor = new List<double>(options.Frames);
    Action drawOurs = () => pipeline.Draw(options.Width, options.Height), drawPlain = plain.Draw;
    while (ours.Count < options.Frames)
    {
        ours.Add(Timed(drawOurs));
        anchor.Add(Timed(drawPlain));
    }

    if (options.ScreenshotDirectory != null)
    {
        Directory.CreateDirectory(options.ScreenshotDirectory);
        SaveFrame(drawOurs, Path.Combine(options.ScreenshotDirectory, "ours.png"));
        SaveFrame(drawPlain, Path.Combine(options.ScreenshotDirectory, "plain.png"));
    }

    double oursMs = Median(ours), anchorMs = Median(anchor);
    Console.WriteLine($"| scene | ours ms | plain raylib ms | ratio | draws | triangles | size |");
    Console.WriteLine($"|---|---|---|---|---|---|---|");
    Console.WriteLine($"| {options.Scene} | {oursMs:F2} | {anchorMs:F2} | {oursMs / anchorMs:F2} | {recorded.Count} | {triangles} | {options.Width}x{options.Height} |");
    return 0;
}
finally
{
    Raylib.CloseWindow();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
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
    GlFinish.Wait();
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

static double Median(List<double> values)
{
    var sorted = values.ToArray();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}
