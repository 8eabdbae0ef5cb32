/*
 * Steps the ragdoll-sandbox scene for 1200 frames and notes which get-up clips and hit states its
 * three ragdolls pass through. The warriors are collected once after the first step, and one set
 * gathers what they all show, so the checks after the loop care neither about order nor about
 * which warrior did what.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

public sealed class RagdollSandboxSceneTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_sandbox_shows_both_get_ups_and_hit_reactions_without_a_level()
    {
        var op = _game.Host.Load("ragdoll-sandbox");
        Assert.True(op.Succeeded, op.Error);
        _game.Step();
        Assert.False(PersistentSingletonLive(GameManager.Instance));
        var warriors = new List<RagdollSystem>();
        _game.Engine.Objects.FindAll(warriors);
        Assert.Equal(3, warriors.Count);

        var seen = new HashSet<string>();
        for (int f = 0; f < 20 * 60; f++)
        {
            _game.Step();
            foreach (var w in warriors)
            {
                Assert.True(w.canGetUp);
                if (w.m_ragdollState == RagdollState.HitState) seen.Add("hit");
                var state = w.GetComponent<Animator>()!.GetCurrentStateInfo(0);
                // The clip name counts only in the blend state, so a get-up clip that plays in
                // another state would not satisfy the checks below.
                if (w.m_ragdollState == RagdollState.RadgollToAnimator) seen.Add(state.Name);
            }
            // While physics has the bones (the get-up clips themselves dip the knees a little below the ground).
            foreach (var w in warriors)
                if (w.m_ragdollState is RagdollState.FullRagdoll or RagdollState.HitState) RagdollWarrior.AssertSane(w.SceneObject);
        }
        Assert.Contains("GetUpFromBack", seen);
        Assert.Contains("GetUpFromBelly", seen);
        Assert.Contains("hit", seen);
        // Nothing removes them: the level's ten-second removal never starts here.
        Assert.All(warriors, w => Assert.False(w.SceneObject.IsDestroyed));
    }

    private static bool PersistentSingletonLive(GameManager? manager) => manager != null && manager.IsAlive;
}
