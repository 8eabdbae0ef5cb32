/*
 * Gives the animation tests an engine they advance by hand, one fixed frame at a time, so that
 * elapsed time and poses can be predicted. An instance owns a temporary data folder and the host
 * running on it, and disposing it ends both. The static builders are independent of the instance:
 * they put together bone chains, clips, states and transitions in code, and AngleX reads a pose
 * back as the angle a clip key was written with.
 */
namespace Spearpath.Platform.Tests.Animation;

/// <summary>A headless engine with a temporary data folder, and small builders for rigs, clips and controllers.</summary>
internal sealed class AnimTestEngine : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spearpath-anim-").FullName;

    public AnimTestEngine(string? contentDirectory = null, float frameDelta = 1f / 60f)
    {
        var options = new EngineOptions { DataDirectory = _dir, LogToConsole = false, LogToFile = false, RethrowBehaviourErrors = true };
        if (contentDirectory != null) options.ContentDirectory = contentDirectory;
        // Lets content name behaviours declared in the tests, as the waver template does with
        // EventCounter.
        options.ContentAssemblies.Add(typeof(AnimTestEngine).Assembly);
        Host = new HeadlessHost(options, frameDelta);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps for about <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameDelta));

    public void Dispose()
    {
        Host.Dispose();
        // Runs after the host is gone. A file still held open leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A root with a chain of named children: Root/Hips/Spine..., each one below the previous.</summary>
    public static SceneObject Chain(string root, params string[] bones)
    {
        var r = SceneObject.Create(root);
        var parent = r.Transform;
        foreach (var b in bones)
        {
            var o = SceneObject.Create(b, parent);
            // The new object becomes the next parent, so the names nest: Chain("Rig", "A", "B")
            // gives Rig/A/B, not two siblings.
            parent = o.Transform;
        }
        return r;
    }

    /// <summary>
    /// Linear interpolation keeps values between keys easy to work out by hand.
    /// </summary>
    public static AnimationClip Clip(float length, bool loop, params ClipTrack[] tracks)
        => new() { Length = length, Loop = loop, Tracks = tracks.ToList(), Interpolation = KeyInterpolation.Linear };

    public static ClipTrack Turn(string bone, float length, float fromDeg, float toDeg)
        => new() { Bone = bone, Rotation = [[0, fromDeg, 0, 0], [length, toDeg, 0, 0]] };

    /// <summary>
    /// A single key gives the same angle for the whole clip, so the bone's angle tells a test which
    /// clip is posing it.
    /// </summary>
    public static ClipTrack Hold(string bone, float xDeg)
        => new() { Bone = bone, Rotation = [[0, xDeg, 0, 0]] };

    /// <summary>
    /// A null clip makes a state that poses nothing.
    /// </summary>
    public static ControllerState State(string name, AnimationClip? clip, params ControllerTransition[] transitions)
        => new() { Name = name, Clip = clip, Transitions = transitions.ToList() };

    /// <summary>
    /// The defaults give an immediate switch as soon as a bool is true or a trigger is set. A
    /// duration above 0 makes it a cross-fade.
    /// </summary>
    public static ControllerTransition When(string to, string parameter, ConditionMode mode = ConditionMode.If, float duration = 0f)
        => new() { To = to, Duration = duration, Conditions = [new TransitionCondition { Parameter = parameter, Mode = mode }] };

    /// <summary>
    /// The exit time counts passes of the clip, not seconds: 1 on a 0.5 s clip means after 0.5 s.
    /// </summary>
    public static ControllerTransition AfterExit(string to, float exitTime = 1f, float duration = 0f)
        => new() { To = to, HasExitTime = true, ExitTime = exitTime, Duration = duration };

    /// <summary>The local rotation about x in degrees, from -180 to 180.</summary>
    public static float AngleX(Transform t)
    {
        float x = MathUtil.ToEuler(t.LocalRotation).X;
        // Folds the upper half of the circle to negative angles, so 280 reads as -80, the form
        // used in the clips.
        return x > 180 ? x - 360 : x;
    }
}
