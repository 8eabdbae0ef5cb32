namespace Spearpath.Platform;

/// <summary>
/// Evaluates every enabled animator once per frame, after timed routines: states and
/// transitions step, layers blend, poses are written and key-frame events fire.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _evaluating;
    private bool _hasGaps;

    /// <summary>Animators currently evaluated each frame.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _animators.Count; i++) if (_animators[i] != null) n++;
            return n;
        }
    }

    internal void Add(Animator animator)
    {
        if (animator.Registered) return;
        animator.Registered = true;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        if (!animator.Registered) return;
        animator.Registered = false;
        int i = _animators.IndexOf(animator);
        if (i < 0) return;
        // Events may disable animators while the list is walked; leave a gap and close it afterwards.
        if (_evaluating) { _animators[i] = null; _hasGaps = true; }
        else _animators.RemoveAt(i);
    }

    protected internal override void OnAnimate(float delta)
    {
        float realDelta = Engine.Time.UnscaledDelta;
        _evaluating = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                a.Evaluate(a.UnscaledTime ? realDelta : delta);
            }
        }
        finally
        {
            _evaluating = false;
            if (_hasGaps)
            {
                _animators.RemoveAll(static a => a == null);
                _hasGaps = false;
            }
        }
    }
}
