namespace Spearpath.Platform;

/// <summary>
/// Runs the engine without a window: a fixed frame time, scripted input, nothing drawn.
/// The same content, inputs and seed give the same run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions options, float frameDelta = 1f / 60f)
    {
        if (!(frameDelta > 0f)) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        Input = options.Input as ScriptedInput ?? new ScriptedInput();
        options.Input ??= Input;
        Engine = new Engine(options);
        FrameDelta = frameDelta;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public float FrameDelta { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameDelta);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Engine.Step(FrameDelta);
        }
        return done();
    }

    /// <summary>Requests the scene with this build index and steps until it is live.</summary>
    public SceneLoadOperation Load(int buildIndex)
    {
        var op = Engine.Scenes.LoadSceneAsync(buildIndex);
        StepUntil(() => op.IsDone, 10);
        return op;
    }

    public SceneLoadOperation Load(string sceneName)
    {
        var op = Engine.Scenes.LoadSceneAsync(sceneName);
        StepUntil(() => op.IsDone, 10);
        return op;
    }

    public void Dispose() => Engine.Dispose();
}
