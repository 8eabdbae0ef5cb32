/*
 * Loads the animation content the game ships with and checks it by running it in an engine. One
 * test finds assets by walking the animation folder, so new files are covered without a change
 * here; the others copy a named rig template and inspect its Animator after the copy. Every test
 * builds and disposes its own AnimTestEngine, so no state passes between them.
 */
namespace Spearpath.Platform.Tests.Animation;

/// <summary>The rigs, clips and controllers the game ships with.</summary>
public sealed class ShippedAnimationTests
{
    private static IEnumerable<string> AssetsUnder(Engine engine, string folder)
    {
        var root = Path.Combine(engine.Content.Root, "assets");
        // Asset paths are relative to assets, use forward slashes and carry no extension: [..^5]
        // drops the five characters of ".json", so assets/animation/a/b.json becomes
        // animation/a/b.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories))
            yield return Path.GetRelativePath(root, f)[..^5].Replace('\\', '/');
    }

    [Fact]
    public void Every_shipped_clip_and_controller_loads()
    {
        using var e = new AnimTestEngine();
        int clips = 0, controllers = 0;
        foreach (var path in AssetsUnder(e.Engine, "animation"))
        {
            var asset = e.Engine.Content.GetAsset<Asset>(path);
            if (asset is AnimationClip) clips++;
            if (asset is AnimationController) controllers++;
        }
        // These are floors, so adding assets still passes, while an emptied folder or files that
        // load as another asset type fail.
        Assert.True(clips >= 18, $"{clips} clips");
        Assert.True(controllers >= 7, $"{controllers} controllers");
    }

    [Theory]
    [InlineData("mannequin")]
    [InlineData("flyer-rig")]
    [InlineData("spike-trap-rig")]
    public void Every_bone_a_rig_s_clips_animate_is_part_of_the_rig(string template)
    {
        using var e = new AnimTestEngine();
        var rig = SceneObject.Copy(e.Engine.Content.GetTemplate(template), Vector3.Zero, Quaternion.Identity);
        e.Step(5);
        Assert.DoesNotContain(e.Engine.Log.Recent, l => l.StartsWith("Animator:"));
        Assert.NotNull(rig.GetComponent<Animator>());
    }

    [Fact]
    public void The_mannequin_maps_every_humanoid_bone()
    {
        using var e = new AnimTestEngine();
        var rig = SceneObject.Copy(e.Engine.Content.GetTemplate("mannequin"), Vector3.Zero, Quaternion.Identity);
        var animator = rig.GetComponent<Animator>()!;
        foreach (var bone in Enum.GetValues<HumanBone>()) Assert.NotNull(animator.GetBoneTransform(bone));
        // Not-null alone cannot show that a bone maps to the right object, so one is checked by
        // name.
        Assert.Equal("LeftKnee", animator.GetBoneTransform(HumanBone.LeftLowerLeg)!.SceneObject.Name);
        Assert.True(rig.GetComponent<SkinnedMeshRenderer>()!.Pieces.Count >= 20);
    }

    [Theory]
    [InlineData("Idle", 3f)]
    [InlineData("Walk", 1f)]
    [InlineData("Run", 0.7f)]
    [InlineData("Attack", 1f)]
    [InlineData("LeftLimp", 1.3f)]
    [InlineData("RightLimp", 1.3f)]
    public void Standing_clips_keep_the_feet_on_the_ground(string state, float length)
    {
        using var e = new AnimTestEngine();
        var rig = SceneObject.Copy(e.Engine.Content.GetTemplate("mannequin"), Vector3.Zero, Quaternion.Identity);
        var animator = rig.GetComponent<Animator>()!;
        var left = animator.GetBoneTransform(HumanBone.LeftFoot)!;
        var right = animator.GetBoneTransform(HumanBone.RightFoot)!;
        animator.Play(state);
        float lowest = float.MaxValue, highestLow = float.MinValue;
        // Sixty steps per second of length, so Idle's 3 gives 180 samples.
        for (int i = 0; i < (int)(length * 60); i++)
        {
            e.Step();
            float low = MathF.Min(left.Position.Y, right.Position.Y);
            lowest = MathF.Min(lowest, low);
            // One raised foot does not count: with feet at 0.30 and 0.06, low is 0.06, so only
            // both feet being up in the same frame raises this value.
            highestLow = MathF.Max(highestLow, low);
        }
        // The ankle sits 6 cm up; the lower foot never sinks into the ground, and one foot is always near it.
        Assert.True(lowest > -0.01f, $"{state}: a foot sinks to {lowest:F3}");
        Assert.True(highestLow < 0.2f, $"{state}: both feet leave the ground by {highestLow:F3}");
    }
}
