/*
 * Checks that recorded input survives being written to bytes and read back, and that
 * ReplayFile.Read answers bad bytes with InvalidDataException alone. Scripted input passes through
 * an InputRecorder into a real Engine, whose steps drive the polling; after Finish the recorder's
 * frames and a shared header go to ReplayFile.Write. One test compares the frames read back with
 * copies taken at the poll, one bounds the size, and the rest damage or alter a recording before
 * reading it.
 */
using System.Security.Cryptography;

namespace Spearpath.Platform.Tests.Replay;

/// <summary>
/// A replay keeps every frame the engine polled, exactly, and a file that is no whole replay
/// (cut short, changed, not one at all) is refused with one line, never with another fault.
/// </summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Shared by the recordings here, so it has to be valid for the shortest of them. Viewer
    /// answers carry frame numbers that may repeat but not go down, and 29 is the last frame of the
    /// 30-frame round trip; a shorter recording would have this header refused.
    /// </summary>
    private static readonly ReplayHeader Header = new()
    {
        ContentHash = "c0ffee", Build = "b1", Seed = 42, ScreenWidth = 1600, ScreenHeight = 900, Scene = "level2",
        DataFiles = [new("playerProfile.dat", [1, 2, 3]), new("settings.json", "{}"u8.ToArray())],
        Level = "level2", AttemptStartFrame = 3, Outcome = "won", Coins = 250, GameSeconds = 12.5, StateHash = "abcd",
        Spear = 4, HasViewer = true, ViewerAnswers = [new(0, "E1"), new(0, "E0"), new(6, "W"), new(29, "P=it is damaged")],
    };

    /// <summary>Records a scripted run: mouse, keys, quick taps, touches, the pad, frame times and window sizes all change.</summary>
    private static byte[] Record(int frames = 40)
    {
        // The recorder sits between script and engine, so it stores what the engine polls and not
        // the calls made on the script.
        var script = new ScriptedInput();
        var recorder = new InputRecorder(script);
        using var engine = new Engine(new EngineOptions { Input = recorder, LogToConsole = false, LogToFile = false, DataDirectory = Path.GetTempPath() });
        for (int f = 0; f < frames; f++)
        {
            script.MoveMouse(new Vector2(f * 3.25f, 700 - f));
            // The periods 7, 5 and 11 share no factor, so button, tap and key changes keep falling
            // together in new combinations.
            script.SetMouseButton(MouseButton.Left, f % 7 < 3);
            if (f % 5 == 0) script.TapKey(Key.Space);
            script.SetKey(Key.W, f % 11 < 4);
            if (f == 10) script.TouchDown(4, new Vector2(100, 200));
            if (f == 12) script.TouchMove(4, new Vector2(120, 210));
            if (f == 14) script.TouchUp(4);
            script.SetPadConnected(f >= 20);
            if (f >= 20) script.SetPadAxis(GamepadAxis.RightX, (f - 20) / 20f);
            if (f == 25) script.TapPadButton(GamepadButton.Y);
            script.SetPadButton(GamepadButton.A, f is > 22 and < 30);
            engine.SetScreenSize(1280 + f, 720);
            engine.SetApplicationPaused(f is 17 or 18);
            if (f == 8) engine.Window.Report(true, 1920, 1080);
            // The step grows by 0.7 ms each frame, so no two neighbouring frames have the same
            // length.
            engine.Step(1f / 60f + f * 0.0007f);
        }
        // Finish comes before Frames and FrameCount are read, here and in the other recordings.
        recorder.Finish();
        return ReplayFile.Write(Header, recorder.Frames, recorder.FrameCount);
    }

    /// <summary>
    /// Two witnesses are kept beside the recorder: Tap copies the input the engine received, and
    /// hosts holds the window state and delta. The file is then read back and compared with both,
    /// frame by frame.
    /// </summary>
    [Fact]
    public void A_replay_gives_back_every_frame_and_the_header_as_recorded()
    {
        var script = new ScriptedInput();
        var recorder = new InputRecorder(script);
        var seen = new List<RawInput>();
        var hosts = new List<HostFrame>();
        using (var engine = new Engine(new EngineOptions { Input = new Tap(recorder, seen), LogToConsole = false, LogToFile = false, DataDirectory = Path.GetTempPath() }))
        {
            for (int f = 0; f < 30; f++)
            {
                script.MoveMouse(new Vector2(f * 1.5f, f));
                if (f % 4 == 0) script.TapKey(Key.E);
                // The window's own press and release points, apart from where the pointer is at the poll.
                if (f % 3 == 0) script.SetLeftButtonAt(true, new Vector2(f * 1.5f - 7.25f, f + 3.5f));
                else if (f % 3 == 1) script.SetLeftButtonAt(false, new Vector2(f * 1.5f + 2.75f, f - 1.5f));
                else script.SetMouseButton(MouseButton.Left, false);
                if (f == 5) script.TouchDown(1, new Vector2(10, 20));
                if (f == 9) script.TouchUp(1);
                script.SetPadConnected(f > 15);
                script.SetPadAxis(GamepadAxis.RightTrigger, f > 15 ? 0.75f : 0f);
                if (f == 20) script.TapPadButton(GamepadButton.Start);
                engine.SetScreenSize(1000 + 10 * f, 700);
                engine.SetApplicationPaused(f == 12);
                float delta = 0.01f + f * 0.001f;
                // Taken after the size and pause are set and before the step, so it describes the
                // state this frame runs with.
                hosts.Add(HostFrame.Of(engine, delta));
                engine.Step(delta);
            }
            recorder.Finish();
        }
        var file = ReplayFile.Read(ReplayFile.Write(Header, recorder.Frames, recorder.FrameCount));

        Assert.Equal(Header.Seed, file.Header.Seed);
        Assert.Equal("won", file.Header.Outcome);
        Assert.Equal([1, 2, 3], file.Header.DataFiles[0].Value);
        Assert.Equal((4, true), (file.Header.Spear, file.Header.HasViewer));
        Assert.Equal(Header.ViewerAnswers, file.Header.ViewerAnswers);
        // Thirty steps must give thirty frames: one poll is recorded per step.
        Assert.Equal(30, file.FrameCount);
        var frames = file.OpenFrames();
        var raw = new RawInput();
        for (int f = 0; f < 30; f++)
        {
            // Next fills the same raw object each time and returns the host part, so a field it
            // failed to update would show the previous frame's value.
            var host = frames.Next(raw);
            Assert.Equal(hosts[f], host);
            var expected = seen[f];
            Assert.Equal(expected.MousePosition, raw.MousePosition);
            Assert.Equal(expected.MouseButtons, raw.MouseButtons);
            Assert.Equal(expected.LeftPressedAt, raw.LeftPressedAt);
            Assert.Equal(expected.LeftReleasedAt, raw.LeftReleasedAt);
            Assert.Equal(expected.Keys, raw.Keys);
            Assert.Equal(expected.KeysPressedSincePoll, raw.KeysPressedSincePoll);
            Assert.Equal(expected.TouchCount, raw.TouchCount);
            // Only the first TouchCount entries mean anything; the rest of the array is left out
            // of the comparison.
            Assert.Equal(expected.Touches.AsSpan(0, expected.TouchCount).ToArray(), raw.Touches.AsSpan(0, raw.TouchCount).ToArray());
            Assert.Equal(expected.PadConnected, raw.PadConnected);
            Assert.Equal(expected.PadButtonsPressedSincePoll, raw.PadButtonsPressedSincePoll);
            Assert.Equal(expected.PadAxes, raw.PadAxes);
        }
        // Nothing may be left over after the last expected frame.
        Assert.True(frames.AtEnd);
    }

    /// <summary>
    /// Five minutes at 60 frames a second are 18,000 frames, so a megabyte allows about 58 bytes a
    /// frame, header included. The fixed random seed keeps the input the same on every run.
    /// </summary>
    [Fact]
    public void Five_minutes_of_busy_play_fit_well_under_a_megabyte()
    {
        var recorderInput = new ScriptedInput();
        var recorder = new InputRecorder(recorderInput);
        var random = new Random(3);
        using var engine = new Engine(new EngineOptions { Input = recorder, LogToConsole = false, LogToFile = false, DataDirectory = Path.GetTempPath() });
        for (int f = 0; f < 5 * 60 * 60; f++)
        {
            // A drag every other second, a mouse that never rests, frame times that wander like a real window's.
            recorderInput.MoveMouse(new Vector2(random.Next(1280), random.Next(720)));
            recorderInput.SetMouseButton(MouseButton.Left, f % 120 < 60);
            engine.Step(1f / 60f + (float)random.NextDouble() * 0.002f);
        }
        recorder.Finish();
        var bytes = ReplayFile.Write(Header, recorder.Frames, recorder.FrameCount);
        Assert.True(bytes.Length < 1024 * 1024, $"{bytes.Length} bytes");
    }

    /// <summary>
    /// For the rows that change a byte, the number is its index, counted from the end when
    /// negative. The file ends in a 32-byte check, so -40 falls 8 bytes before the check and -3
    /// inside it, while 20 lies behind the 8-byte mark at the start.
    /// </summary>
    public static TheoryData<string, int> Damage => new()
    {
        { "empty", 0 },
        { "the mark only", 8 },
        { "cut to half", -2 },
        { "cut by one byte", -1 },
        { "a byte changed in the header", 20 },
        { "a byte changed in the frames", -40 },
        { "a byte changed in the check", -3 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_one_line(string damage, int where)
    {
        var bytes = Record();
        byte[] damaged = damage switch
        {
            "empty" => [],
            "the mark only" => bytes[..8],
            "cut to half" => bytes[..(bytes.Length / 2)],
            "cut by one byte" => bytes[..^1],
            _ => Flip(bytes, where < 0 ? bytes.Length + where : where),
        };
        // Assert.Throws accepts exactly this type, so an index or end-of-stream fault escaping
        // from the reader fails the test.
        var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Read(damaged));
        Assert.DoesNotContain('\n', e.Message);
        Assert.Matches("cut short|damaged|not a Spearpath replay", e.Message);
    }

    /// <summary>
    /// The recording has frames 0 to 39. The three cases are a number that goes down (5, then 4),
    /// the first number past the end (40) and a negative one.
    /// </summary>
    [Fact]
    public void Viewer_answers_out_of_order_or_after_the_frames_are_refused()
    {
        var frames = ReplayFile.Read(Record());
        foreach (var answers in new ViewerAnswer[][] { [new(5, "I1"), new(4, "I0")], [new(40, "I1")], [new(-1, "E1")] })
        {
            var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Read(frames.WithHeader(Header with { ViewerAnswers = answers })));
            Assert.Contains("damaged", e.Message);
        }
    }

    [Fact]
    public void Text_that_is_no_replay_says_so()
    {
        // Readable text longer than the 8-byte mark, so it is turned away for its content and not
        // for being too short.
        var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Read("{\"level\": 1}"u8.ToArray()));
        Assert.Equal("it is not a Spearpath replay", e.Message);
    }

    [Fact]
    public void Changed_bytes_behind_a_fresh_check_are_refused_and_never_fault_otherwise()
    {
        // The check catches damage by accident; this is what a file changed on purpose meets:
        // every length, count and value is checked before it is used.
        var bytes = Record();
        // A fixed seed makes the 400 trials the same on each run, so a failure can be repeated.
        var random = new Random(11);
        int refused = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            // The range makes a new array without the old check, so the recording itself stays
            // whole for the next trial.
            var body = bytes[..^32];
            // One to three changes, from index 8 on so that the mark survives and the reader gets
            // past it. The XOR value is never 0, so each change alters its byte, though two on the
            // same index can cancel out.
            for (int n = random.Next(1, 4); n > 0; n--) body[random.Next(8, body.Length)] ^= (byte)random.Next(1, 256);
            // The new SHA-256 matches the changed body, so the check passes and the reader has to
            // judge the contents themselves.
            var file = body.Concat(SHA256.HashData(body)).ToArray();
            try
            {
                // Reading the file is not enough: a bad value among the frames may only show when
                // Next reaches it, so the frames are played to the end. Exceptions other than
                // InvalidDataException are not caught and fail the test.
                var replay = ReplayFile.Read(file);
                var frames = replay.OpenFrames();
                var raw = new RawInput();
                while (!frames.AtEnd) frames.Next(raw);
            }
            catch (InvalidDataException e)
            {
                Assert.DoesNotContain('\n', e.Message);
                refused++;
            }
        }
        // Some changes yield another valid replay, such as a different mouse position, so not all
        // can be refused; more than half must be, or the trials would prove little.
        Assert.True(refused > 200, $"only {refused} of 400 changed files were refused");
    }

    /// <summary>
    /// Works on a copy, leaving the caller's bytes alone; XOR with a non-zero value always changes
    /// the byte, whatever it held.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Keeps a copy of what the engine was given each frame.</summary>
    private sealed class Tap(IInputSource inner, List<RawInput> seen) : IInputSource
    {
        public void Poll(RawInput into)
        {
            inner.Poll(into);
            // The input object belongs to the caller and may be filled again, so keeping the
            // reference would let later polls overwrite what was seen.
            var copy = new RawInput();
            copy.CopyFrom(into);
            seen.Add(copy);
        }
    }
}
