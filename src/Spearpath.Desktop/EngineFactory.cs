/*
 * Turns parsed run options into engine options, then starts the first scene on an engine built
 * from them. Options comes first, since StartFirstScene reads the content root from the finished
 * engine. Failure to start is reported through the return value and the error text, not by a
 * thrown ContentError.
 */
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>Builds the engine both hosts run, from the command line's options.</summary>
internal static class EngineFactory
{
    public static EngineOptions Options(RunOptions run, IInputSource input)
    {
        var options = new EngineOptions
        {
            DataDirectory = run.DataDirectory,
            Seed = run.Seed,
            Input = input,
            ScreenWidth = run.Width,
            ScreenHeight = run.Height,
            DevelopmentMode = run.Development,
            WarmUpCode = true,
        };
        // A relative path is resolved against the current directory; when none is given, the
        // property keeps the value EngineOptions gave it.
        if (run.ContentDirectory != null) options.ContentDirectory = Path.GetFullPath(run.ContentDirectory);
        options.ContentAssemblies.Add(Game.GameAssembly.Assembly);
        return options;
    }

    /// <summary>Starts the requested scene, or the start-up scene; false with a message when it cannot.</summary>
    public static bool StartFirstScene(Engine engine, RunOptions run, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(Path.Combine(engine.Content.Root, "build.json")))
            {
                error = $"No game content at {engine.Content.Root} (build.json is missing). Run from the repository or pass --content DIR.";
                engine.Log.Error(error);
                return false;
            }
            // Only the default start needs this check, because it loads by position, scene 0,
            // rather than by name.
            if (run.Scene == null) engine.Content.CheckBuildList();
            var op = run.Scene != null ? engine.Scenes.LoadSceneAsync(run.Scene) : engine.Scenes.LoadSceneAsync(0);
            // An operation still running counts as started, so true does not promise a loaded
            // scene; HeadlessLoop picks up later failures through LoadFailed.
            if (op.IsDone && op.Error != null) { error = op.Error; return false; }
            return true;
        }
        catch (ContentError e)
        {
            error = e.Message;
            engine.Log.Error(error);
            return false;
        }
    }
}
