using System.Text.Json;

namespace Spearpath.Game.Tests.Support;

/// <summary>
/// A headless engine on the game's real content with a fresh data directory, plus the file
/// checks the tests share: the profile on disk and the analytics lines.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(bool development = false, string? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("spearpath-game-").FullName;
        var options = new EngineOptions
        {
            DataDirectory = DataDirectory,
            LogToConsole = false,
            RethrowBehaviourErrors = true,
            Seed = 7,
            DevelopmentMode = development,
        };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        Host = new HeadlessHost(options);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ScriptedInput Input => Host.Input;
    public string DataDirectory { get; }
    public string ProfilePath => DataDirectory + "/playerProfile.dat";
    public Scene ActiveScene => Engine.Scenes.ActiveScene;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps whole seconds of game time at the host's frame rate.</summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameDelta));

    public void WriteProfile(int level, int spear = 1, int coins = 0)
    {
        var data = new PlayerData(level, spear) { CoinsAvailable = coins };
        File.WriteAllBytes(ProfilePath, PlayerDataFormat.Encode(data));
    }

    public PlayerData ReadProfile() => PlayerDataFormat.Decode(File.ReadAllBytes(ProfilePath));

    /// <summary>Boots the real start-up scene and steps until the level it asks for is live.</summary>
    public void Boot()
    {
        var op = Host.Load(0);
        Assert.True(op.Succeeded, op.Error);
        Assert.True(Host.StepUntil(() => ActiveScene.BuildIndex > 0, 30), "the start-up scene never loaded a level");
    }

    /// <summary>Boots on a worker, so a start that blocks (a read that waits) fails the test instead of hanging it.</summary>
    public void BootWithin(TimeSpan limit)
    {
        var boot = Task.Run(Boot);
        Assert.True(boot.Wait(limit), "the start blocked");
    }

    /// <summary>A quick tap of a key, read in the next frame; a frame passes after it so the next tap reads as a new press.</summary>
    public void PressKey(Key key)
    {
        Input.TapKey(key);
        Step(2);
    }

    /// <summary>Steps until the active scene has this build index.</summary>
    public void StepUntilScene(int buildIndex)
        => Assert.True(Host.StepUntil(() => ActiveScene.BuildIndex == buildIndex, 30), $"scene {buildIndex} never loaded; active is {ActiveScene}");

    /// <summary>The analytics events on disk, parsed, optionally of one kind.</summary>
    public List<JsonElement> AnalyticsEvents(string? kind = null)
    {
        var path = Path.Combine(DataDirectory, "analytics", "events.jsonl");
        var list = new List<JsonElement>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            var e = JsonDocument.Parse(line).RootElement.Clone();
            if (kind == null || e.GetProperty("kind").GetString() == kind) list.Add(e);
        }
        return list;
    }

    /// <summary>The progression events as "Status level" strings, in order.</summary>
    public List<string> Progressions()
    {
        var list = new List<string>();
        foreach (var e in AnalyticsEvents("progression"))
            list.Add(e.GetProperty("status").GetString() + " " + e.GetProperty("level").GetString());
        return list;
    }

    /// <summary>Presses and releases the mouse at a window pixel (bottom-left origin) over two frames.</summary>
    public void ClickAt(Vector2 point)
    {
        Input.MoveMouse(point);
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Click(Component target) => ClickAt(target.GetComponent<RectTransform>()!.ScreenRect.Center);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}
