namespace Spearpath.RenderBench;

/// <summary>The bench's command line: which scene, how many frames, at which window size.</summary>
public sealed record BenchOptions
{
    public string Scene { get; init; } = "showcase";
    public string? Content { get; init; }
    public int Frames { get; init; } = 200;
    public int Warmup { get; init; } = 90;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Weight forced on every post-processing volume for the held frame (1: the god-mode look); null leaves the scene's own.</summary>
    public float? Volume { get; init; }
    /// <summary>A folder to save the held frame into, drawn both ways (ours.png, plain.png), to compare by eye.</summary>
    public string? ScreenshotDirectory { get; init; }
    /// <summary>A level played from the start-up scene by the bot (HUD, shadows, particles on screen) instead of a bare scene.</summary>
    public int? Level { get; init; }

    public const string Usage =
        "usage: dotnet run -c Release --project bench/Spearpath.RenderBench -- [--scene NAME] [--frames N] [--warmup N] [--width W] [--height H] [--content DIR]\n" +
        "       [--level N] [--volume W] [--screenshot DIR]\n" +
        "  Plays NAME (content/scenes/NAME.json) for the warm-up frames, then draws that frame N times with the game's renderer\n" +
        "  and N times each as plain Raylib-cs replays of the same meshes (default shader; culled with a colour-only shader;\n" +
        "  culled with a per-pixel lit shader; the same with the still meshes merged), interleaved, and prints them all.\n" +
        "  --level N plays level N from the start-up scene with the bot for the warm-up frames (the HUD, shadows and particles\n" +
        "  of play are in the held frame; it is held at the first frame after the warm-up with particles on screen) instead of\n" +
        "  loading a bare scene.\n" +
        "  --volume W holds every post-processing volume at weight W (0 to 1; 1 is the god-mode look).\n" +
        "  --screenshot DIR saves the held frame drawn both ways as DIR/ours.png and DIR/plain-STYLE.png.";

    /// <summary>The options, or null with a message for a bad command line.</summary>
    public static BenchOptions? Parse(string[] args, out string? problem)
    {
        problem = null;
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "-h" or "--help") { problem = Usage; return null; }
            if (i + 1 >= args.Length) { problem = $"{name} needs a value.\n{Usage}"; return null; }
            string value = args[++i];
            int number = 0;
            bool numeric = name is "--frames" or "--warmup" or "--width" or "--height";
            if (numeric && (!int.TryParse(value, out number) || number < 1)) { problem = $"{name} takes a whole number of at least 1, not '{value}'."; return null; }
            switch (name)
            {
                case "--scene": o = o with { Scene = value }; break;
                case "--content": o = o with { Content = value }; break;
                case "--frames": o = o with { Frames = number }; break;
                case "--warmup": o = o with { Warmup = number }; break;
                case "--width": o = o with { Width = number }; break;
                case "--height": o = o with { Height = number }; break;
                case "--screenshot": o = o with { ScreenshotDirectory = value }; break;
                case "--level":
                    if (!int.TryParse(value, out int level) || level < 1) { problem = $"--level takes a level number of at least 1, not '{value}'."; return null; }
                    o = o with { Level = level };
                    break;
                case "--volume":
                    if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float weight) || !(weight >= 0f && weight <= 1f))
                    { problem = $"--volume takes a weight from 0 to 1, not '{value}'."; return null; }
                    o = o with { Volume = weight };
                    break;
                default: problem = $"Unknown option {name}.\n{Usage}"; return null;
            }
        }
        return o;
    }
}
