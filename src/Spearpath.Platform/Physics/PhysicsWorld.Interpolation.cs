using System.Numerics;
using static Spearpath.Platform.PhysicsConvert;

namespace Spearpath.Platform;

// Smooth poses: physics steps at a fixed rate, frames come at any rate (and in slow motion a step
// may come only every so many frames), so a transform that only changed on steps would judder.
// After the frame's fixed steps, each moving dynamic body's transform shows its pose blended
// between the start and the end of its last step by the frame's fixed-step alpha; before the
// next step (or anything else that reads bodies' transforms) the step poses are put back, so the
// physics sees exactly the transforms it would have seen without the blending.
public sealed partial class PhysicsWorld
{
    private RigidBody[] _shown = new RigidBody[64];
    private int[] _shownDepth = new int[64];
    private byte[] _shownChanges = new byte[64];
    private const byte PositionSet = 1, RotationSet = 2, LeftPlay = 4;
    private int _shownCount;
    /// <summary>Step poses were put back during the frame; the smooth ones go up again at its end.</summary>
    private bool _showAgain;

    /// <summary>Bodies whose transforms show a smooth pose now.</summary>
    internal int SmoothBodyCount => _shownCount;

    protected internal override void OnAfterFixedSteps() => ShowSmoothPoses();

    protected internal override void OnEndOfFrame()
    {
        if (!_showAgain) return;
        _showAgain = false;
        ShowSmoothPoses();
    }

    /// <summary>Blends every moving, awake, interpolated dynamic body's transform between its last two step poses.</summary>
    private void ShowSmoothPoses()
    {
        RestoreStepPoses();
        float alpha = Engine.Time.FixedStepAlpha;

        // The bodies the last step wrote back, already parents first; any other has nothing to blend.
        int count = 0;
        bool ordered = true;
        for (int i = 0; i < _writtenCount; i++)
        {
            var rb = _writeOrder[i];
            var n = rb.Native;
            if (n == null || rb.World != this || !rb.RawInterpolate || rb.IsKinematic || !n.IsActive) continue;
            var t = rb.Transform;
            // Moved by game code since the step: that pose wins, and the next step takes it up.
            if (t.Version != rb.SeenVersion) continue;
            var startCentre = rb.StepStartPosition;
            var startTurn = rb.StepStartOrientation;
            var endCentre = n.Position;
            var endTurn = n.Orientation;
            if (startCentre == endCentre && startTurn == endTurn) continue;

            var turn = Quaternion.Normalize(Quaternion.Slerp(ToQ(startTurn), ToQ(endTurn), alpha));
            var centre = Vector3.Lerp(ToV(startCentre), ToV(endCentre), alpha);
            var position = centre - Vector3.Transform(rb.CenterOfMassOffset, turn);
            if (!PhysicsConvert.IsFinite(position) || !PhysicsConvert.IsFinite(turn)) continue;

            if (count == _shown.Length) GrowShown();
            int depth = 0;
            for (var p = t.Parent; p != null; p = p.Parent) depth++;
            if (count > 0 && depth < _shownDepth[count - 1]) ordered = false;
            _shown[count] = rb;
            _shownDepth[count] = depth;
            count++;
            // Read before any write: a parent's smooth pose moves its children.
            rb.StepLocalPosition = t.LocalPosition;
            rb.StepLocalRotation = t.LocalRotation;
            rb.StepWorldPosition = t.Position;
            rb.StepWorldRotation = t.Rotation;
            rb.SmoothPosition = position;
            rb.SmoothRotation = turn;
        }
        if (count == 0) return;
        // Only a re-parenting since the step can have upset the order.
        if (!ordered) Array.Sort(_shownDepth, _shown, 0, count);
        NoteSeenBodies();

        for (int i = 0; i < count; i++)
        {
            var rb = _shown[i];
            var t = rb.Transform;
            SetWorldPose(t, rb.SmoothPosition, rb.SmoothRotation);
            rb.ShownLocalPosition = t.LocalPosition;
            rb.ShownLocalRotation = t.LocalRotation;
            rb.ShowsSmoothPose = true;
        }
        _shownCount = count;
        KeepSeenBodiesSeen();
    }

    /// <summary>
    /// Puts back the step poses the smooth ones replaced. A position or rotation game code set
    /// since keeps the world value it was given (so a teleport wins, and the part it did not set
    /// is the body's own); a transform that only moved with a parent follows it as before.
    /// </summary>
    private void RestoreStepPoses()
    {
        int count = _shownCount;
        if (count == 0) return;
        _shownCount = 0;
        NoteSeenBodies();
        for (int i = 0; i < count; i++)
        {
            var rb = _shown[i];
            // A body that left play stays where it was last drawn.
            if (rb.Native == null) { _shownChanges[i] = LeftPlay; continue; }
            var t = rb.Transform;
            byte changes = 0;
            if (t.LocalPosition != rb.ShownLocalPosition) changes |= PositionSet;
            if (t.LocalRotation != rb.ShownLocalRotation) changes |= RotationSet;
            _shownChanges[i] = changes;
            // Kept aside in the smooth-pose fields, which are free from here on.
            if ((changes & PositionSet) != 0) rb.SmoothPosition = t.Position;
            if ((changes & RotationSet) != 0) rb.SmoothRotation = t.Rotation;
        }
        // Parents first, so a child that keeps a world value measures it against its parent's final place.
        for (int i = 0; i < count; i++)
        {
            byte changes = _shownChanges[i];
            if (changes == LeftPlay) continue;
            var rb = _shown[i];
            var t = rb.Transform;
            bool positionSet = (changes & PositionSet) != 0, rotationSet = (changes & RotationSet) != 0;
            t.SetLocalPoseUnchecked(positionSet ? t.LocalPosition : rb.StepLocalPosition,
                rotationSet ? t.LocalRotation : rb.StepLocalRotation, t.LocalScale);
            if (t.Parent == null) continue;
            if (rotationSet && t.Rotation != rb.SmoothRotation) t.Rotation = rb.SmoothRotation;
            if (positionSet && t.Position != rb.SmoothPosition) t.Position = rb.SmoothPosition;
        }
        for (int i = 0; i < count; i++)
        {
            _shown[i].ShowsSmoothPose = false;
            _shown[i] = null!;
        }
        KeepSeenBodiesSeen();
    }

    // Blending and putting back move the bodies' transforms and with them every body below; none
    // of that is game code moving a body, so a body whose pose the physics had taken up before
    // still counts as taken up after. One that game code had moved still counts as moved.
    private void NoteSeenBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.SeenBeforeBlend = rb.Transform.Version == rb.SeenVersion;
        }
    }

    private void KeepSeenBodiesSeen()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.SeenBeforeBlend) rb.SeenVersion = rb.Transform.Version;
        }
    }

    /// <summary>
    /// Work outside a step that reads a transform (building a body's shapes, a joint's frame)
    /// must read the step pose, not the smooth one, or the physics would take up the blend.
    /// </summary>
    private void UseStepPosesAround(Transform t)
    {
        if (_shownCount == 0 || !ShowsSmoothPoseAtOrAbove(t)) return;
        RestoreStepPoses();
        _showAgain = true;
    }

    private static bool ShowsSmoothPoseAtOrAbove(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
        {
            var comps = at.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { ShowsSmoothPose: true }) return true;
        }
        return false;
    }

    /// <summary>The body has nothing to blend from until its next step.</summary>
    private static void ForgetStepStart(RigidBody rb)
    {
        var n = rb.Native;
        if (n == null) return;
        rb.StepStartPosition = n.Position;
        rb.StepStartOrientation = n.Orientation;
    }

    private void GrowShown()
    {
        int size = _shown.Length * 2;
        Array.Resize(ref _shown, size);
        Array.Resize(ref _shownDepth, size);
        Array.Resize(ref _shownChanges, size);
    }
}
