/*
 * Starts the separately built robustness tool as a child process and checks the JSON report it
 * writes. ToolDll works out where the tool lies from the game's own build folder, the test
 * provides a temporary folder for the report, and Sample runs the tool and compares the counts.
 * Those counts stand twice in Sample, as arguments and in the expected list, and have to be
 * changed together.
 */
using System.Diagnostics;
using System.Text.Json;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>A small fixed-seed run of the robustness tool (tools/Spearpath.Robustness), so every test run covers each of its campaigns.</summary>
public sealed class RobustnessSampleTests
{
    private static string ToolDll
    {
        get
        {
            // The game's last two folders are reused: for a game in bin/Debug/X, tfm is X and
            // config is Debug. The tool must therefore be built with the same configuration and
            // framework as the game.
            var game = new FileInfo(GameProcess.GameDll);
            var tfm = game.Directory!.Name;
            var config = game.Directory.Parent!.Name;
            return Path.Combine(GameProcess.RepositoryRoot, "tools", "Spearpath.Robustness", "bin", config, tfm, "Spearpath.Robustness.dll");
        }
    }

    [Fact]
    public async Task Every_campaign_of_a_fixed_seed_breaks_nothing()
    {
        Assert.True(File.Exists(ToolDll), $"{ToolDll} is missing: build the solution (dotnet build Spearpath.slnx) before testing.");
        var folder = Directory.CreateTempSubdirectory("spearpath-robustness-report-").FullName;
        try { await Sample(Path.Combine(folder, "report.json")); }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static async Task Sample(string report)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ToolDll, "--seed", "7", "--profiles", "200", "--kills", "20", "--content", "20", "--settings", "100", "--arguments", "10",
                     "--huge", "10", "--crowded", "6", "--folders", "12", "--time-limit", "120", "--report", report, "--game", GameProcess.GameDll })
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            // Takes down processes the tool has started too, which would otherwise outlive the
            // test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the robustness run did not finish");
        }
        Assert.True(p.ExitCode == 0, await stdout + await stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // A name that appears twice throws here, and a missing one throws at the lookup below. The
        // elements read from doc, so it must not be disposed before the loop ends.
        var campaigns = doc.RootElement.GetProperty("campaigns").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString()!);
        var expected = new List<(string, int)> { ("profiles", 200), ("kills", 20), ("content", 20), ("settings", 100), ("arguments", 10), ("huge", 10), ("crowded", 6) };
        // The folders count is passed on every system but expected only outside Windows.
        if (!OperatingSystem.IsWindows()) expected.Add(("folders", 12));
        foreach (var (name, count) in expected)
        {
            var c = campaigns[name];
            // Checked besides the failures, because a campaign that stopped early could report
            // none.
            Assert.True(c.GetProperty("run").GetInt32() == count, $"{name}: {c}");
            Assert.True(c.GetProperty("failed").GetInt32() == 0, $"{name}: {c}");
        }
        // Comes last so that a failed campaign is reported ahead of slowness. A run of two minutes
        // is allowed to finish, and then fails here.
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"the sample took {clock.Elapsed}");
    }
}
