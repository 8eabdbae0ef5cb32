namespace Spearpath.Game;

/// <summary>Who drives an enemy's skeleton: the animator, physics, or a blend between them.</summary>
public enum RagdollState
{
    /// <summary>The animator drives the skeleton; the bones are kinematic.</summary>
    Animated = 0,
    /// <summary>Physics drives the bones, with gravity.</summary>
    FullRagdoll = 1,
    /// <summary>The ragdoll has settled; the bones are frozen.</summary>
    WaitForStable = 2,
    /// <summary>A get-up animation plays while the bones are pulled towards the pose they came to rest in.</summary>
    RadgollToAnimator = 3,
    /// <summary>A hit reaction: bones physical without gravity, the hit part pushed.</summary>
    HitState = 4,
    /// <summary>The one frame that leaves a hit reaction.</summary>
    RecoverState = 5,
}
