namespace Spearpath.Game;

/// <summary>
/// For the ragdoll check scene: puts every living enemy with a ragdoll system through the two
/// ragdoll paths in turn, over and over — a knock-down (full ragdoll, toppled alternately
/// backwards and forwards, so it settles on its back or its belly and gets up from there) and a
/// hit reaction (a hit recorded through a body part, then the hit state). The enemies start one
/// after another, so the scene shows different phases at once. It also keeps their permission to
/// get up, which the enemy's locomotion grants only while a level runs; the scene has no level.
/// </summary>
public sealed class RagdollEpisodeCycler : Behaviour
{
    /// <summary>Seconds before the first enemy starts.</summary>
    public float FirstDelay = 0.5f;
    /// <summary>Seconds between the first phases of successive enemies.</summary>
    public float Stagger = 2f;
    /// <summary>Seconds an enemy stands between being back on its feet and its next phase.</summary>
    public float Pause = 1.5f;
    /// <summary>Velocity change (units per second) given to the chest once its bones are physical, to topple the body.</summary>
    public float BackwardTopple = 1f;
    /// <summary>The same for a fall onto the belly; a body tips backwards by itself, so it takes a harder shove.</summary>
    public float ForwardTopple = 2.5f;
    /// <summary>The part a hit reaction pushes.</summary>
    public BodyPart HitPart = BodyPart.Spine;
    /// <summary>Velocity change per frame (units per second) that the hit reaction gives the hit part, away from the enemy's front.</summary>
    public float HitSpeed = 0.2f;

    /// <summary>One enemy and where it is in its round.</summary>
    private sealed class Actor(RagdollSystem ragdoll, EnemyHealth? health, RigidBody? chest, BodyScript? hitScript)
    {
        public readonly RagdollSystem Ragdoll = ragdoll;
        public readonly EnemyHealth? Health = health;
        public readonly RigidBody? Chest = chest;
        public readonly BodyScript? HitScript = hitScript;
        /// <summary>Game time of the next phase; only counts while the enemy stands.</summary>
        public float NextAt;
        public int Phases;
        /// <summary>A phase is under way: the enemy is not back with the animator yet.</summary>
        public bool Busy;
        /// <summary>Signed topple speed still to give once the chest turns physical; 0 when done.</summary>
        public float PendingTopple;
    }

    [NonSerialized] private readonly List<Actor> _actors = new();

    /// <summary>Knock-downs and hit reactions started so far, over all enemies.</summary>
    public int PhasesStarted { get; private set; }

    protected override void OnFirstFrame()
    {
        var found = new List<RagdollSystem>();
        Engine.Objects.FindAll(found);
        float at = Time.Time + FirstDelay;
        for (int i = 0; i < found.Count; i++)
        {
            var ragdoll = found[i];
            // A human ragdoll system never runs the state machine.
            if (ragdoll is HumanRagdollSystem) continue;
            var animator = ragdoll.GetComponent<Animator>();
            var chest = animator?.GetBoneTransform(HumanBone.Chest)?.GetComponent<RigidBody>();
            var actor = new Actor(ragdoll, ragdoll.GetComponent<EnemyHealth>(), chest, FindPart(ragdoll, HitPart)) { NextAt = at };
            _actors.Add(actor);
            at += Stagger;
        }
    }

    private static BodyScript? FindPart(RagdollSystem ragdoll, BodyPart part)
    {
        var parts = ragdoll.SceneObject.GetComponentsInChildren<BodyScript>();
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].BodyPart == part) return parts[i];
        return null;
    }

    protected override void OnFrame()
    {
        float now = Time.Time;
        for (int i = 0; i < _actors.Count; i++)
        {
            var a = _actors[i];
            if (!Exists(a.Ragdoll) || a.Health == null || a.Health.IsDead()) continue;
            a.Ragdoll.canGetUp = true;

            if (a.PendingTopple != 0f && a.Chest != null && !a.Chest.IsKinematic)
            {
                a.Chest.AddForce(a.Ragdoll.Transform.Forward * a.PendingTopple, ForceMode.VelocityChange);
                a.PendingTopple = 0f;
            }

            if (a.Ragdoll.m_ragdollState != RagdollState.Animated) continue;
            if (a.Busy)
            {
                a.Busy = false;
                a.NextAt = now + Pause;
            }
            if (now < a.NextAt) continue;
            StartPhase(a);
        }
    }

    /// <summary>Even phases knock the enemy down (backwards, then forwards next time), odd ones hit it.</summary>
    private void StartPhase(Actor a)
    {
        int round = a.Phases / 2;
        if (a.Phases % 2 == 0)
        {
            a.PendingTopple = round % 2 == 0 ? -BackwardTopple : ForwardTopple;
            a.Ragdoll.m_ragdollState = RagdollState.FullRagdoll;
        }
        else
        {
            // The reaction pushes the part against the recorded force: record it towards the front to push it back.
            var force = a.Ragdoll.Transform.Forward * HitSpeed;
            if (a.HitScript != null) a.HitScript.ApplyHitForce(HitPart, force);
            else a.Ragdoll.ApplyHitForce(HitPart, force);
            a.Ragdoll.m_ragdollState = RagdollState.HitState;
        }
        a.Phases++;
        a.Busy = true;
        PhasesStarted++;
    }
}
