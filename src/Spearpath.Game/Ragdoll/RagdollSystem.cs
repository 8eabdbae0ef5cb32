namespace Spearpath.Game;

/// <summary>
/// Hands a humanoid enemy's skeleton back and forth between the animator and physics. Writing
/// <see cref="RagdollState.FullRagdoll"/> into <see cref="m_ragdollState"/> drops the body as a
/// ragdoll; once it has settled it freezes, and (when allowed) captures the pose it lies in and
/// plays a get-up animation pulled towards that pose. Writing <see cref="RagdollState.HitState"/>
/// starts a short hit reaction: the bones go physical without gravity, the hit part is pushed and
/// the grounded bones are pinned. Every phase is announced through an event.
/// </summary>
public class RagdollSystem : Behaviour
{
    /// <summary>One rigid body of the skeleton: what it is, its parts, and the pose captured when the ragdoll settled.</summary>
    public sealed class BodyComponent
    {
        /// <summary>The bone's body part; <see cref="Game.BodyPart.Hip"/> for a bone without a <see cref="Game.BodyScript"/>.</summary>
        public BodyPart BodyPart;
        public BodyScript? BodyScript;
        public Transform Transform;
        public RigidBody? Rigidbody;
        public Collider? Collider;
        /// <summary>Local position captured when the ragdoll settled; zero until then.</summary>
        public Vector3 storedPosition;
        /// <summary>Local rotation captured with it; all four components zero until then.</summary>
        public Quaternion storedRotation;
        /// <summary>The world pin a hit reaction locks while another part is pushed; only on grounded bones.</summary>
        public ConfigurableJoint? joint;

        public BodyComponent(Transform t)
        {
            Transform = t;
            Rigidbody = t.GetComponent<RigidBody>();
            Collider = t.GetComponent<Collider>();
            BodyScript = t.GetComponent<BodyScript>();
            if (BodyScript == null) return;
            BodyPart = BodyScript.BodyPart;
            if (!BodyScript.IsGroundedJoint) return;
            // Free on every axis and tied to the world: it holds nothing until a hit reaction locks it.
            joint = t.SceneObject.AddComponent<ConfigurableJoint>();
            joint.ConfiguredInWorldSpace = true;
        }

        /// <summary>False until a pose has been captured: an all-zero quaternion is no rotation to blend towards.</summary>
        public bool HasStoredPose => storedRotation != default;
    }

    [NonSerialized] internal List<BodyComponent> m_bodyComponents = new();

    /// <summary>The current state; other components start a phase by writing it.</summary>
    public RagdollState m_ragdollState;
    /// <summary>Animator state that gets the character up from lying on its back.</summary>
    public string m_GetUpFromBack = "";
    /// <summary>Animator state that gets the character up from lying face down.</summary>
    public string m_GetUpFromBelly = "";
    /// <summary>Whether a settled ragdoll goes on to the get-up blend.</summary>
    public bool m_useGetUp;
    /// <summary>Fraction by which the get-up pulls the animated bones towards the captured pose every frame (0..1).</summary>
    public float m_blendTime;
    /// <summary>Length of a hit reaction, seconds.</summary>
    public float m_TimetoRecover;
    /// <summary>Fastest the body moves, m/s, in the moment the animator lets its bones go.</summary>
    [ContentRange(0, 100)]
    public float MaxLetGoSpeed = 3f;
    /// <summary>Fastest a limb moves against the hips, m/s, in that moment.</summary>
    [ContentRange(0, 100)]
    public float MaxLetGoLimbSpeed = 1f;
    /// <summary>Fastest a bone turns, radians a second, in that moment.</summary>
    [ContentRange(0, 1000)]
    public float MaxLetGoSpin = 3f;

    /// <summary>Every frame spent in full ragdoll, including the one that moves on.</summary>
    public event Action? StartRagdollEvent;
    /// <summary>Every frame spent waiting for stability, including the one that moves on.</summary>
    public event Action? StartWaitForStableEvent;
    /// <summary>Once per get-up, when the skeleton is back with the animator.</summary>
    public event Action? EndRagdollEvent;
    /// <summary>Every frame of a hit reaction, after the bones went physical and before they are pushed.</summary>
    public event Action? HitEvent;
    /// <summary>Once per hit reaction, as it ends.</summary>
    public event Action? OnHitComplete;
#pragma warning disable CS0067 // Offered to listeners like the others; no phase of this machine raises it.
    public event Action? onHit;
#pragma warning restore CS0067

    [NonSerialized] internal RigidBody[] m_rigidbodies = [];
    [NonSerialized] internal RigidBody? m_rigidbody;
    /// <summary>Every body under the root, the bones and what follows them (a banner): they lie and sleep together.</summary>
    [NonSerialized] private RigidBody[] _limbBodies = [];
    [NonSerialized] internal Animator? m_Animator;
    /// <summary>Whether the settled ragdoll may capture its pose and play a get-up.</summary>
    public bool canGetUp;
    [NonSerialized] internal bool isRagdollComplete;
    [NonSerialized] internal Transform? m_Hips;
    [NonSerialized] internal float m_BlendAmount;
    [NonSerialized] internal BodyPart m_hitPart = BodyPart.Hip;
    [NonSerialized] internal Vector3 m_hitForce;
    [NonSerialized] internal float currentwait;
    [NonSerialized] internal bool isRagdollstarted;
    [NonSerialized] internal bool isHitStarted;
    [NonSerialized] internal float currentTimeToRecover;

    /// <summary>Below this speed, m/s, a bone of a body that stays down is at rest.</summary>
    internal const float RestSpeed = 0.1f;
    /// <summary>Below this turn rate, radians a second, likewise.</summary>
    internal const float RestSpin = 0.3f;

    /// <summary>Directions shorter than this have no heading (the body lies too upright to tell).</summary>
    private const float MinDirectionLength = 1e-5f;

    public bool CanGetUp
    {
        get => canGetUp;
        set => canGetUp = value;
    }

    public bool UseGetUp
    {
        get => m_useGetUp;
        set => m_useGetUp = value;
    }

    /// <summary>The skeleton's bone records, one per rigid body, root first.</summary>
    public IReadOnlyList<BodyComponent> BodyComponents => m_bodyComponents;

    protected override void OnCreated()
    {
        m_bodyComponents = new List<BodyComponent>();
        var bodies = SceneObject.GetComponentsInChildren<RigidBody>();
        m_rigidbodies = SkeletonBodies(bodies);
        _limbBodies = Array.FindAll(bodies, b => b.SceneObject != SceneObject);
        m_rigidbody = GetComponent<RigidBody>();
        m_Animator = GetComponent<Animator>();
    }

    /// <summary>
    /// The bodies the machine hands between animator and physics. A body that follows a limb on a
    /// driven joint (a banner, a shield arm) is no bone: made kinematic with the skeleton it would
    /// stand still in the animated frames and its joint would drive nothing.
    /// </summary>
    private static RigidBody[] SkeletonBodies(RigidBody[] all)
    {
        int followers = 0;
        for (int i = 0; i < all.Length; i++)
            if (all[i].GetComponent<CopyMotion>() != null) followers++;
        if (followers == 0) return all;
        var bones = new RigidBody[all.Length - followers];
        int n = 0;
        for (int i = 0; i < all.Length; i++)
            if (all[i].GetComponent<CopyMotion>() == null) bones[n++] = all[i];
        return bones;
    }

    protected override void OnFirstFrame()
    {
        m_Hips = m_Animator?.GetBoneTransform(HumanBone.Hips);
        for (int i = 0; i < m_rigidbodies.Length; i++) m_bodyComponents.Add(new BodyComponent(m_rigidbodies[i].Transform));
        SetRagdoll(false, true);
    }

    /// <summary>Records the last hit; a hit reaction started afterwards pushes that part against the force.</summary>
    public void ApplyHitForce(BodyPart hitPart, Vector3 force)
    {
        m_hitPart = hitPart;
        m_hitForce = force;
    }

    /// <summary>
    /// Active: the skeleton's bones are dynamic and solid while the root turns kinematic with a
    /// trigger collider, so the root neither holds the limbs up nor gets in their way. Inactive:
    /// the other way round.
    /// </summary>
    internal void SetRagdoll(bool active, bool useGravity)
    {
        var own = Transform;
        bool letGo = false;
        for (int i = 0; i < m_bodyComponents.Count; i++)
        {
            var c = m_bodyComponents[i];
            if (c.Rigidbody != null) c.Rigidbody.UseGravity = useGravity;
            if (c.Transform == own)
            {
                if (c.Collider != null) c.Collider.IsTrigger = active;
                if (c.Rigidbody != null) c.Rigidbody.IsKinematic = active;
            }
            else
            {
                if (c.Rigidbody != null)
                {
                    letGo |= active && c.Rigidbody.IsKinematic;
                    c.Rigidbody.IsKinematic = !active;
                }
                if (c.Collider != null) c.Collider.IsTrigger = !active;
            }
        }
        if (letGo) LetGo();
    }

    /// <summary>
    /// Bones the animator lets go keep the speeds their pose was moving at, and a swinging club arm
    /// or a throwing arm moves fast enough to whip the whole body at the player. The body falls
    /// from a stagger instead: every bone starts with the hips' motion (no faster than
    /// <see cref="MaxLetGoSpeed"/>), give or take <see cref="MaxLetGoLimbSpeed"/>, and turns slowly.
    /// </summary>
    private void LetGo()
    {
        var hips = m_Hips?.GetComponent<RigidBody>();
        var body = hips != null && !hips.IsKinematic ? Clamped(hips.Velocity, MaxLetGoSpeed) : Vector3.Zero;
        var own = Transform;
        for (int i = 0; i < m_bodyComponents.Count; i++)
        {
            var bone = m_bodyComponents[i].Rigidbody;
            if (bone == null || bone.IsKinematic || m_bodyComponents[i].Transform == own) continue;
            bone.Velocity = body + Clamped(bone.Velocity - body, MaxLetGoLimbSpeed);
            bone.AngularVelocity = Clamped(bone.AngularVelocity, MaxLetGoSpin);
        }
    }

    private static Vector3 Clamped(Vector3 v, float most)
    {
        float length = v.Length();
        return length > most ? v * (most / length) : v;
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        // Both countdowns run in every state: an episode's leftover settle time carries into the next.
        if (currentwait > 0f) currentwait -= dt;
        if (currentTimeToRecover > 0f) currentTimeToRecover -= dt;

        switch (m_ragdollState)
        {
            case RagdollState.Animated:
                SetRagdoll(false, true);
                break;
            case RagdollState.FullRagdoll:
                FullRagdollStep();
                break;
            case RagdollState.WaitForStable:
                WaitForStableStep();
                break;
            case RagdollState.RadgollToAnimator:
                // The after-updates step does the work, once the animator has posed the bones.
                break;
            case RagdollState.HitState:
                HitStep();
                break;
            case RagdollState.RecoverState:
                RecoverStep();
                break;
        }
    }

    private void FullRagdollStep()
    {
        SetRagdoll(true, true);
        m_BlendAmount = m_Animator != null ? m_Animator.GetCurrentStateInfo(0).Length : 0f;
        if (m_rigidbody != null && m_rigidbody.Velocity.Length() < float.Epsilon && !isRagdollstarted)
        {
            isRagdollstarted = true;
            currentwait = m_BlendAmount + 1f;
        }
        if (currentwait < 0f) isRagdollComplete = true;
        if (isRagdollComplete)
        {
            if (!canGetUp) SleepWhenStill();
            m_hitForce = Vector3.Zero;
            m_ragdollState = RagdollState.WaitForStable;
        }
        StartRagdollEvent?.Invoke();
    }

    /// <summary>
    /// A body that will not get up lies as a ragdoll until it is taken away. Once every bone has come
    /// to rest it is put to sleep: the physics would keep a limp body awake for the slight sway
    /// of its joints, and a few of them lying about cost more than the fight around them. Anything
    /// that strikes or pushes it wakes it again.
    /// </summary>
    private void SleepWhenStill()
    {
        bool awake = false;
        for (int i = 0; i < _limbBodies.Length; i++)
        {
            var bone = _limbBodies[i];
            if (bone.IsKinematic || bone.IsSleeping) continue;
            if (bone.Velocity.LengthSquared() > RestSpeed * RestSpeed || bone.AngularVelocity.LengthSquared() > RestSpin * RestSpin) return;
            awake = true;
        }
        if (!awake) return;
        for (int i = 0; i < _limbBodies.Length; i++)
            if (!_limbBodies[i].IsKinematic && !_limbBodies[i].IsSleeping) _limbBodies[i].Sleep();
    }

    private void WaitForStableStep()
    {
        // The bones freeze where they lie.
        SetRagdoll(false, true);
        if (m_useGetUp)
        {
            if (canGetUp)
            {
                for (int i = 0; i < m_bodyComponents.Count; i++)
                {
                    var c = m_bodyComponents[i];
                    c.storedPosition = c.Transform.LocalPosition;
                    c.storedRotation = c.Transform.LocalRotation;
                }
                if (isRagdollComplete) GetUp();
            }
            m_ragdollState = RagdollState.RadgollToAnimator;
        }
        StartWaitForStableEvent?.Invoke();
    }

    private void HitStep()
    {
        SetRagdoll(true, false);
        if (!isHitStarted)
        {
            isHitStarted = true;
            currentTimeToRecover = m_TimetoRecover;
        }
        HitEvent?.Invoke();
        for (int i = 0; i < m_bodyComponents.Count; i++)
        {
            var c = m_bodyComponents[i];
            if (c.BodyPart == m_hitPart)
            {
                // Pushed again in every frame of the reaction.
                c.Rigidbody?.AddForce(-m_hitForce, ForceMode.VelocityChange);
                if (currentTimeToRecover <= 0f && c.BodyScript != null) m_ragdollState = RagdollState.RecoverState;
            }
            else if (c.joint != null)
            {
                c.joint.XMotion = JointMotion.Locked;
                c.joint.YMotion = JointMotion.Locked;
                c.joint.ZMotion = JointMotion.Locked;
                var children = c.Transform.Children;
                if (children.Count > 0) c.joint.Anchor = children[0].LocalPosition;
            }
        }
    }

    private void RecoverStep()
    {
        OnHitComplete?.Invoke();
        for (int i = 0; i < m_bodyComponents.Count; i++)
        {
            var joint = m_bodyComponents[i].joint;
            if (joint == null) continue;
            joint.XMotion = JointMotion.Free;
            joint.YMotion = JointMotion.Free;
            joint.ZMotion = JointMotion.Free;
        }
        m_hitForce = Vector3.Zero;
        isHitStarted = false;
        m_ragdollState = RagdollState.Animated;
    }

    /// <summary>Pulls the animated get-up towards the captured pose, and hands the skeleton back to the animator once no get-up plays.</summary>
    protected override void OnLateFrame()
    {
        if (m_ragdollState != RagdollState.RadgollToAnimator) return;
        float f = Math.Clamp(m_blendTime, 0f, 1f);
        for (int i = 0; i < m_bodyComponents.Count; i++)
        {
            var c = m_bodyComponents[i];
            // A bone whose pose was never captured (the get-up was not allowed) has nothing to be
            // pulled towards: blending to zero would shrink it onto its parent or break its rotation.
            if (!c.HasStoredPose) continue;
            var t = c.Transform;
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, c.storedPosition, f);
            t.LocalRotation = Quaternion.Slerp(t.LocalRotation, c.storedRotation, f);
        }

        if (AnimatorIsPlaying(m_GetUpFromBelly) || AnimatorIsPlaying(m_GetUpFromBack))
        {
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
            return;
        }
        if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        m_ragdollState = RagdollState.Animated;
        isRagdollComplete = false;
        isRagdollstarted = false;
        currentwait = 1f;
        m_hitForce = Vector3.Zero;
        m_hitPart = BodyPart.None;
        EndRagdollEvent?.Invoke();
    }

    /// <summary>
    /// Brings the root to where the body lies and turns it to face along the body, the skeleton
    /// staying where it is, and starts the matching get-up.
    /// </summary>
    internal void GetUp()
    {
        var root = Transform;
        if (m_Hips != null)
        {
            // The get-up clips start with the hips right above the root: without this the body
            // would jump back to where it stood before it fell.
            var hips = m_Hips.Position;
            var offset = hips - root.Position;
            offset.Y = 0f;
            root.Position += offset;
            m_Hips.Position = hips;
        }
        var d = RagdollDirection();
        root.Rotation = TurnFromTo(root.Forward, d) * root.Rotation;
        if (m_Hips != null)
        {
            var d2 = RagdollDirection();
            m_Hips.Rotation = TurnFromTo(d2, root.Forward) * m_Hips.Rotation;
        }
        KeepCapturedPoseInPlace();
        if (m_Animator != null && !m_Animator.GetCurrentStateInfo(0).IsName(m_GetUpFromBack))
            m_Animator.Play(CheckifLieOnBack() ? m_GetUpFromBack : m_GetUpFromBelly);
    }

    /// <summary>
    /// The pose was captured before the root moved and turned; for the root and the hips it is
    /// taken again, so that the blend pulls towards where the body lies instead of dragging the
    /// root back to where it stood.
    /// </summary>
    private void KeepCapturedPoseInPlace()
    {
        for (int i = 0; i < m_bodyComponents.Count; i++)
        {
            var c = m_bodyComponents[i];
            if (c.Transform != Transform && c.Transform != m_Hips) continue;
            c.storedPosition = c.Transform.LocalPosition;
            c.storedRotation = c.Transform.LocalRotation;
        }
    }

    /// <summary>The lying body's horizontal heading: head to hips on the back, hips to head face down.</summary>
    internal Vector3 RagdollDirection()
    {
        var head = m_Animator?.GetBoneTransform(HumanBone.Head);
        if (m_Hips == null || head == null) return Vector3.Zero;
        var v = m_Hips.Position - head.Position;
        v.Y = 0f;
        var n = v.Length() > MinDirectionLength ? Vector3.Normalize(v) : Vector3.Zero;
        return CheckifLieOnBack() ? n : -n;
    }

    /// <summary>
    /// Tells back from belly by the order of the legs seen from above: with the hips-to-left-leg
    /// direction turned onto the world's right axis, the right leg comes out towards -z when the
    /// body lies face up (the legs hang a little towards the feet, on the character's left and right).
    /// </summary>
    internal bool CheckifLieOnBack()
    {
        var left = m_Animator?.GetBoneTransform(HumanBone.LeftUpperLeg);
        var right = m_Animator?.GetBoneTransform(HumanBone.RightUpperLeg);
        if (m_Hips == null || left == null || right == null) return false;
        var l = left.Position - m_Hips.Position;
        var r = right.Position - m_Hips.Position;
        var q = TurnFromTo(new Vector3(l.X, 0f, l.Z), Vector3.UnitX);
        // Face up the turned right leg points to -z on this rig (left leg at -x, legs below the hips).
        return Vector3.Transform(new Vector3(r.X, 0f, r.Z), q).Z < 0f;
    }

    /// <summary>True while the current state on layer 0 has not run past its length (the length in seconds bounds the normalised time).</summary>
    internal bool AnimatorIsPlaying()
    {
        if (m_Animator == null) return false;
        var info = m_Animator.GetCurrentStateInfo(0);
        return info.Length > info.NormalizedTime;
    }

    internal bool AnimatorIsPlaying(string stateName)
        => AnimatorIsPlaying() && m_Animator!.GetCurrentStateInfo(0).IsName(stateName);

    /// <summary>The shortest turn from one direction onto another; none when either has no direction, rather than a broken rotation.</summary>
    private static Quaternion TurnFromTo(Vector3 from, Vector3 to)
    {
        if (from.Length() <= MinDirectionLength || to.Length() <= MinDirectionLength) return Quaternion.Identity;
        return MathUtil.FromToRotation(from, to);
    }
}
