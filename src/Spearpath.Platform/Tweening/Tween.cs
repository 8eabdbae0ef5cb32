using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Moves a transform's world position to a point over a duration of game time along an easing curve.</summary>
public static class Tween
{
    public static TweenHandle MoveTo(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null)
        => Engine.Current.GetSystem<TweenSystem>().Start(target, to, duration, ease, onComplete);
}
