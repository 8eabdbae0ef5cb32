namespace Spearpath.Bot;

/// <summary>
/// The view turns only so far round one way (after a few whole turns it stops). When dragging one
/// way no longer turns it, the way round is the other: the rest of the circle the other way.
/// </summary>
public sealed class YawStop
{
    private const int FramesToNotice = 8;
    private int _stuckFrames, _stuckSign;

    /// <summary>Notes a frame's horizontal drag and the yaw it turned.</summary>
    public void Observe(float dragged, float turned)
    {
        // A frame with no heading to read (the view's forward undefined for a frame) tells nothing.
        if (!float.IsFinite(dragged) || !float.IsFinite(turned) || MathF.Abs(dragged) < 3f) return;
        if (MathF.Abs(turned) < 0.01f)
        {
            int sign = Math.Sign(dragged);
            _stuckFrames = sign == _stuckSign ? _stuckFrames + 1 : 1;
            _stuckSign = sign;
        }
        else if (Math.Sign(turned) == Math.Sign(dragged) && _stuckFrames < FramesToNotice) _stuckFrames = 0;
    }

    /// <summary>Forgets the stop (after a throw: the next turn may well go the other way).</summary>
    public void Reset() => _stuckFrames = 0;

    /// <summary>The yaw to turn: <paramref name="shortest"/>, or the long way round when that way is stopped.</summary>
    public float Route(float shortest)
    {
        // No turn to route (the target at the eye itself): turn nowhere rather than by NaN.
        if (!float.IsFinite(shortest)) return 0f;
        if (_stuckFrames < FramesToNotice || shortest == 0f || Math.Sign(shortest) != _stuckSign) return shortest;
        return shortest - MathF.Sign(shortest) * 360f;
    }
}
