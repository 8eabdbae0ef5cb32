/*
 * Checks how the player's settings get from the settings file into force and back. Most tests
 * arrange the file or other entry at SettingsPath, boot the game, which reads it, then look at
 * Store.Current, the entries kept aside and the log; Store.Change then shows whether saving still
 * works. SettingsStore.ReadForStart is the second way in: it needs no running game and leaves the
 * file where it is. BeforeRead and BeforeReplace are static hooks for making a read or a save
 * fail.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

/// <summary>
/// The player's settings file: what is written comes back, values are kept to their ranges, and
/// a file that cannot be used never stops the game: the defaults are used, the file is kept aside
/// (or, when it cannot be read at all, left alone) and one log line says so.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SettingsStoreTests : IDisposable
{
    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(30);
    private readonly GameTestHost _game = new();
    private readonly List<string> _cleanUp = new();

    public void Dispose()
    {
        // The hooks are static, so one left set by a failed test would break reads or saves in the
        // tests after it.
        SettingsStore.BeforeRead = null;
        SettingsStore.BeforeReplace = null;
        _game.Dispose();
        // These files lie outside the data folder, so they are deleted here by name.
        foreach (var p in _cleanUp)
        {
            try { File.Delete(p); } catch (IOException) { }
        }
    }

    private string SettingsPath => Path.Combine(_game.DataDirectory, SettingsStore.FileName);
    private SettingsStore Store => SettingsStore.Instance!;
    /// <summary>
    /// Looks for entries of every kind, not just files, because a folder, pipe or link can be moved
    /// aside as well.
    /// </summary>
    private string[] KeptAside => Directory.GetFileSystemEntries(_game.DataDirectory, SettingsStore.FileName + ".broken-*");
    /// <summary>
    /// Counts by the words "settings file", so a log line worded otherwise, such as the one for a
    /// failed save, is not included.
    /// </summary>
    private int SettingsLogLines => _game.Engine.Log.Recent.Count(l => l.Contains("settings file", StringComparison.Ordinal));

    /// <summary>
    /// Runs a system tool to its end and fails the test unless it exits with 0, so a test never
    /// goes on with an entry that was not made.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(file, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ---------- what is written comes back ----------

    public static TheoryData<GameSettings> Written => new()
    {
        GameSettings.Defaults,
        new GameSettings { MasterVolume = 0f, EffectsVolume = 1f, MouseSensitivity = 0.25f },
        new GameSettings { MasterVolume = 0.7f, EffectsVolume = 0.3f, MouseSensitivity = 2.5f, InvertVerticalAim = true },
        new GameSettings { Fullscreen = true, WindowWidth = 1920, WindowHeight = 1080 },
        new GameSettings { MasterVolume = 1f, EffectsVolume = 0f, MouseSensitivity = 4f, WindowWidth = 800, WindowHeight = 450 },
        new GameSettings { MusicVolume = 0.3f, ScreenShake = false },
        new GameSettings { MusicVolume = 0f },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void A_change_is_saved_whole_and_reads_back_the_same(GameSettings settings)
    {
        _game.BootWithin(BootLimit);
        // Puts a file in place first, so the second change has to replace an existing file and not
        // just create one.
        Store.Change(settings with { MasterVolume = 0.5f });
        Store.Change(settings);
        Assert.Equal(settings, Store.Current);
        Assert.Equal(settings, GameSettings.FromJson(File.ReadAllBytes(SettingsPath)));
        // The same file is read both ways, through the running store and as the host reads it
        // before the game; the two must agree.
        Assert.Equal(settings, SettingsStore.ReadForStart(_game.DataDirectory));
        // A finished save has renamed its temporary file, so none is left beside the settings.
        Assert.False(File.Exists(SettingsPath + DataDirectory.TemporarySuffix));
    }

    [Theory]
    [MemberData(nameof(Written))]
    public void Saved_settings_are_in_force_from_the_start(GameSettings settings)
    {
        // Must be on disk before the boot, since the settings are taken up while the game starts.
        File.WriteAllBytes(SettingsPath, settings.ToJson());
        _game.BootWithin(BootLimit);
        Assert.Equal(settings, Store.Current);
        var audio = _game.Engine.GetSystem<AudioSystem>();
        // Store.Current could be right without being applied, so the audio system is asked for the
        // volumes it really uses.
        Assert.Equal((settings.MasterVolume, settings.EffectsVolume), (audio.MasterVolume, audio.ChannelVolume(AudioChannel.Effects)));
        Assert.Empty(KeptAside);
    }

    [Fact]
    public void Without_a_file_the_defaults_are_used_and_nothing_is_written_until_a_change()
    {
        _game.BootWithin(BootLimit);
        Assert.Equal(GameSettings.Defaults, Store.Current);
        Assert.False(File.Exists(SettingsPath));
        // A missing file is the normal first start, not a fault, so nothing is logged.
        Assert.Equal(0, SettingsLogLines);
        Store.Change(Store.Current with { InvertVerticalAim = true });
        Assert.True(GameSettings.FromJson(File.ReadAllBytes(SettingsPath)).InvertVerticalAim);
    }

    [Fact]
    public void A_file_from_an_older_or_newer_game_keeps_what_it_says_and_the_rest_defaults()
    {
        // Unknown keys, a comment and trailing commas are all accepted. Settings the file does not
        // name take their defaults, so only the two named here differ.
        File.WriteAllText(SettingsPath, """
            { "masterVolume": 0.4, "someday": { "hdr": true }, // a note
              "invertVerticalAim": true, }
            """);
        _game.BootWithin(BootLimit);
        Assert.Equal(GameSettings.Defaults with { MasterVolume = 0.4f, InvertVerticalAim = true }, Store.Current);
        Assert.Empty(KeptAside);
        Assert.Equal(0, SettingsLogLines);
    }

    // ---------- values are kept to their ranges ----------

    // master, effects, sensitivity, width, height asked for; what is in force.
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 1280, 720, 0.5f, 0.5f, 1f, 1280, 720)]
    [InlineData(5f, -1f, 0f, 100, 100, 1f, 0f, 0.25f, 800, 450)]
    [InlineData(float.NaN, float.PositiveInfinity, 100f, 100000, 100000, 1f, 1f, 4f, 7680, 4320)]
    [InlineData(-0f, 1e-9f, float.NaN, 801, 451, 0f, 1e-9f, 1f, 801, 451)]
    public void Values_asked_for_are_clamped_to_their_ranges(float master, float effects, float sensitivity, int width, int height,
        float keptMaster, float keptEffects, float keptSensitivity, int keptWidth, int keptHeight)
    {
        _game.BootWithin(BootLimit);
        // Out of range goes to the nearest limit: volume 5 becomes 1, -1 becomes 0, and a 100 by
        // 100 window becomes 800 by 450. NaN compares false with both limits, so it needs its own
        // case, and comes out as 1 here. Values inside the range stay exact: 1e-9 is not rounded
        // to 0, nor 801 by 451 to a common size.
        Store.Change(new GameSettings { MasterVolume = master, EffectsVolume = effects, MouseSensitivity = sensitivity, WindowWidth = width, WindowHeight = height });
        var now = Store.Current;
        Assert.Equal((keptMaster, keptEffects, keptSensitivity, keptWidth, keptHeight), (now.MasterVolume, now.EffectsVolume, now.MouseSensitivity, now.WindowWidth, now.WindowHeight));
        // The clamped values must be the ones saved: a file with a volume of 5 would be refused at
        // the next start, because reading rejects what Change clamps.
        Assert.Equal(now, GameSettings.FromJson(File.ReadAllBytes(SettingsPath)));
    }

    // ---------- files that cannot be used ----------

    /// <summary>Files the game cannot have written: kept aside, the defaults used, one log line.</summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "not JSON", "{ \"masterVolume\": ", "it is not JSON" },
        { "empty", "", "it is not JSON" },
        { "binary", "\u0001\u00ff\u0000PNG", "it is not JSON" },
        { "a list", "[0.5, 0.5]", "it holds a list, not an object of settings" },
        { "null", "null", "it holds null, not an object of settings" },
        { "a volume as text", "{ \"masterVolume\": \"loud\" }", "'masterVolume' must be a number from 0 to 1, not the text \"loud\"" },
        { "a flag as a number", "{ \"fullscreen\": 1 }", "'fullscreen' must be true or false, not the number 1" },
        { "a size as null", "{ \"windowWidth\": null }", "'windowWidth' must be a whole number of pixels from 800 to 7680, not null" },
        { "a volume above 1", "{ \"effectsVolume\": 1.5 }", "'effectsVolume' is 1.5, outside 0 to 1" },
        { "a negative volume", "{ \"masterVolume\": -0.1 }", "'masterVolume' is -0.1, outside 0 to 1" },
        { "a sensitivity far out", "{ \"mouseSensitivity\": 1000 }", "'mouseSensitivity' is 1000, outside 0.25 to 4" },
        { "a number too big for any type", "{ \"mouseSensitivity\": 1e400 }", "'mouseSensitivity' must be a number" },
        { "a window too small to read", "{ \"windowWidth\": 320, \"windowHeight\": 240 }", "'windowWidth' is 320, outside 800 to 7680" },
        { "a window of part pixels", "{ \"windowHeight\": 720.5 }", "'windowHeight' must be a whole number of pixels" },
        { "nested too deep", "{ \"x\": [[[[[[1]]]]]] }", "it is not JSON" },
        { "too big", "{ \"masterVolume\": 1" + new string(' ', 40_000) + "}", "longer than the 16384 bytes" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_kept_aside_the_defaults_are_used_and_one_line_says_why(string kind, string content, string why)
    {
        // Each row has one reason to fail. The nested one sits seven levels deep (an object and
        // six lists) under a key that would otherwise be ignored, and the big one is sound JSON
        // whose 40,000 spaces take it past 16384 bytes.
        File.WriteAllText(SettingsPath, content);
        var bytes = File.ReadAllBytes(SettingsPath);
        _game.BootWithin(BootLimit);

        // One bad value discards the whole file: a wrong width does not leave the other settings
        // in force.
        Assert.Equal(GameSettings.Defaults, Store.Current);
        var aside = Assert.Single(KeptAside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The broken file was moved, not copied, which leaves its name free for the next save.
        Assert.False(DataDirectory.EntryExists(SettingsPath), kind);
        // Single also proves that the reason is logged once, and the line must name the kept file
        // so that the player can find it.
        var line = Assert.Single(_game.Engine.Log.Recent, l => l.Contains("settings file", StringComparison.Ordinal));
        Assert.Contains(why, line);
        Assert.Contains(Path.GetFileName(aside), line);

        // The next change writes a good file in its place.
        Store.Change(Store.Current with { MasterVolume = 0.6f });
        Assert.Equal(0.6f, GameSettings.FromJson(File.ReadAllBytes(SettingsPath)).MasterVolume);
    }

    /// <summary>Bytes no text editor would save: bad UTF-8, and escapes of a lone surrogate as a key or a value.</summary>
    public static TheoryData<string, byte[], string> BadText => new()
    {
        { "bad UTF-8 in a key", [.. "{\""u8, 0xC3, 0x28, .. "\": 1}"u8], "it is not UTF-8 text" },
        { "a lone surrogate as a value", "{\"windowWidth\": \"\\ud800\"}"u8.ToArray(), "not valid Unicode" },
        { "a lone surrogate as a key", "{\"\\udc00x\": 1}"u8.ToArray(), "not valid Unicode" },
        { "a lone surrogate under a key of a newer game", "{\"somethingNew\": [\"\\ud83d\"]}"u8.ToArray(), "not valid Unicode" },
        { "an overlong encoding", [.. "{\"a\": \""u8, 0xC0, 0xAF, .. "\"}"u8], "it is not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void A_file_of_bad_text_is_kept_aside_at_start_and_the_host_reads_the_defaults(string kind, byte[] bytes, string why)
    {
        // Written as bytes because a string could not carry broken UTF-8 to disk unchanged. In the
        // surrogate rows the bytes are plain ASCII and only the escape is bad, so checking the
        // encoding alone would miss them, even under a key the game does not know.
        File.WriteAllBytes(SettingsPath, bytes);
        // The window opens from the file before the game runs: it must take the defaults, not throw.
        Assert.Equal(GameSettings.Defaults, SettingsStore.ReadForStart(_game.DataDirectory));
        _game.BootWithin(BootLimit);

        Assert.Equal(GameSettings.Defaults, Store.Current);
        var aside = Assert.Single(KeptAside);
        // ReadForStart has already met this file, so finding it whole and kept aside once shows
        // that only the boot moved it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(_game.Engine.Log.Recent, l => l.Contains("settings file", StringComparison.Ordinal));
        Assert.True(line.Contains(why, StringComparison.Ordinal), $"{kind}: {line}");
        // A bad settings file is reported but does not count as an error, because the game carries
        // on with defaults.
        Assert.Equal(0, _game.Engine.Log.ErrorCount);
    }

    public static TheoryData<string> EntriesThatAreNotFiles => new()
    {
        "a named pipe",
        "a folder",
        "a link out of the data folder",
        "a link to /dev/zero",
        "a link to nothing",
        "a link to a folder",
    };

    [UnixTheory]
    [MemberData(nameof(EntriesThatAreNotFiles))]
    public void What_is_not_a_file_is_moved_aside_unopened_and_the_defaults_are_used(string what)
    {
        // The entries are made here and not in the data, because their paths depend on this test's
        // own data folder.
        switch (what)
        {
            // Opening a pipe to read waits for a writer, and none ever comes, so a store that
            // opened it would hang the boot until BootLimit.
            case "a named pipe": Run("mkfifo", SettingsPath); break;
            case "a folder": Directory.CreateDirectory(SettingsPath); break;
            case "a link out of the data folder":
            {
                var outside = Path.Combine(Path.GetTempPath(), $"spearpath-outside-{Guid.NewGuid():N}.json");
                _cleanUp.Add(outside);
                // Valid settings on purpose: if the link were followed the volume would be 0.2, so
                // getting the defaults shows that it was not.
                File.WriteAllText(outside, """{ "masterVolume": 0.2 }""");
                File.CreateSymbolicLink(SettingsPath, outside);
                break;
            }
            // This device never ends, so reading it to the end would never finish.
            case "a link to /dev/zero": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            case "a link to nothing": File.CreateSymbolicLink(SettingsPath, Path.Combine(_game.DataDirectory, "gone.json")); break;
            case "a link to a folder":
                Directory.CreateDirectory(Path.Combine(_game.DataDirectory, "somewhere"));
                File.CreateSymbolicLink(SettingsPath, Path.Combine(_game.DataDirectory, "somewhere"));
                break;
        }
        _game.BootWithin(BootLimit);

        Assert.Equal(GameSettings.Defaults, Store.Current);
        // The targets "gone.json" and "somewhere" do not match the kept-aside pattern, so only the
        // moved entry itself is counted.
        Assert.Single(KeptAside);
        Assert.False(DataDirectory.EntryExists(SettingsPath));
        Assert.Equal(1, SettingsLogLines);
        // Settings are saved again from then on, as a file of their own.
        Store.Change(Store.Current with { MasterVolume = 0.4f });
        // NotAFile gives null for an ordinary file. A save through a surviving link would have
        // left the link in place and failed here.
        Assert.Null(DataDirectory.NotAFile(SettingsPath));
        Assert.Equal(0.4f, GameSettings.FromJson(File.ReadAllBytes(SettingsPath)).MasterVolume);
    }

    [UnixFact]
    public void A_file_that_cannot_be_read_is_left_alone_and_not_written_over()
    {
        File.WriteAllText(SettingsPath, """{ "masterVolume": 0.2 }""");
        // Taken while the file can still be read; further down its permissions may be gone.
        var bytes = File.ReadAllBytes(SettingsPath);
        // Root reads whatever the permissions say: the refusal is then made where the store reads.
        if (Environment.IsPrivilegedProcess) SettingsStore.BeforeRead = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
        else File.SetUnixFileMode(SettingsPath, UnixFileMode.None);
        _game.BootWithin(BootLimit);
        // The refusal is needed only during the boot; what follows depends on the store
        // remembering that it could not read the file.
        SettingsStore.BeforeRead = null;

        Assert.Equal(GameSettings.Defaults, Store.Current);
        // Unlike a broken file this one may be perfectly good, here with a volume of 0.2, so it is
        // neither moved nor replaced.
        Assert.Empty(KeptAside);
        Assert.Equal(1, SettingsLogLines);
        // A change applies in the session and leaves the file as it was.
        Store.Change(Store.Current with { MasterVolume = 0.9f });
        Assert.Equal(0.9f, _game.Engine.GetSystem<AudioSystem>().MasterVolume);
        // Gives the test itself the right to read the file again for the comparison; the store has
        // made its choice by then.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(bytes, File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void A_save_that_fails_keeps_the_settings_in_force_and_logs_it()
    {
        _game.BootWithin(BootLimit);
        // A disk that refuses the rename refuses the save, as root too.
        SettingsStore.BeforeReplace = () => throw new IOException("No space left on device");
        Store.Change(Store.Current with { EffectsVolume = 0.2f });
        // The change takes effect whether or not it reaches the disk, both in the store and in the
        // audio system.
        Assert.Equal(0.2f, Store.Current.EffectsVolume);
        Assert.Equal(0.2f, _game.Engine.GetSystem<AudioSystem>().ChannelVolume(AudioChannel.Effects));
        // No file existed before, so a failed save must not leave a new one under the real name.
        Assert.False(File.Exists(SettingsPath));
        Assert.Contains(_game.Engine.Log.Recent, l => l.StartsWith("Settings could not be saved to " + SettingsPath, StringComparison.Ordinal));
    }

    [Fact]
    public void The_host_reads_the_window_settings_before_the_game_without_touching_a_broken_file()
    {
        File.WriteAllText(SettingsPath, """{ "fullscreen": true, "windowWidth": 1600, "windowHeight": 900 }""");
        // No boot in this test: ReadForStart is given only the folder, as the host needs the
        // window size before there is a game.
        Assert.Equal(GameSettings.Defaults with { Fullscreen = true, WindowWidth = 1600, WindowHeight = 900 }, SettingsStore.ReadForStart(_game.DataDirectory));
        File.WriteAllText(SettingsPath, "{ broken");
        Assert.Equal(GameSettings.Defaults, SettingsStore.ReadForStart(_game.DataDirectory));
        // The host's read falls back to the defaults but leaves the broken file in place, so that
        // the game's own start can still keep it aside and log why.
        Assert.Equal("{ broken", File.ReadAllText(SettingsPath));
        Assert.Empty(KeptAside);
    }
}
