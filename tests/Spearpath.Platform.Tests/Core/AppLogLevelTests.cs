/*
 * Checks the log from both its sides: what it keeps in memory (Recent, Contains and the counters)
 * and what it leaves in spearpath.log. Some tests open an AppLog directly, others start an engine
 * or a headless host on the same data folder, and both write to LogPath. The file is read only
 * after the log or its owner has been disposed, so the closing line is in it too. The later tests
 * throw from game code through Faulty and follow the fault into the log, or out to the caller when
 * the host is set to rethrow.
 */
using System.Text.RegularExpressions;
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Core;

public sealed partial class AppLogLevelTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private string LogPath => Path.Combine(_content.DataDirectory, "spearpath.log");

    /// <summary>
    /// Matches the start of an entry, such as "2027-01-01T10:00:00.000Z INFO ": a UTC time with
    /// milliseconds, one of three levels and a space. It is applied to single lines, so the anchor
    /// means the start of the line.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR) ")]
    private static partial Regex LineStart();

    [Theory]
    [InlineData("INFO")]
    [InlineData("WARNING")]
    [InlineData("ERROR")]
    public void Every_line_carries_its_level(string level)
    {
        using (var log = new AppLog(console: false, LogPath))
        {
            switch (level)
            {
                case "INFO": log.Info("a fact"); break;
                case "WARNING": log.Warning("a fact"); break;
                default: log.Error("a fact"); break;
            }
            // The counters are separate: an error does not also count as a warning, and an info
            // line raises neither.
            Assert.Equal(level == "WARNING" ? 1 : 0, log.WarningCount);
            Assert.Equal(level == "ERROR" ? 1 : 0, log.ErrorCount);
            // Memory keeps the bare text; the time and level are added only to the line in the
            // file.
            Assert.Equal(["a fact"], log.Recent);
        }
        var line = Assert.Single(File.ReadAllLines(LogPath));
        Assert.Matches(LineStart(), line);
        Assert.EndsWith($" {level} a fact", line);
    }

    [Fact]
    public void Two_logs_on_one_file_keep_each_others_lines()
    {
        // A second copy of the game on the same data folder writes to the same file meanwhile.
        using (var first = new AppLog(console: false, LogPath))
        using (var second = new AppLog(console: false, LogPath))
        {
            // The calls alternate so that a log writing from its own remembered position would
            // overwrite the other's line.
            first.Info("one");
            second.Warning("two");
            first.Info("three");
            second.Info("four");
        }
        var lines = File.ReadAllLines(LogPath);
        // Cuts each line after its second space, which leaves the text: in a line with a
        // 24-character time and INFO, the spaces are at 24 and 29 and the text starts at 30.
        // Comparing in order also shows that the lines stand as they were written, not grouped by
        // log.
        Assert.Equal(["one", "two", "three", "four"], lines.Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]));
    }

    [Fact]
    public void An_error_with_an_exception_carries_its_stack_trace()
    {
        using (var log = new AppLog(console: false, LogPath))
        {
            // The exception has to be really thrown, since one that is only constructed has no
            // stack trace to log.
            try { ThrowFromHere(); }
            catch (InvalidOperationException e) { log.Error("Something broke", e); }
            Assert.Equal(["Something broke: InvalidOperationException: deep inside"], log.Recent);
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.EndsWith(" ERROR Something broke: InvalidOperationException: deep inside", lines[0]);
        // Trace lines are indented by four spaces, which keeps them from matching LineStart.
        Assert.Contains(lines, l => l.StartsWith("    ", StringComparison.Ordinal) && l.Contains("at ") && l.Contains(nameof(ThrowFromHere)));
        // Only the first line starts like a log line: the trace cannot be mistaken for other entries.
        Assert.Single(lines, l => LineStart().IsMatch(l));
    }

    private Engine EngineOnTheFolder() => new(new EngineOptions { ContentDirectory = _content.Root, DataDirectory = _content.DataDirectory, LogToConsole = false });

    [Fact]
    public void A_run_that_ends_without_its_closing_line_is_reported_once_at_the_next_start()
    {
        // A run that was killed: its opening line and what it wrote, no closing line (process 1 is never this game).
        File.WriteAllLines(LogPath, [
            "2027-01-01T10:00:00.000Z INFO Run started (process 1).",
            "2027-01-01T10:00:01.000Z INFO Scene loaded: level7 (build index 7)",
        ]);
        using (var engine = EngineOnTheFolder())
        {
            // The warning is built from the old file: process and time from the opening line, and
            // the last thing that run wrote.
            var line = Assert.Single(engine.Log.Recent, l => l.Contains("ended unexpectedly", StringComparison.Ordinal));
            Assert.Contains("process 1, started 2027-01-01T10:00:00.000Z", line);
            Assert.Contains("Scene loaded: level7", line);
            Assert.Equal(1, engine.Log.WarningCount);
        }
        // That run ended normally: the start after it says nothing.
        using (var engine = EngineOnTheFolder())
            Assert.DoesNotContain(engine.Log.Recent, l => l.Contains("ended unexpectedly", StringComparison.Ordinal));
        var lines = File.ReadAllLines(LogPath);
        // The last line comes from disposing the second engine, and names this test process.
        Assert.EndsWith($"INFO Run ended (process {Environment.ProcessId}) normally.", lines[^1]);
    }

    /// <summary>
    /// Three ways to have nothing to report: no text, entries without an opening line, and a run
    /// whose closing line gives a signal instead of "normally".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2027-01-01T10:00:00.000Z INFO Scene loaded: level1 (build index 1)\n")]
    [InlineData("2027-01-01T10:00:00.000Z INFO Run started (process 1).\n2027-01-01T10:00:05.000Z INFO Run ended (process 1) on SIGTERM.\n")]
    public void A_log_whose_last_run_closed_or_that_has_no_runs_reports_nothing(string tail)
        => Assert.Null(AppLog.UnfinishedRun(tail));

    [Fact]
    public void A_scene_load_that_fails_is_logged_as_an_error()
    {
        using (var host = LenientHost())
        {
            // The name is not checked at the call; the failure arrives in a later frame. Stepping
            // twice also shows that it is logged once and not again in each frame.
            host.Engine.Scenes.LoadSceneAsync("no-such-scene");
            host.Step(2);
            Assert.Equal(1, host.Engine.Log.ErrorCount);
        }
        Assert.Contains(File.ReadAllLines(LogPath), l => l.Contains(" ERROR Scene load failed: ", StringComparison.Ordinal));
    }

    private static void ThrowFromHere() => throw new InvalidOperationException("deep inside");

    /// <summary>
    /// Throws from the one place that Where names. "routine" and "tween" match none of the
    /// overrides, so for them the test starts Routine or passes Fail as the callback.
    /// </summary>
    private sealed class Faulty : Behaviour
    {
        public string Where = "";
        protected internal override void OnCreated() { if (Where == "created") Fail(); }
        protected internal override void OnFirstFrame() { if (Where == "first frame") Fail(); }
        protected internal override void OnFrame() { if (Where == "frame") Fail(); }
        protected internal override void OnLateFrame() { if (Where == "late frame") Fail(); }
        /// <summary>
        /// The first advance stops at the yield and the second throws, so the fault comes from a
        /// resumed routine.
        /// </summary>
        public System.Collections.IEnumerator Routine() { yield return null; Fail(); }
        public void Fail() => throw new InvalidOperationException($"broken in {Where}");
    }

    /// <summary>
    /// With RethrowBehaviourErrors off, a fault in a behaviour ends up in the log instead of
    /// stopping the step, which lets a test go on and count errors.
    /// </summary>
    private HeadlessHost LenientHost()
    {
        var options = new EngineOptions { ContentDirectory = _content.Root, DataDirectory = _content.DataDirectory, LogToConsole = false, RethrowBehaviourErrors = false };
        return new HeadlessHost(options);
    }

    public static TheoryData<string> FaultPlaces => new() { "first frame", "frame", "late frame", "routine", "tween" };

    [Theory]
    [MemberData(nameof(FaultPlaces))]
    public void A_fault_in_game_code_is_logged_as_an_error_with_its_stack_trace_and_play_goes_on(string where)
    {
        using (var host = LenientHost())
        {
            var obj = SceneObject.Create("Thrower");
            var faulty = obj.AddComponent<Faulty>();
            faulty.Where = where;
            if (where == "routine") faulty.StartRoutine(faulty.Routine());
            if (where == "tween") Tween.MoveTo(obj.Transform, Vector3.One, 0.05f, Ease.InOutBack, faulty.Fail);
            host.Step(10);
            // Frame and late frame faults recur in each of the ten steps, 1 + 9 = 10 errors; a
            // first frame, a resumed routine and a finished tween fault once. Fewer than ten would
            // mean the behaviour was switched off after its first fault.
            Assert.Equal(1 + (where is "frame" or "late frame" ? 9 : 0), host.Engine.Log.ErrorCount);
            Assert.False(obj.IsDestroyed);
        }
        var lines = File.ReadAllLines(LogPath);
        var error = lines.First(l => l.Contains(" ERROR ") && l.Contains($"broken in {where}"));
        Assert.Contains("InvalidOperationException", error);
        int at = Array.IndexOf(lines, error);
        // A trace lists the innermost call first, so Fail must show up within the two lines after
        // the error.
        Assert.Contains(nameof(Faulty.Fail), lines[at + 2] + lines[at + 1]);
    }

    [Fact]
    public void The_first_error_line_still_names_the_behaviour_and_the_fault()
    {
        using var host = LenientHost();
        var faulty = SceneObject.Create("Thrower").AddComponent<Faulty>();
        faulty.Where = "frame";
        host.Step();
        Assert.True(host.Engine.Log.Contains("Error in Thrower (Faulty): InvalidOperationException: broken in frame"));
    }

    [Fact]
    public void With_faults_asked_to_surface_the_guard_lets_them_through()
    {
        using var host = _content.Host();
        var faulty = SceneObject.Create("Thrower").AddComponent<Faulty>();
        faulty.Where = "frame";
        // Assert.Throws accepts only the exact type, so the fault must come out as thrown and not
        // wrapped in another exception.
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("broken in frame", e.Message);
    }

    [Fact]
    public void The_guard_hands_its_state_to_the_call_and_says_whether_it_completed()
    {
        using var host = LenientHost();
        int seen = 0;
        // The state travels as an argument, 41 in and 42 seen, so a callback need not capture
        // anything, as the static lambda below shows.
        Assert.True(host.Engine.Guard(41, n => seen = n + 1, "a test"));
        Assert.Equal(42, seen);
        Assert.False(host.Engine.Guard(0, static _ => throw new FormatException("bad"), "a test", "a callback", "Named"));
        Assert.True(host.Engine.Log.Contains("Error in a test during a callback 'Named': FormatException: bad"));
    }
}
