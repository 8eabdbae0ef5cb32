using System.Numerics;
using static Spearpath.Platform.PhysicsConvert;

namespace Spearpath.Platform;

// Smooth poses: physics steps at a fixed rate, frames come at any rate (and in slow motion a step
// may come only every so many frames), so a transform that only changed on steps would judder.
// After the frame's fixed steps, each moving dynamic body's transform shows its pose blended
// between the start and the end of its last step by the frame's fixed-step alpha; before anything
// reads those transforms for the physics (the next step, building a body or a joint) the step
// poses are put back, so the physics sees exactly the transforms it would have seen without the
// blending. A step that reads none of them (nothing touched since) leaves them up, and its
// write-back replaces them.
public sealed partial class PhysicsWorld
{
    /// <summary>A body showing a smooth pose, with the step pose it replaced and what it showed.</summary>
    private struct ShownBody
    {
        public RigidBody Body;
        public Transform Transform;
        public Vector3 StepLocalPosition;
        public Quaternion StepLocalRotation;
        /// <summary>The smooth world pose to show; once put back, a world value game code set since.</summary>
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 ShownLocalPosition;
        public Quaternion ShownLocalRotation;
        /// <summary>The transform's version once the smooth pose was up: anything since touched it or a parent.</summary>
        public int ShownVersion;
        public byte Changes;
    }

    private ShownBody[] _shown = new ShownBody[64];
    private const byte PositionSet = 1, RotationSet = 2, LeftPlay = 4;
    private int _shownCount;
    /// <summary>Step poses were put back during the frame; the smooth ones go up again at its end.</summary>
    private bool _showAgain;
    /// <summary>Game code added, removed or reshaped something of the physics since the smooth poses went up.</summary>
    private bool _playChanged;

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
        // Whatever put step poses back earlier in the frame is covered by this showing.
        _showAgain = false;
        // Putting the step poses back notes what the physics had seen; the new smooth poses go up
        // in the same stretch, so what was seen is kept once, after both.
        bool noted = RestoreStepPoses(keepSeen: false);
        float alpha = Engine.Time.FixedStepAlpha;

        // The bodies the last step wrote back, already parents first; any other has nothing to blend.
        int count = 0;
        for (int i = 0; i < _writtenCount; i++)
        {
            var rb = _writeOrder[i];
            var n = rb.Native;
            if (n == null || rb.World != this || !rb.RawInterpolate || rb.IsKinematic || !n.IsActive) continue;
            var t = rb.OwnTransform;
            // Moved by game code since the step: that pose wins, and the next step takes it up. A
            // re-parenting moves it too, so the depths the write-back sorted by still hold.
            if (noted ? !rb.SeenBeforeBlend : !t.HasVersion(rb.SeenVersion)) continue;
            var startCentre = rb.StepStartPosition;
            var startTurn = rb.StepStartOrientation;
            var endCentre = n.Position;
            var endTurn = n.Orientation;
            if (startCentre == endCentre && startTurn == endTurn) continue;

            var turn = Quaternion.Normalize(Quaternion.Slerp(ToQ(startTurn), ToQ(endTurn), alpha));
            var centre = Vector3.Lerp(ToV(startCentre), ToV(endCentre), alpha);
            var position = centre - Vector3.Transform(rb.CenterOfMassOffset, turn);
            if (!PhysicsConvert.IsFinite(position) || !PhysicsConvert.IsFinite(turn)) continue;

            if (count == _shown.Length) Array.Resize(ref _shown, count * 2);
            ref var s = ref _shown[count++];
            s.Body = rb;
            s.Transform = t;
            // Read before any write: a parent's smooth pose moves its children.
            s.StepLocalPosition = t.LocalPosition;
            s.StepLocalRotation = t.LocalRotation;
            // What the body reports while its transform shows the smooth pose: exactly what the
            // transform would say without it, so game code reckons the same either way.
            rb.StepWorldPosition = t.Position;
            rb.StepWorldRotation = t.Rotation;
            s.Position = position;
            s.Rotation = turn;
        }
        if (count == 0)
        {
            if (noted) KeepSeenBodiesSeen();
            return;
        }
        if (!noted) NoteSeenBodies();

        EnsurePoseRoom(count);
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _shown[i];
            _poseTransforms[i] = s.Transform;
            _posePositions[i] = s.Position;
            _poseRotations[i] = s.Rotation;
        }
        // Parents first in one call, so a bone's smooth pose does not mark the bones below it moved again.
        Transform.SetWorldPoses(_poseTransforms.AsSpan(0, count), _posePositions.AsSpan(0, count), _poseRotations.AsSpan(0, count));
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _shown[i];
            var t = s.Transform;
            _poseTransforms[i] = null!;
            s.ShownLocalPosition = t.LocalPosition;
            s.ShownLocalRotation = t.LocalRotation;
            s.Body.ShowsSmoothPose = true;
        }
        _shownCount = count;
        KeepSeenBodiesSeen();
        for (int i = 0; i < count; i++) _shown[i].ShownVersion = _shown[i].Transform.Version;
        _playChanged = false;
    }

    /// <summary>
    /// Before a step: the smooth poses of bodies that nothing touched since they went up may stay
    /// through the step, since the step then reads no transform of theirs or below them (their
    /// colliders keep the same place relative to them) and the write-back replaces them. Anything
    /// touched, a body to be read from its transform, or any body, collider or joint added,
    /// removed or changed (building reads transforms), and the step poses all go back as usual.
    /// </summary>
    private bool KeepSmoothPosesThroughStep()
    {
        if (_playChanged || _shownCount == 0) return false;
        for (int i = 0; i < _shownCount; i++)
        {
            ref var s = ref _shown[i];
            if (s.Body.Native == null || !s.Transform.HasVersion(s.ShownVersion)) return false;
        }
        // A body moved since the last step (a kinematic one carried by a blended parent, one game
        // code moved) is read from its transform, which must then hold the step pose.
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].OwnTransform.HasVersion(_bodies[i].SeenVersion)) return false;
        return true;
    }

    /// <summary>
    /// After a step whose start kept the smooth poses: the bodies the write-back will not write
    /// (asleep now, kinematic) get their step poses back first, so the ones it writes measure
    /// against their parents' final places; the rest are replaced by the write-back.
    /// </summary>
    private void PutBackUnwrittenSmoothPoses()
    {
        int count = _shownCount;
        if (count == 0) return;
        _shownCount = 0;
        bool any = false;
        for (int i = 0; i < count && !any; i++) any = !WillBeWritten(_shown[i].Body);
        if (any) NoteSeenBodies();
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _shown[i];
            if (!WillBeWritten(s.Body))
            {
                var t = s.Transform;
                t.SetLocalPoseUnchecked(s.StepLocalPosition, s.StepLocalRotation, t.LocalScale);
            }
            s.Body.ShowsSmoothPose = false;
            s.Body = null!;
            s.Transform = null!;
        }
        if (any) KeepSeenBodiesSeen();
    }

    private static bool WillBeWritten(RigidBody rb) => !rb.IsKinematic && rb.Native is { IsActive: true };

    /// <summary>
    /// Puts back the step poses the smooth ones replaced. A position or rotation game code set
    /// since keeps the world value it was given (so a teleport wins, and the part it did not set
    /// is the body's own); a transform that only moved with a parent follows it as before. Without
    /// <paramref name="keepSeen"/> the caller keeps what was seen itself: true when poses were put back and that is left to it.
    /// </summary>
    private bool RestoreStepPoses(bool keepSeen = true)
    {
        int count = _shownCount;
        if (count == 0) return false;
        _shownCount = 0;
        NoteSeenBodies();
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _shown[i];
            // A body that left play stays where it was last drawn.
            if (s.Body.Native == null) { s.Changes = LeftPlay; continue; }
            var t = s.Transform;
            byte changes = 0;
            if (t.LocalPosition != s.ShownLocalPosition) changes |= PositionSet;
            if (t.LocalRotation != s.ShownLocalRotation) changes |= RotationSet;
            s.Changes = changes;
            // Kept aside in the smooth-pose fields, which are free from here on.
            if ((changes & PositionSet) != 0) s.Position = t.Position;
            if ((changes & RotationSet) != 0) s.Rotation = t.Rotation;
        }
        // The step poses in one call, parents first, so a bone does not mark the bones below it moved again.
        EnsurePoseRoom(count);
        int local = 0;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _shown[i];
            byte changes = s.Changes;
            if (changes == LeftPlay) continue;
            var t = s.Transform;
            _poseTransforms[local] = t;
            _posePositions[local] = (changes & PositionSet) != 0 ? t.LocalPosition : s.StepLocalPosition;
            _poseRotations[local] = (changes & RotationSet) != 0 ? t.LocalRotation : s.StepLocalRotation;
            local++;
        }
        Transform.SetLocalPoses(_poseTransforms.AsSpan(0, local), _posePositions.AsSpan(0, local), _poseRotations.AsSpan(0, local));
        for (int i = 0; i < local; i++) _poseTransforms[i] = null!;
        // Then, parents first, a child that keeps a world value measures it against its parent's final place.
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _shown[i];
            byte changes = s.Changes;
            if (changes == LeftPlay) continue;
            var t = s.Transform;
            bool positionSet = (changes & PositionSet) != 0, rotationSet = (changes & RotationSet) != 0;
            if (changes == 0 || t.Parent == null) continue;
            if (rotationSet && t.Rotation != s.Rotation) t.Rotation = s.Rotation;
            if (positionSet && t.Position != s.Position) t.Position = s.Position;
        }
        for (int i = 0; i < count; i++)
        {
            _shown[i].Body.ShowsSmoothPose = false;
            _shown[i].Body = null!;
            _shown[i].Transform = null!;
        }
        if (keepSeen) KeepSeenBodiesSeen();
        return !keepSeen;
    }

    // Blending and putting back move the bodies' transforms and with them every body below; none
    // of that is game code moving a body, so a body whose pose the physics had taken up before
    // still counts as taken up after. One that game code had moved still counts as moved.
    private void NoteSeenBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.SeenBeforeBlend = rb.OwnTransform.HasVersion(rb.SeenVersion);
        }
        NoteSeenColliders();
    }

    // Moving bodies never changes where a body's colliders sit on it, nor their scale, so a collider
    // of a body that was up to date before stays so and the next step need not look at it again. A
    // static collider below a body does move with it, and is left to follow.
    private void NoteSeenColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.SeenBeforeMove = c.Owner != null && c.OwnTransform.HasVersion(c.SeenVersion);
        }
    }

    private void KeepSeenCollidersSeen()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.SeenBeforeMove) c.SeenVersion = c.OwnTransform.Version;
        }
    }

    private void KeepSeenBodiesSeen()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.SeenBeforeBlend) rb.SeenVersion = rb.OwnTransform.Version;
        }
        KeepSeenCollidersSeen();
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
}
