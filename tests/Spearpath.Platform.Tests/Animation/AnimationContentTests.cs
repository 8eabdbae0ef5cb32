/*
 * Checks that animation assets written as JSON load into working clips and controllers, and that
 * faulty ones are refused with a useful message. Each test writes its files into a temporary
 * content folder, then starts an engine on that folder and asks it for a template or an asset. The
 * first test follows the whole path from template to controller to clips to a moving bone and a
 * fired event, and the second stops at the load error.
 */
namespace Spearpath.Platform.Tests.Animation;

public sealed class AnimationContentTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("spearpath-anim-content-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private void Write(string relative, string json)
    {
        // Missing folders are created on the way, so a test can write nested paths in whatever
        // order it likes.
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// The arm swings from 0 to -90 degrees at 0.5 s and back to 0 at 1 s, and the Release event
    /// falls exactly on the far point of the swing.
    /// </summary>
    private const string Wave = """
        { "type": "AnimationClip", "Length": 1, "Loop": false,
          "Tracks": [ { "Bone": "Arm", "Rotation": [[0, 0, 0, 0], [0.5, -90, 0, 0], [1, 0, 0, 0]] } ],
          "Events": [ { "Time": 0.5, "Function": "Release" } ] }
        """;

    [Fact]
    public void Clips_and_controllers_load_from_json_and_drive_a_template()
    {
        Write("build.json", """{ "scenes": ["empty"] }""");
        Write("assets/animation/test/wave.json", Wave);
        Write("assets/animation/test/idle.json", """{ "type": "AnimationClip", "Length": 2, "Loop": true, "Tracks": [ { "Bone": "Arm", "Rotation": [[0, 5, 0, 0]] } ] }""");
        Write("assets/animation/test/controller.json", """
            { "type": "AnimationController",
              "Parameters": [ { "Name": "Wave", "Kind": "Trigger" } ],
              "Layers": [ { "Name": "Base Layer", "DefaultState": "Idle",
                "States": [
                  { "Name": "Idle", "Clip": "animation/test/idle", "Transitions": [ { "To": "Wave", "Duration": 0, "Conditions": [ { "Parameter": "Wave" } ] } ] },
                  { "Name": "Wave", "Clip": "animation/test/wave", "Transitions": [ { "To": "Idle", "HasExitTime": true, "ExitTime": 1, "Duration": 0.1 } ] } ] } ] }
            """);
        Write("templates/waver.json", """
            { "name": "Waver", "components": [ { "type": "Animator", "Controller": "animation/test/controller" }, { "type": "EventCounter" } ],
              "children": [ { "name": "Arm" } ] }
            """);
        // Asset names resolve against the folder just filled, without prefix or extension:
        // "animation/test/idle" is assets/animation/test/idle.json.
        using var e = new AnimTestEngine(_content);
        var waver = SceneObject.Copy(e.Engine.Content.GetTemplate("waver"), Vector3.Zero, Quaternion.Identity);
        var animator = waver.GetComponent<Animator>()!;
        var arm = waver.Transform.Find("Arm")!;
        // The Idle clip holds the arm at 5 degrees rather than 0, so the check below tells a
        // playing clip from an untouched bone.
        e.Step(2);
        Assert.Equal(5f, AnimTestEngine.AngleX(arm), 1);
        animator.SetTrigger(AnimatorHash.Of("Wave"));
        // Thirty frames bring the wave clip close to its -90 key. The range below leaves room for
        // being a few frames off, because the trigger is only acted on during a step.
        e.StepSeconds(0.5f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
        Assert.InRange(AnimTestEngine.AngleX(arm), -90.5f, -80f);
        // About 0.7 s after the trigger the clip has passed its event at 0.5 s but has not ended,
        // so exactly one Release is due.
        e.StepSeconds(0.2f);
        Assert.Equal(1, waver.GetComponent<EventCounter>()!.Releases);
    }

    /// <summary>
    /// Each case breaks one rule in an otherwise plausible asset, paired with the part of the
    /// message that names the rule. A 1 s clip with an event at 2 s, for example, must be reported
    /// as having an event outside the clip.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "AnimationController", "Layers": [ { "States": [ { "Name": "A", "Transitions": [ { "To": "B", "HasExitTime": true } ] } ] } ] }""", "To 'B' names no state")]
    [InlineData("""{ "type": "AnimationController", "Layers": [ { "States": [ { "Name": "A", "Transitions": [ { "To": "A" } ] } ] } ] }""", "neither conditions nor an exit time")]
    [InlineData("""{ "type": "AnimationController", "Parameters": [ { "Name": "Go", "Kind": "Trigger" } ], "Layers": [ { "States": [ { "Name": "A", "Transitions": [ { "To": "A", "Conditions": [ { "Parameter": "Go", "Mode": "IfNot" } ] } ] } ] } ] }""", "cannot be tested with IfNot")]
    [InlineData("""{ "type": "AnimationController", "Layers": [] }""", "at least one layer")]
    [InlineData("""{ "type": "AnimationClip", "Length": 1, "Tracks": [ { "Bone": "Arm", "Rotation": [[0, 1, 2]] } ] }""", "rotation keys are [time, x, y, z]")]
    [InlineData("""{ "type": "AnimationClip", "Length": 1, "Tracks": [ { "Bone": "Arm", "Position": [[0.5, 0, 0, 0], [0.2, 0, 1, 0]] } ] }""", "in time order")]
    [InlineData("""{ "type": "AnimationClip", "Length": 1, "Events": [ { "Time": 2, "Function": "Late" } ] }""", "outside the clip")]
    public void Broken_animation_assets_are_refused_with_a_message_naming_the_problem(string json, string expected)
    {
        Write("build.json", """{ "scenes": ["empty"] }""");
        Write("assets/animation/bad.json", json);
        using var e = new AnimTestEngine(_content);
        // Asking for the base type lets one call serve both controllers and clips. The error has
        // to come from loading itself, since no animator uses the asset.
        var error = Assert.Throws<ContentError>(() => e.Engine.Content.GetAsset<Asset>("animation/bad"));
        // The message gives the file's path with folder and extension, though the asset was
        // requested as "animation/bad", so that an author can find the file.
        Assert.Contains("assets/animation/bad.json", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
