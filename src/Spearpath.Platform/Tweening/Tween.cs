using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Moves a transform's world position to a point over a duration of game time along an easing curve.</summary>
public static class Tween
{
    /// <summary>
    /// Starts moving <paramref name="target"/> from where it is now to <paramref name="to"/> (world space).
    /// <paramref name="onComplete"/> runs once, in the frame the move ends; a killed tween, or one whose
    /// object was destroyed, never calls it.
    /// </summary>
    public static TweenHandle MoveTo(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null)
        => Engine.Current.GetSystem<TweenSystem>().Start(target, to, duration, ease, onComplete);

    /// <summary>Kills every tween running on a transform; returns how many.</summary>
    public static int KillAll(Transform target)
        => Engine.CurrentOrNull?.FindSystem<TweenSystem>()?.KillAll(target) ?? 0;
}
