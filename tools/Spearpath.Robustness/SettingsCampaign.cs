/*
 * Makes one settings file, or something else at its path, per case, and compares what the game's
 * store does with it against what that kind of case allows. Run passes the case numbers through
 * ParallelCases; RunCase has Make prepare the path and say what to expect, tries the early read,
 * then boots an engine and checks the store before and after a change. The random numbers come
 * from the seed and the case number alone, so a failed case can be made again. A case ends at its
 * first failure.
 */
using System.Text;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Settings files the game never wrote, through the real store: bad UTF-8, escapes of lone
/// surrogates in keys and values, random bytes, numbers of every size, and things that are not
/// files (a link to a folder, a folder, a named pipe, a link out of the folder). Each case reads
/// the file as the window does before the game (which must not throw), then boots the store: the
/// settings in force must be the file's when it is good and the defaults otherwise, a file not
/// used must be kept aside unchanged with one log line and no error, and a change afterwards
/// must be saved as a file of its own.
/// </summary>
internal static class SettingsCampaign
{
    public static CampaignResult Run(int count, int seed, string scratch, Budget budget)
    {
        var result = new CampaignResult("settings", count);
        // One engine at a time: the store is a scene singleton of the running engine.
        ParallelCases.Run(count, 1, budget, result, (_, i) =>
        {
            // The 4 sets these cases apart from those of ProfileCampaign, which passes 1 with the
            // same seed.
            var rng = new Random(CaseSeed.Of(seed, 4, i));
            // Four folders are used in turn, so case 5 clears and reuses the folder of case 1.
            // This relies on the single worker above; with more, two cases could meet in one
            // folder.
            var folder = Path.Combine(scratch, $"s{i % 4}");
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            RunCase(i, folder, rng, result);
        });
        // ParallelCases.Run has already finished the result.
        return result;
    }

    /// <summary>
    /// Used wants the file's settings in force and nothing kept aside; KeptAside wants the defaults
    /// and exactly one file aside. Either accepts both outcomes, but the checks on errors, kept
    /// bytes and the log line still apply.
    /// </summary>
    private enum Expect { Used, KeptAside, Either }

    private static void RunCase(int index, string folder, Random rng, CampaignResult result)
    {
        var path = Path.Combine(folder, SettingsStore.FileName);
        // Stands outside the try blocks, so an I/O or access error while making the file reaches
        // ParallelCases and is noted as not set up, not counted as a crash of the game.
        var (what, expect, good, bytes) = Make(path, folder, rng);
        var name = $"#{index} {what}";
        try
        {
            // Must come before the engine boots, since the store may move the file aside. Only a
            // file that has to be refused has its values checked here; for the others it is enough
            // that the read does not throw.
            var early = SettingsStore.ReadForStart(folder);
            if (expect == Expect.KeptAside && early != GameSettings.Defaults) { result.Fail(CampaignResult.Wrong, $"{name}: the window took {early}"); return; }
        }
        catch (Exception e)
        {
            result.Fail(CampaignResult.Crash, $"{name}: the window's read threw {e.GetType().Name}: {e.Message}");
            return;
        }

        var options = new EngineOptions { DataDirectory = folder, LogToConsole = false, LogToFile = false, RethrowBehaviourErrors = true };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        try
        {
            using var host = new HeadlessHost(options);
            SceneObject.Create("SaveLoadManager").AddComponent<SaveLoadManager>();
            SceneObject.Create("SettingsStore").AddComponent<SettingsStore>();
            host.Step();
            var store = SettingsStore.Instance!;
            var log = host.Engine.Log;
            var aside = Directory.GetFileSystemEntries(folder, SettingsStore.FileName + ".broken-*");
            // A good file can hold the default values by chance, so settings equal to the defaults
            // do not prove it was refused; with nothing kept aside it still counts as used.
            bool used = store.Current != GameSettings.Defaults || aside.Length == 0;
            string? wrong = null;
            // The first match gives the message. Bytes are compared only where Make wrote a
            // regular file, as links, folders and pipes come with null. The log check looks for
            // the words "settings file", so it depends on the wording of the store's message.
            if (log.ErrorCount > 0) wrong = $"{log.ErrorCount} errors logged";
            else if (expect == Expect.Used && (store.Current != good || aside.Length > 0)) wrong = $"a good file was not used ({store.Current})";
            else if (expect == Expect.KeptAside && (store.Current != GameSettings.Defaults || aside.Length != 1)) wrong = $"a file not used was not kept aside ({aside.Length} aside, {store.Current})";
            else if (aside.Length == 1 && bytes != null && (DataDirectory.NotAFile(aside[0]) != null || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes))) wrong = "the kept file differs from the one written";
            else if (aside.Length == 1 && log.Recent.Count(l => l.Contains("settings file", StringComparison.Ordinal)) != 1) wrong = "not one log line";
            if (wrong != null) { result.Fail(CampaignResult.Wrong, $"{name}: {wrong}"); return; }

            // Picks a volume that differs from the current one, so there is a real change to save:
            // a file with 0.3 goes to 0.7, any other value to 0.3.
            store.Change(store.Current with { MasterVolume = store.Current.MasterVolume == 0.3f ? 0.7f : 0.3f });
            // Whether it is a file is asked first, because reading a named pipe left at the path
            // could block with no writer.
            if (DataDirectory.NotAFile(path) != null || !File.Exists(path) || GameSettings.FromJson(File.ReadAllBytes(path)) != store.Current)
            {
                result.Fail(CampaignResult.Wrong, $"{name}: a change was not saved as a file");
                return;
            }
            result.Pass(used && aside.Length == 0 ? "used" : "kept aside");
        }
        catch (Exception e)
        {
            result.Fail(CampaignResult.Crash, $"{name}: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Good is set only for a file that must be used, and Bytes only when a regular file was
    /// written. The order of the draws from rng is part of each case: an added or moved draw
    /// changes what an existing seed gives.
    /// </summary>
    private static (string What, Expect Expect, GameSettings? Good, byte[]? Bytes) Make(string path, string folder, Random rng)
    {
        var good = new GameSettings
        {
            MasterVolume = rng.Next(11) / 10f,
            EffectsVolume = rng.Next(11) / 10f,
            MouseSensitivity = GameSettings.SensitivitySteps[rng.Next(GameSettings.SensitivitySteps.Count)],
            InvertVerticalAim = rng.Next(2) == 0,
            Fullscreen = rng.Next(2) == 0,
        };
        // Returns the array it wrote, so RunCase can compare a kept file with it.
        byte[] Write(byte[] b) { File.WriteAllBytes(path, b); return b; }
        // Draws 0 to 11. 11 has no case of its own and goes to the default, as does 9 where pipes
        // cannot be made.
        switch (rng.Next(12))
        {
            case 0: return ("a good file", Expect.Used, good, Write(good.ToJson()));
            case 1:
            {
                var b = good.ToJson().ToList();
                // From 1 to Count - 2, so the pair lands after the first byte and before the last:
                // in 100 bytes, at 1 to 98.
                int at = 1 + rng.Next(b.Count - 2);
                b.InsertRange(at, [0xC3, 0x28]);
                return ("bad UTF-8 inside", Expect.KeptAside, null, Write([.. b]));
            }
            case 2:
            {
                byte[][] bad = [[0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xFF], [0x80]];
                var pick = bad[rng.Next(bad.Length)];
                // Apart from the key's bytes the JSON is well formed, so only the encoding can be
                // the reason to refuse it.
                return ($"the key made of {Convert.ToHexString(pick)}", Expect.KeptAside, null, Write([.. "{\""u8, .. pick, .. "\": 1}"u8]));
            }
            case 3:
            {
                // The doubled backslash puts the escape itself in the file as plain ASCII. The
                // bytes are therefore valid UTF-8, and the fault shows only when the escape is
                // decoded.
                string[] lone = ["\\ud800", "\\udfff", "\\udc00\\ud800", "x\\ud83d"];
                var s = lone[rng.Next(lone.Length)];
                string[] keys = ["windowWidth", "masterVolume", "fullscreen", "somethingNew"];
                var key = keys[rng.Next(keys.Length)];
                bool asKey = rng.Next(2) == 0;
                var text = asKey ? $"{{\"{s}\": 1}}" : $"{{\"{key}\": \"{s}\"}}";
                return ($"a lone surrogate {(asKey ? "as a key" : $"as {key}")}", Expect.KeptAside, null, Write(Encoding.UTF8.GetBytes(text)));
            }
            case 4:
            {
                var junk = new byte[1 + rng.Next(600)];
                rng.NextBytes(junk);
                return ($"{junk.Length} random bytes", Expect.Either, null, Write(junk));
            }
            case 5:
            {
                // Values around the limits of number types: 1e39 is beyond float, 1e400 beyond
                // double, and 2147483648 is one above the largest Int32.
                string[] numbers = ["3.4028235e38", "1e39", "1e400", "-0", "1e-45", "0.5", "2147483648", "-2147483649", "1280.0000000001", "9007199254740993"];
                string[] keys = ["windowWidth", "windowHeight", "masterVolume", "mouseSensitivity"];
                var text = $"{{\"{keys[rng.Next(keys.Length)]}\": {numbers[rng.Next(numbers.Length)]}}}";
                return (text, Expect.Either, null, Write(Encoding.UTF8.GetBytes(text)));
            }
            case 6:
            {
                var b = good.ToJson();
                int flips = 1 + rng.Next(6);
                // Two flips can hit the same bit and cancel out, or turn one digit into another,
                // so the file may still be good.
                for (int f = 0; f < flips; f++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return ($"{flips} bit flips", Expect.Either, null, Write(b));
            }
            case 7:
            {
                // The target lies inside the case folder, so it is cleared away with it.
                var inside = Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName;
                File.CreateSymbolicLink(path, inside);
                return ("a link to a folder", Expect.KeptAside, null, null);
            }
            case 8:
                // Creates the folder at the path and a child in it, so the store meets a folder
                // that is not empty.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return ("a folder", Expect.KeptAside, null, null);
            case 9 when FileKinds.CanMakePipes:
                FileKinds.MakePipe(path);
                return ("a named pipe", Expect.KeptAside, null, null);
            case 10:
                File.CreateSymbolicLink(path, "/etc/hostname");
                return ("a link out of the folder", Expect.KeptAside, null, null);
            default:
            {
                // Reading past the mark and refusing the file are both accepted; the mark is part
                // of the bytes a kept file must match.
                var b = good.ToJson();
                return ("a byte-order mark and a good file", Expect.Either, null, Write([0xEF, 0xBB, 0xBF, .. b]));
            }
        }
    }
}
