using Spearpath.Platform;
using Spearpath.Tools.SoundSynth;

// Writes the game's sound effects as 16-bit mono WAV files.
// Usage: dotnet run --project tools/SoundSynth -- [output folder, default content/assets/sounds]
var output = args.Length > 0 ? args[0] : FindSoundsFolder();
Directory.CreateDirectory(output);
foreach (var (name, make) in Sounds.All)
{
    // One seed per sound, so changing one sound leaves the others' files identical.
    var signal = make(new Random(StableSeed(name)));
    var path = Path.Combine(output, name + ".wav");
    WavWriter.WriteFile(path, signal.Finish(), 1, Signal.Rate);
    Console.WriteLine($"{path}  {signal.Duration:0.00} s");
}
// The music loops go beside the effects, in the music folder.
var musicFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, "music");
Directory.CreateDirectory(musicFolder);
foreach (var (name, make) in Music.All)
{
    var signal = make(new Random(StableSeed(name)));
    var path = Path.Combine(musicFolder, name + ".wav");
    WavWriter.WriteFile(path, Music.FinishLoop(signal), 1, Music.LoopRate);
    Console.WriteLine($"{path}  {signal.Duration:0.00} s loop");
}
return 0;

static int StableSeed(string name)
{
    int h = 17;
    foreach (char c in name) h = unchecked(h * 31 + c);
    return h;
}

static string FindSoundsFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "build.json")))
            return Path.Combine(dir.FullName, "content", "assets", "sounds");
    return Path.Combine("content", "assets", "sounds");
}
