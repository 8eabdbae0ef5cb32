/*
 * Checks a controller's parameters, layers, states and transitions, and turns the names that link
 * them into list indices, so an Animator can step its state machines without looking up strings.
 * Compile does both jobs in one walk and stores the results in the layer, state, transition and
 * condition objects themselves, which all animators bound to the same controller share. Validate
 * runs it and returns the problem as text, while EnsureCompiled runs it only when needed and
 * throws. Animator.Bind calls EnsureCompiled before it reads any index or sizes its arrays.
 */
namespace Spearpath.Platform;

/// <summary>
/// The state machines an <see cref="Animator"/> runs: parameters, and layers of states with
/// clips and transitions. Loaded from a JSON asset with "type": "AnimationController".
/// </summary>
public sealed class AnimationController : Asset, IContentValidated
{
    [ContentRange(MaxItems = 256)]
    public List<ControllerParameter> Parameters = new();
    [ContentRange(MaxItems = 32)]
    public List<ControllerLayer> Layers = new();

    /// <summary>
    /// True only after a Compile without problems. Later edits to Parameters or Layers do not clear
    /// it, so they are resolved only when Validate runs again.
    /// </summary>
    [NonSerialized] private bool _compiled;
    /// <summary>
    /// Maps the AnimatorHash identifier of a name to its position in Parameters, which is also the
    /// slot in each Animator's value arrays.
    /// </summary>
    [NonSerialized] private readonly Dictionary<int, int> _parameterIndex = new();
    [NonSerialized] private readonly List<AnimationClip> _clips = new();

    /// <summary>Every distinct clip the states play, in first-use order.</summary>
    internal IReadOnlyList<AnimationClip> Clips { get { EnsureCompiled(); return _clips; } }

    internal bool TryGetParameterIndex(int id, out int index)
    {
        EnsureCompiled();
        return _parameterIndex.TryGetValue(id, out index);
    }

    /// <summary>
    /// Recompiles even if an earlier compile succeeded. After a failure the next EnsureCompiled
    /// tries again and throws if the problem remains.
    /// </summary>
    public string? Validate()
    {
        var problem = Compile();
        _compiled = problem == null;
        return problem;
    }

    /// <summary>Resolves names to indices; a controller built in code is checked on first use.</summary>
    internal void EnsureCompiled()
    {
        if (_compiled) return;
        if (Compile() is { } problem) throw new InvalidOperationException($"Controller '{AssetPath}' is not valid: {problem}");
        _compiled = true;
    }

    /// <summary>
    /// Returns null on success or the first problem found. A failure can leave indices half
    /// written, so they may be used only while _compiled is true.
    /// </summary>
    private string? Compile()
    {
        _parameterIndex.Clear();
        _clips.Clear();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            if (p == null || string.IsNullOrEmpty(p.Name)) return $"Parameters[{i}] needs a Name";
            if (!names.TryAdd(p.Name, i)) return $"two parameters are named '{p.Name}'";
            // Different names can hash to the same identifier, and animators look parameters up by
            // identifier alone, so a collision would make one of them unreachable.
            if (!_parameterIndex.TryAdd(AnimatorHash.Of(p.Name), i)) return $"parameter '{p.Name}' has the same identifier as another parameter; rename one";
        }
        if (Layers.Count == 0) return "a controller needs at least one layer";
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (int li = 0; li < Layers.Count; li++)
        {
            var layer = Layers[li];
            if (layer == null) return $"Layers[{li}] is empty";
            // The generated name is stored before the duplicate check, so an unnamed third layer
            // becomes "Layer 2" and clashes with a layer explicitly called that.
            if (string.IsNullOrEmpty(layer.Name)) layer.Name = li == 0 ? "Base Layer" : $"Layer {li}";
            string where = $"layer '{layer.Name}'";
            if (!layerNames.Add(layer.Name)) return $"two layers are named '{layer.Name}'";
            // Written as a negated range so that NaN, which fails both comparisons, is rejected
            // too.
            if (!(layer.Weight >= 0 && layer.Weight <= 1)) return $"{where}: Weight must be from 0 to 1";
            if (layer.States.Count == 0) return $"{where} has no states";
            foreach (var m in layer.Mask)
                if (string.IsNullOrEmpty(m)) return $"{where}: a Mask entry is empty; name a bone";
            layer.StateIndex.Clear();
            for (int si = 0; si < layer.States.Count; si++)
            {
                var s = layer.States[si];
                if (s == null || string.IsNullOrEmpty(s.Name)) return $"{where}: States[{si}] needs a Name";
                if (s.Name.Contains('.')) return $"{where}: state '{s.Name}' may not contain '.', which separates layer and state names";
                if (!layer.StateIndex.TryAdd(s.Name, si)) return $"{where}: two states are named '{s.Name}'";
                if (!float.IsFinite(s.Speed)) return $"{where}, state '{s.Name}': Speed must be a number";
                // -1 means Speed is used alone; otherwise Animator multiplies it by the
                // parameter's value.
                s.SpeedParameterIndex = -1;
                if (!string.IsNullOrEmpty(s.SpeedParameter))
                {
                    if (!names.TryGetValue(s.SpeedParameter, out int pi) || Parameters[pi].Kind != ParameterKind.Float)
                        return $"{where}, state '{s.Name}': SpeedParameter '{s.SpeedParameter}' is not a float parameter";
                    s.SpeedParameterIndex = pi;
                }
                s.ClipIndex = -1;
                if (s.Clip != null)
                {
                    // States sharing a clip share its index: clips A, B, A give 0, 1, 0. Animator
                    // keeps one curve map per index.
                    int ci = _clips.IndexOf(s.Clip);
                    if (ci < 0) { ci = _clips.Count; _clips.Add(s.Clip); }
                    s.ClipIndex = ci;
                }
            }
            if (string.IsNullOrEmpty(layer.DefaultState)) layer.DefaultStateIndex = 0;
            else if (!layer.StateIndex.TryGetValue(layer.DefaultState, out layer.DefaultStateIndex))
                return $"{where}: DefaultState '{layer.DefaultState}' names no state of the layer";
            // Needs a second pass, because a transition may target a state further down the list
            // and StateIndex must be complete first.
            foreach (var s in layer.States)
                for (int ti = 0; ti < s.Transitions.Count; ti++)
                    if (CompileTransition(s.Transitions[ti], layer, names, $"{where}, state '{s.Name}', Transitions[{ti}]", anyState: false) is { } p) return p;
            for (int ti = 0; ti < layer.AnyState.Count; ti++)
                if (CompileTransition(layer.AnyState[ti], layer, names, $"{where}, AnyState[{ti}]", anyState: true) is { } p) return p;
        }
        return null;
    }

    private string? CompileTransition(ControllerTransition t, ControllerLayer layer, Dictionary<string, int> names, string where, bool anyState)
    {
        if (t == null) return $"{where} is empty";
        // A missing To is looked up as "", which no state can be named, so it is reported here.
        if (!layer.StateIndex.TryGetValue(t.To ?? "", out t.TargetIndex)) return $"{where}: To '{t.To}' names no state of the layer";
        if (!(t.Duration >= 0) || float.IsInfinity(t.Duration)) return $"{where}: Duration must be 0 or more seconds";
        if (!(t.ExitTime >= 0) || float.IsInfinity(t.ExitTime)) return $"{where}: ExitTime must be 0 or more";
        if (anyState && t.HasExitTime) return $"{where}: a transition from any state cannot wait for an exit time";
        if (t.Conditions.Count == 0 && !t.HasExitTime)
            return $"{where} has neither conditions nor an exit time, so it would be taken at once, every frame";
        for (int ci = 0; ci < t.Conditions.Count; ci++)
        {
            var c = t.Conditions[ci];
            if (c == null || !names.TryGetValue(c.Parameter ?? "", out int pi)) return $"{where}: condition {ci} tests '{c?.Parameter}', which is no parameter";
            c.ParameterIndex = pi;
            c.Kind = Parameters[pi].Kind;
            // Animator.Holds treats any float mode but Greater as Less, and any trigger mode but
            // IfNot as If, so unsuitable modes must be stopped here.
            bool fits = c.Kind switch
            {
                ParameterKind.Trigger => c.Mode == ConditionMode.If,
                ParameterKind.Bool => c.Mode is ConditionMode.If or ConditionMode.IfNot,
                ParameterKind.Float => c.Mode is ConditionMode.Greater or ConditionMode.Less,
                _ => c.Mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equal or ConditionMode.NotEqual,
            };
            if (!fits) return $"{where}: a {c.Kind} parameter ('{c.Parameter}') cannot be tested with {c.Mode}";
        }
        return null;
    }
}
