/*
 * Follows whole headless runs from the outside: a good start, a broken scene file and malformed
 * scripted input. The first uses the shipped content and reads the order of scenes from stdout;
 * the second builds a tiny content folder of its own and compares the complete error line.
 */
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void A_headless_run_logs_the_start_up_scene_then_the_first_level_and_exits_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("spearpath-cli-").FullName;
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "300", "--data-dir", data);
        Assert.True(code == 0, stderr);
        int start = stdout.IndexOf("Scene loaded: startup (build index 0)", StringComparison.Ordinal);
        int level = stdout.IndexOf("Scene loaded: level1 (build index 1)", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. With start at 0 or more, level > start therefore
        // proves both that the level was loaded and that it came second.
        Assert.True(start >= 0 && level > start, stdout);
        Assert.True(File.Exists(Path.Combine(data, "spearpath.log")));
    }

    [Fact]
    public void A_broken_scene_file_prints_one_line_naming_the_problem_and_exits_non_zero()
    {
        var content = Directory.CreateTempSubdirectory("spearpath-broken-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["startup"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "startup.json"),
            """{ "objects": [ { "name": "Player", "components": [ { "type": "Camera", "FieldOfView": "wide" } ] } ] }""");
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "10", "--content", content,
            "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.NotEqual(0, code);
        var line = stderr.Trim();
        // The closing line break was trimmed above, so a break found here would mean a second line
        // of output.
        Assert.DoesNotContain('\n', line);
        Assert.Equal("scenes/startup.json: object /Player: field 'Camera.FieldOfView': expected a number, found the string \"wide\"", line);
    }

    [Theory]
    [InlineData("--press", "F5")]
    [InlineData("--click", "10,10")]
    public void Malformed_scripted_input_is_refused_with_a_hint(string option, string value)
    {
        var (code, _, stderr) = GameProcess.Run("--headless", option, value);
        Assert.Equal(2, code);
        // Neither value contains an @, so finding one shows that the message explains the expected
        // form and does not merely echo the input.
        Assert.Contains("@", stderr);
    }
}
