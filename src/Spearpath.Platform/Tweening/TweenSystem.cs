using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Advances tweens once per frame on game time.</summary>
public sealed class TweenSystem : EngineSystem
{
    internal TweenHandle Start(Transform target, Vector3 to, float duration, Ease ease, Action? onComplete)
    {
        throw new NotImplementedException();
    }
}
