using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// Enemies read at their level's first encounter: each one's luminance contrast to the pixels
/// round it is at least 3:1. The cases are the ones that were hardest to read: a warrior half behind
/// a boulder in the dusk wood, and a club's iron against level 1's pale god-mode rim (the contrast
/// tool measures every level and mode).
/// </summary>
public sealed class EnemyContrastWindowTests
{
    [WindowTheory]
    [InlineData(4, ContrastCase.Normal)]
    [InlineData(1, ContrastCase.God)]
    public void Every_enemy_of_the_first_encounter_stands_out_at_least_three_to_one(int level, string mode)
    {
        string content = Path.Combine(GameProcess.RepositoryRoot, "content");
        string painted = ContrastCase.PaintedCopy(content);
        string shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-contrast-shot-").FullName, $"level{level}-{mode}.png");
        try
        {
            var (blobs, problem) = ContrastCase.Measure(GameProcess.GameDll, content, painted, level, mode, shot);
            Assert.Null(problem);
            Assert.NotEmpty(blobs);
            // The four biggest: the enemies of the encounter, not slivers of gear at the edge of the view.
            Assert.All(blobs.Take(4), b => Assert.True(b.Ratio >= 3.0, $"{b.Ratio:F2}:1 ({b.Pixels} px at {b.X},{b.Y}) in {shot}"));
        }
        finally { Directory.Delete(painted, true); }
    }
}
