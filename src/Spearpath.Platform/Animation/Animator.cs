using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Plays an animator controller on the object's bones (or UI properties). Parameters are addressed
/// by identifiers from <see cref="AnimatorHash.Of"/>. A disabled animator leaves the bones alone.
/// The <see cref="AnimationSystem"/> evaluates every enabled animator once per frame, after timed
/// routines: state machines step, layers blend, the pose is written and key-frame events fire.
/// </summary>
public sealed class Animator : Behaviour
{
    // Most passes a single frame may cover for events, so a huge step cannot stall the frame.
    private const int MaxPassesPerFrame = 4;

    public AnimationController? Controller;
    /// <summary>With root motion on, the clips' tracks of the animator's own position and rotation move the object; off, they are ignored.</summary>
    public bool ApplyRootMotion;
    /// <summary>Playback speed of every layer.</summary>
    [ContentRange(-100, 100)]
    public float Speed = 1f;
    /// <summary>Play on real time (UI that keeps moving during slow motion) instead of game time.</summary>
    public bool UnscaledTime;
    /// <summary>Humanoid bone (by <see cref="HumanBone"/> name) to object name, where the rig's names differ from the usual ones.</summary>
    public Dictionary<string, string> BoneMap = new();
    /// <summary>The state the first layer that has it starts in, instead of the controller's default ("" keeps the default).</summary>
    public string StartState = "";
    /// <summary>Parameter values (by name) to start with instead of the controller's defaults; for bools and triggers anything but 0 sets them.</summary>
    public Dictionary<string, float> StartValues = new();

    [NonSerialized] private AnimationController? _bound;
    [NonSerialized] private float[] _floats = [];
    [NonSerialized] private int[] _ints = [];
    [NonSerialized] private bool[] _bools = [];
    // Values for identifiers the controller does not have, so a plain animator still remembers what it was told.
    [NonSerialized] private Dictionary<int, float>? _looseFloats;
    [NonSerialized] private Dictionary<int, int>? _looseInts;
    [NonSerialized] private Dictionary<int, bool>? _looseBools;
    [NonSerialized] private HashSet<int>? _looseTriggers;
    [NonSerialized] private List<float>? _looseWeights;

    [NonSerialized] private AnimatorLayerRuntime[] _layers = [];
    [NonSerialized] private AnimatorBinding[] _bindings = [];
    [NonSerialized] private int[][] _clipMaps = [];
    [NonSerialized] private int[] _rootPositionCurve = [];
    [NonSerialized] private int[] _rootRotationCurve = [];
    [NonSerialized] private bool[][] _masks = [];
    [NonSerialized] private Vector4[] _accum = [];
    [NonSerialized] private Vector4[] _poseA = [];
    [NonSerialized] private Vector4[] _poseB = [];
    [NonSerialized] private bool[] _hasA = [];
    [NonSerialized] private bool[] _hasB = [];
    [NonSerialized] private readonly List<ClipEvent> _pendingEvents = new();
    [NonSerialized] private HashSet<(string Kind, string Name)>? _reported;
    [NonSerialized] private Transform?[]? _humanBones;
    [NonSerialized] internal bool Registered;

    public static int StringToHash(string name) => AnimatorHash.Of(name);

    // ---------------- parameters ----------------

    public void SetBool(int id, bool value)
    {
        if (ParameterIndex(id, out int i)) _bools[i] = value;
        else (_looseBools ??= new())[id] = value;
    }

    public bool GetBool(int id)
    {
        if (ParameterIndex(id, out int i)) return _bools[i];
        return _looseBools != null && _looseBools.TryGetValue(id, out var v) && v;
    }

    public void SetFloat(int id, float value)
    {
        if (ParameterIndex(id, out int i)) { _floats[i] = value; _ints[i] = (int)value; }
        else (_looseFloats ??= new())[id] = value;
    }

    public float GetFloat(int id)
    {
        if (ParameterIndex(id, out int i)) return _floats[i];
        return _looseFloats != null && _looseFloats.TryGetValue(id, out var v) ? v : 0f;
    }

    public void SetInteger(int id, int value)
    {
        if (ParameterIndex(id, out int i)) { _ints[i] = value; _floats[i] = value; }
        else (_looseInts ??= new())[id] = value;
    }

    public int GetInteger(int id)
    {
        if (ParameterIndex(id, out int i)) return _ints[i];
        return _looseInts != null && _looseInts.TryGetValue(id, out var v) ? v : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(int id)
    {
        if (ParameterIndex(id, out int i)) _bools[i] = true;
        else (_looseTriggers ??= new()).Add(id);
    }

    public void ResetTrigger(int id)
    {
        if (ParameterIndex(id, out int i)) _bools[i] = false;
        else _looseTriggers?.Remove(id);
    }

    public bool IsTriggerSet(int id)
    {
        if (ParameterIndex(id, out int i)) return _bools[i];
        return _looseTriggers != null && _looseTriggers.Contains(id);
    }

    // ---------------- layers and states ----------------

    public int LayerCount => EnsureBound() ? _layers.Length : _looseWeights?.Count ?? 0;

    /// <summary>Weight of a layer, 0 to 1. Weights of layers the controller does not have are remembered but blend nothing.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0 || float.IsNaN(weight)) return;
        weight = Math.Clamp(weight, 0f, 1f);
        if (EnsureBound() && layer < _layers.Length) { _layers[layer].Weight = weight; return; }
        _looseWeights ??= new();
        while (_looseWeights.Count <= layer) _looseWeights.Add(_looseWeights.Count == 0 ? 1f : 0f);
        _looseWeights[layer] = weight;
    }

    public float GetLayerWeight(int layer)
    {
        if (layer < 0) return 0f;
        if (EnsureBound() && layer < _layers.Length) return _layers[layer].Weight;
        if (_looseWeights != null && layer < _looseWeights.Count) return _looseWeights[layer];
        return layer == 0 ? 1f : 0f;
    }

    public int GetLayerIndex(string layerName)
    {
        if (!EnsureBound()) return -1;
        for (int i = 0; i < _bound!.Layers.Count; i++)
            if (_bound.Layers[i].Name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer)
        => EnsureBound() && layer >= 0 && layer < _layers.Length ? _bound!.Layers[layer].Name : "";

    /// <summary>
    /// The state a layer is in. During a cross-fade that is the state being faded to. Without a
    /// controller (or for a layer it does not have) the info is empty: no name, length 0.
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!EnsureBound() || layer < 0 || layer >= _layers.Length) return default;
        var l = _bound!.Layers[layer];
        var s = l.States[_layers[layer].State];
        return new AnimatorStateInfo(s.Name, l.Name, s.ClipLength / Math.Max(MathF.Abs(StateSpeed(s)), 1e-6f), _layers[layer].Time);
    }

    public bool IsInTransition(int layer) => EnsureBound() && layer >= 0 && layer < _layers.Length && _layers[layer].Fading;

    /// <summary>
    /// Jumps to a state by its name ("GetUp") or layer-qualified name ("Base Layer.GetUp"), at a
    /// normalised time. With <paramref name="layer"/> -1 the first layer that has the state is used.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Enter(stateName, layer, normalizedTime, 0f);

    /// <summary>Like <see cref="Play"/>, but fades to the state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1) => Enter(stateName, layer, 0f, duration);

    /// <summary>Finds the bones and their rest pose again (after the rig was changed in code).</summary>
    public void Rebind()
    {
        _bound = null;
        _humanBones = null;
        EnsureBound();
    }

    /// <summary>The object that plays a humanoid role, found by the bone map or by the usual names; null when the rig has none.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        if (_humanBones == null)
        {
            _humanBones = new Transform?[Enum.GetValues<HumanBone>().Length];
            for (int i = 0; i < _humanBones.Length; i++)
            {
                var role = (HumanBone)i;
                if (BoneMap.TryGetValue(role.ToString(), out var mapped)) { _humanBones[i] = FindBone(mapped); continue; }
                foreach (var name in HumanBoneNames.For(role))
                    if ((_humanBones[i] = FindBone(name)) != null) break;
            }
        }
        int index = (int)bone;
        return index >= 0 && index < _humanBones.Length ? _humanBones[index] : null;
    }

    // ---------------- engine steps ----------------

    protected internal override void OnEnabled() => Engine.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisabled() => Engine.CurrentOrNull?.FindSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Steps the state machines by <paramref name="deltaSeconds"/>, writes the pose and fires key-frame events.</summary>
    internal void Evaluate(float deltaSeconds)
    {
        if (!EnsureBound()) return;
        float dt = deltaSeconds * Speed;
        _pendingEvents.Clear();
        var layers = _bound!.Layers;
        for (int li = 0; li < _layers.Length; li++) StepLayer(li, layers[li], dt);
        Pose(layers);
        for (int b = 0; b < _bindings.Length; b++)
            if (!_bindings[b].IsRoot) _bindings[b].Write(_accum[b]);
        FireEvents();
    }

    // ---------------- binding ----------------

    private bool ParameterIndex(int id, out int index)
    {
        index = -1;
        return EnsureBound() && _bound!.TryGetParameterIndex(id, out index);
    }

    private bool EnsureBound()
    {
        if (Controller == null) { _bound = null; return false; }
        if (ReferenceEquals(_bound, Controller)) return true;
        if (!IsAttached) return false;
        Bind(Controller);
        return true;
    }

    private void Bind(AnimationController controller)
    {
        controller.EnsureCompiled();
        _bound = controller;
        int pc = controller.Parameters.Count;
        _floats = new float[pc];
        _ints = new int[pc];
        _bools = new bool[pc];
        for (int i = 0; i < pc; i++)
        {
            float d = controller.Parameters[i].Default;
            _floats[i] = d;
            _ints[i] = (int)d;
            _bools[i] = d != 0;
        }
        foreach (var (name, value) in StartValues)
        {
            if (!controller.TryGetParameterIndex(AnimatorHash.Of(name), out int i))
            {
                ReportOnce("start", name, static (a, n) => $"start value '{n}' names no parameter of controller '{a.Controller?.AssetPath}'");
                continue;
            }
            _floats[i] = value;
            _ints[i] = (int)value;
            _bools[i] = value != 0;
        }

        _layers = new AnimatorLayerRuntime[controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = controller.Layers[i];
            _layers[i] = new AnimatorLayerRuntime { State = l.DefaultStateIndex, From = -1, Weight = l.Weight };
        }

        var bindings = new List<AnimatorBinding>();
        var byTarget = new Dictionary<(Transform, AnimatedProperty), int>();
        var clips = controller.Clips;
        _clipMaps = new int[clips.Count][];
        _rootPositionCurve = new int[clips.Count];
        _rootRotationCurve = new int[clips.Count];
        for (int ci = 0; ci < clips.Count; ci++)
        {
            var curves = clips[ci].Curves;
            var map = new int[curves.Length];
            _rootPositionCurve[ci] = _rootRotationCurve[ci] = -1;
            for (int k = 0; k < curves.Length; k++)
            {
                var curve = curves[k];
                var target = FindBone(curve.Bone);
                if (target == null)
                {
                    map[k] = -1;
                    ReportOnce("bone", curve.Bone, static (a, bone) => $"a clip animates '{bone}', which is not part of '{a.Name}'");
                    continue;
                }
                bool isRoot = target == Transform && curve.Property is AnimatedProperty.LocalPosition or AnimatedProperty.LocalRotation;
                if (isRoot && curve.Property == AnimatedProperty.LocalPosition) _rootPositionCurve[ci] = k;
                if (isRoot && curve.Property == AnimatedProperty.LocalRotation) _rootRotationCurve[ci] = k;
                if (!byTarget.TryGetValue((target, curve.Property), out int b))
                {
                    b = bindings.Count;
                    byTarget[(target, curve.Property)] = b;
                    bindings.Add(new AnimatorBinding(target, curve.Property, isRoot));
                }
                map[k] = b;
            }
            _clipMaps[ci] = map;
        }
        _bindings = bindings.ToArray();
        if (!string.IsNullOrEmpty(StartState))
        {
            int li = 0;
            for (; li < _layers.Length; li++)
                if (controller.Layers[li].StateIndex.TryGetValue(StartState, out int start)) { _layers[li].State = start; break; }
            if (li == _layers.Length) ReportOnce("state", StartState, static (a, state) => $"start state '{state}' names no state of controller '{a.Controller?.AssetPath}'");
        }

        _masks = new bool[_layers.Length][];
        for (int li = 0; li < _layers.Length; li++)
        {
            var mask = controller.Layers[li].Mask;
            var allowed = new bool[_bindings.Length];
            var roots = new List<Transform>();
            foreach (var name in mask)
            {
                var t = FindBone(name);
                if (t != null) roots.Add(t);
                else ReportOnce("mask", name, static (a, n) => $"a layer masks '{n}', which is not part of '{a.Name}'");
            }
            for (int b = 0; b < _bindings.Length; b++)
            {
                if (mask.Count == 0) { allowed[b] = true; continue; }
                foreach (var r in roots)
                    if (_bindings[b].Target.IsChildOf(r)) { allowed[b] = true; break; }
            }
            _masks[li] = allowed;
        }

        _accum = new Vector4[_bindings.Length];
        _poseA = new Vector4[_bindings.Length];
        _poseB = new Vector4[_bindings.Length];
        _hasA = new bool[_bindings.Length];
        _hasB = new bool[_bindings.Length];
    }

    /// <summary>"" is the animator's own object; a path with '/' is followed from it; a plain name is searched depth-first below it.</summary>
    private Transform? FindBone(string name)
    {
        if (string.IsNullOrEmpty(name)) return Transform;
        if (name.Contains('/')) return Transform.Find(name);
        return FindBelow(Transform, name);
    }

    private static Transform? FindBelow(Transform parent, string name)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Name == name) return children[i];
        for (int i = 0; i < children.Count; i++)
            if (FindBelow(children[i], name) is { } found) return found;
        return null;
    }

    // ---------------- state machines ----------------

    private void Enter(string stateName, int layer, float normalizedTime, float fade)
    {
        if (!EnsureBound() || string.IsNullOrEmpty(stateName)) return;
        var layers = _bound!.Layers;
        for (int li = 0; li < layers.Count; li++)
        {
            if (layer >= 0 && li != layer) continue;
            var l = layers[li];
            string shortName = stateName;
            if (stateName.Length > l.Name.Length + 1 && stateName.StartsWith(l.Name, StringComparison.Ordinal) && stateName[l.Name.Length] == '.')
                shortName = stateName[(l.Name.Length + 1)..];
            if (!l.StateIndex.TryGetValue(shortName, out int si)) continue;
            BeginState(ref _layers[li], si, normalizedTime, fade);
            return;
        }
        ReportOnce("state", stateName, static (a, n) => $"'{a.Name}' has no animator state named '{n}'");
    }

    private static void BeginState(ref AnimatorLayerRuntime l, int state, float normalizedTime, float fade)
    {
        if (fade > 0)
        {
            l.From = l.State;
            l.FromTime = l.Time;
            l.FadeElapsed = 0;
            l.FadeDuration = fade;
        }
        else l.From = -1;
        l.State = state;
        l.Time = normalizedTime;
    }

    private float StateSpeed(ControllerState s)
        => s.SpeedParameterIndex >= 0 ? s.Speed * _floats[s.SpeedParameterIndex] : s.Speed;

    private void StepLayer(int li, ControllerLayer layer, float dt)
    {
        ref var l = ref _layers[li];
        bool fires = l.Weight > 0;
        var state = layer.States[l.State];
        float before = l.Time;
        l.Time += dt * StateSpeed(state) / state.ClipLength;
        if (fires) CollectEvents(state, before, l.Time);
        if (li == 0 && ApplyRootMotion) MoveRoot(state, before, l.Time);

        if (l.Fading)
        {
            var from = layer.States[l.From];
            float fromBefore = l.FromTime;
            l.FromTime += dt * StateSpeed(from) / from.ClipLength;
            if (fires) CollectEvents(from, fromBefore, l.FromTime);
            l.FadeElapsed += MathF.Abs(dt);
            if (l.FadeElapsed >= l.FadeDuration) l.From = -1;
            return;
        }

        // Transitions from any state come first, so "Die" beats everything else.
        for (int i = 0; i < layer.AnyState.Count; i++)
        {
            var t = layer.AnyState[i];
            if (t.TargetIndex == l.State && !t.CanTransitionToSelf) continue;
            if (Take(ref l, t, before)) return;
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.HasExitTime && !ExitReached(t.ExitTime, state.Loops, before, l.Time)) continue;
            if (Take(ref l, t, before)) return;
        }
    }

    private bool Take(ref AnimatorLayerRuntime l, ControllerTransition t, float before)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        // Taking the transition uses up its triggers; triggers no transition tests stay set.
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Kind == ParameterKind.Trigger) _bools[conditions[i].ParameterIndex] = false;
        BeginState(ref l, t.TargetIndex, t.Offset, t.Duration);
        return true;
    }

    private static bool ExitReached(float exitTime, bool loops, float before, float now)
    {
        if (!loops || exitTime >= 1f) return now >= exitTime;
        // On a looping state an exit time below 1 comes round once per pass.
        return now - MathF.Floor(now) >= exitTime || MathF.Floor(now) > MathF.Floor(before);
    }

    private bool Holds(TransitionCondition c)
    {
        int i = c.ParameterIndex;
        switch (c.Kind)
        {
            case ParameterKind.Bool:
            case ParameterKind.Trigger:
                return c.Mode == ConditionMode.IfNot ? !_bools[i] : _bools[i];
            case ParameterKind.Float:
                return c.Mode == ConditionMode.Greater ? _floats[i] > c.Threshold : _floats[i] < c.Threshold;
            default:
                int v = _ints[i];
                return c.Mode switch
                {
                    ConditionMode.Greater => v > c.Threshold,
                    ConditionMode.Less => v < c.Threshold,
                    ConditionMode.Equal => v == (int)c.Threshold,
                    _ => v != (int)c.Threshold,
                };
        }
    }

    // ---------------- events ----------------

    /// <summary>Events between two normalised times, once per pass of the clip; none when playing backwards.</summary>
    private void CollectEvents(ControllerState state, float before, float now)
    {
        var clip = state.Clip;
        if (clip == null || now <= before) return;
        var events = clip.SortedEvents;
        if (events.Length == 0) return;
        float len = clip.Length;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Length; i++)
            {
                float e = events[i].Time / len;
                if (e >= before && e < now) _pendingEvents.Add(events[i]);
            }
            return;
        }
        float firstPass = MathF.Floor(before);
        float lastPass = MathF.Min(MathF.Floor(now), firstPass + MaxPassesPerFrame - 1);
        for (float p = firstPass; p <= lastPass; p++)
            for (int i = 0; i < events.Length; i++)
            {
                float e = p + events[i].Time / len;
                if (e >= before && e < now) _pendingEvents.Add(events[i]);
            }
    }

    private void FireEvents()
    {
        for (int e = 0; e < _pendingEvents.Count; e++)
        {
            var ev = _pendingEvents[e];
            bool received = false;
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b == this || b.IsDestroyed || !b.Enabled) continue;
                var type = b.GetType();
                if (ev.Receiver.Length > 0 && !ClipEventMethods.IsReceiver(type, ev.Receiver)) continue;
                var call = ClipEventMethods.Find(type, ev.Function);
                if (call == null) continue;
                received = true;
                Engine.Guard((call, b), static s => s.call(s.b), b, "key-frame event", ev.Function);
                if (IsDestroyed || !IsAttached) return;
            }
            if (!received) ReportOnce("event", ev.Function, static (a, n) => $"key-frame event '{n}' found no behaviour on '{a.Name}' with a public method of that name");
        }
        _pendingEvents.Clear();
    }

    // ---------------- pose ----------------

    private void Pose(List<ControllerLayer> layers)
    {
        for (int b = 0; b < _bindings.Length; b++) _accum[b] = _bindings[b].Rest;
        for (int li = 0; li < _layers.Length; li++)
        {
            ref var l = ref _layers[li];
            if (l.Weight <= 0) continue;
            var states = layers[li].States;
            // The base layer falls back to the rest pose for what its clip leaves out; upper layers touch only what they animate.
            bool writeDefaults = li == 0;
            Sample(states[l.State], l.Time, _poseA, _hasA, writeDefaults);
            bool fading = l.Fading;
            float f = l.FadeFactor;
            if (fading) Sample(states[l.From], l.FromTime, _poseB, _hasB, writeDefaults);
            var mask = _masks[li];
            for (int b = 0; b < _bindings.Length; b++)
            {
                if (!mask[b]) continue;
                bool a = _hasA[b], p = fading && _hasB[b];
                var prop = _bindings[b].Property;
                Vector4 v;
                float cover;
                if (a && p) { v = AnimatorBinding.Blend(prop, _poseB[b], _poseA[b], f); cover = 1f; }
                else if (a) { v = _poseA[b]; cover = fading ? f : 1f; }
                else if (p) { v = _poseB[b]; cover = 1f - f; }
                else continue;
                float k = l.Weight * cover;
                _accum[b] = k >= 1f ? v : AnimatorBinding.Blend(prop, _accum[b], v, k);
            }
        }
    }

    private void Sample(ControllerState state, float normalizedTime, Vector4[] pose, bool[] has, bool writeDefaults)
    {
        for (int b = 0; b < _bindings.Length; b++)
        {
            has[b] = writeDefaults;
            if (writeDefaults) pose[b] = _bindings[b].Rest;
        }
        var clip = state.Clip;
        if (clip == null) return;
        float time = ClipTime(clip, normalizedTime);
        var curves = clip.Curves;
        var map = _clipMaps[state.ClipIndex];
        for (int k = 0; k < curves.Length; k++)
        {
            int b = map[k];
            if (b < 0) continue;
            pose[b] = curves[k].SampleValue(time);
            has[b] = true;
        }
    }

    private static float ClipTime(AnimationClip clip, float normalizedTime)
    {
        if (clip.Loop) return (normalizedTime - MathF.Floor(normalizedTime)) * clip.Length;
        return Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
    }

    // ---------------- root motion ----------------

    private void MoveRoot(ControllerState state, float before, float now)
    {
        var clip = state.Clip;
        if (clip == null || now == before) return;
        int pc = _rootPositionCurve[state.ClipIndex], rc = _rootRotationCurve[state.ClipIndex];
        if (pc < 0 && rc < 0) return;
        var curves = clip.Curves;
        if (pc >= 0)
        {
            var d = RootDelta(curves[pc], clip, before, now);
            Transform.Translate(new Vector3(d.X, d.Y, d.Z));
        }
        if (rc >= 0)
        {
            var a = curves[rc].SampleValue(RootTime(clip, before));
            var b = curves[rc].SampleValue(RootTime(clip, now));
            var qa = new Quaternion(a.X, a.Y, a.Z, a.W);
            var qb = new Quaternion(b.X, b.Y, b.Z, b.W);
            // Whole passes of turning are not accumulated: a turning loop turns by its frame-to-frame difference.
            if (!clip.Loop || MathF.Floor(now) == MathF.Floor(before))
                Transform.LocalRotation = Transform.LocalRotation * (Quaternion.Inverse(qa) * qb);
        }
    }

    /// <summary>Root displacement between two normalised times; a looping clip adds its whole-pass travel each time it wraps.</summary>
    private static Vector4 RootDelta(ClipCurve curve, AnimationClip clip, float before, float now)
    {
        if (!clip.Loop) return curve.Sample(RootTime(clip, now)) - curve.Sample(RootTime(clip, before));
        float len = clip.Length;
        float pa = MathF.Floor(before), pb = MathF.Floor(now);
        var start = curve.Sample(0f);
        var end = curve.Sample(len);
        var a = curve.Sample((before - pa) * len);
        var b = curve.Sample((now - pb) * len);
        if (pa == pb) return b - a;
        return end - a + (pb - pa - 1) * (end - start) + (b - start);
    }

    private static float RootTime(AnimationClip clip, float normalizedTime)
        => clip.Loop ? (normalizedTime - MathF.Floor(normalizedTime)) * clip.Length : Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;

    /// <summary>Logs a content problem the first time it shows; the message is only built then.</summary>
    private void ReportOnce(string kind, string name, Func<Animator, string, string> message)
    {
        _reported ??= new HashSet<(string, string)>();
        if (_reported.Add((kind, name))) Engine.CurrentOrNull?.Log.Warning($"Animator: {message(this, name)}.");
    }
}
