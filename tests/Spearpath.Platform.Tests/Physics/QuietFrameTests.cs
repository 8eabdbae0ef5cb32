namespace Spearpath.Platform.Tests.Physics;

/// <summary>
/// A fight that repeats without anything new coming into play must not allocate: a stray
/// allocation per frame becomes a collection in the middle of play. Counting bytes is no timing,
/// so it holds on any machine.
/// </summary>
public class QuietFrameTests
{
    private const int CycleFrames = 180;

    [Fact]
    public void A_scripted_fight_of_ragdolls_rocks_and_sparks_allocates_nothing_once_it_has_gone_round()
    {
        using var stage = new PhysicsStage(1f / 60f);
        var fight = new ScriptedFight(stage);

        // The first rounds reach every high: contacts at once, islands, sweeps, particles alive.
        for (int frame = 0; frame < 3 * CycleFrames; frame++) fight.Frame(frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 3 * CycleFrames; frame < 6 * CycleFrames; frame++) fight.Frame(frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(fight.Collisions > 0 && fight.Triggers > 0, $"the fight made {fight.Collisions} collisions and {fight.Triggers} trigger overlaps");
        Assert.True(fight.Sparks.Particles.Length > 0 || fight.SparksSeen, "the sparks never showed");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Three ragdolls that stand animated (kinematic bones, trigger colliders) and fall over again
    /// every round, as struck enemies do, a rock thrown through them fast enough to be swept, a
    /// trigger the rock flies through, and a burst of sparks where it lands.
    /// </summary>
    private sealed class ScriptedFight
    {
        private readonly PhysicsStage _stage;
        private readonly List<(RigidBody[] Bodies, Collider[] Colliders, Vector3[] Positions, Quaternion[] Rotations)> _ragdolls = new();
        private readonly RigidBody _rock;
        private readonly Counter _rockCounter;
        private readonly Counter _gateCounter;

        public ScriptedFight(PhysicsStage stage)
        {
            _stage = stage;
            stage.Floor();
            var template = stage.Engine.Content.GetTemplate("ragdoll-humanoid");
            for (int i = 0; i < 3; i++)
            {
                var ragdoll = SceneObject.Copy(template, new Vector3(i * 0.7f - 0.7f, 1.02f, 0), Quaternion.Identity);
                var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
                _ragdolls.Add((bodies, bodies.Select(b => b.GetComponent<Collider>()!).ToArray(),
                    bodies.Select(b => b.Transform.LocalPosition).ToArray(), bodies.Select(b => b.Transform.LocalRotation).ToArray()));
            }
            var rock = stage.Box("Rock", new Vector3(0, 1, -6), new Vector3(0.3f));
            _rock = rock.GetComponent<RigidBody>()!;
            _rock.ContinuousCollision = true;
            _rockCounter = rock.AddComponent<Counter>();
            var gate = stage.Box("Gate", new Vector3(0, 1, -3), new Vector3(2f, 2f, 0.2f), body: false, trigger: true);
            _gateCounter = gate.AddComponent<Counter>();
            Sparks = SceneObject.Create("Sparks").AddComponent<ParticleSystem>();
            Sparks.PlayOnEnable = false;
            Sparks.EmissionRate = 0f;
            Sparks.Bursts.Add(new ParticleBurst { Count = 40 });
            Sparks.MaxParticles = 64;
        }

        public ParticleSystem Sparks { get; }
        public bool SparksSeen { get; private set; }
        public int Collisions => _rockCounter.Collisions;
        public int Triggers => _gateCounter.Triggers + _rockCounter.Triggers;

        public void Frame(int frame)
        {
            int at = frame % CycleFrames;
            if (at == 0) StandUp();
            if (at == 30) Fall();
            if (at == 40) Throw();
            if (at == 70) Sparks.Play();
            _stage.Step();
            SparksSeen |= Sparks.Particles.Length > 0;
        }

        /// <summary>Every bone back where it stands, moved by its animation: kinematic, colliders triggers.</summary>
        private void StandUp()
        {
            for (int r = 0; r < _ragdolls.Count; r++)
            {
                var (bodies, colliders, positions, rotations) = _ragdolls[r];
                for (int i = 0; i < bodies.Length; i++)
                {
                    bodies[i].IsKinematic = true;
                    colliders[i].IsTrigger = true;
                }
                bodies[0].Transform.Position = new Vector3(r * 0.7f - 0.7f, 1.02f, 0);
                bodies[0].Transform.Rotation = Quaternion.Identity;
                for (int i = 1; i < bodies.Length; i++)
                {
                    bodies[i].Transform.LocalPosition = positions[i];
                    bodies[i].Transform.LocalRotation = rotations[i];
                }
            }
        }

        /// <summary>Struck: every bone goes to the physics, solid, with a push.</summary>
        private void Fall()
        {
            for (int r = 0; r < _ragdolls.Count; r++)
            {
                var (bodies, colliders, _, _) = _ragdolls[r];
                for (int i = 0; i < bodies.Length; i++)
                {
                    colliders[i].IsTrigger = false;
                    bodies[i].IsKinematic = false;
                }
                bodies[1].AddForce(new Vector3(r - 1, 0.5f, 1.5f), ForceMode.VelocityChange);
            }
        }

        private void Throw()
        {
            _rock.Transform.Position = new Vector3(0, 1, -6);
            _rock.Transform.Rotation = Quaternion.Identity;
            _rock.Velocity = new Vector3(0, 2f, 30f);
            _rock.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Counts what it hears and keeps nothing, so it allocates nothing itself.</summary>
    private sealed class Counter : Behaviour
    {
        public int Collisions;
        public int Triggers;

        protected internal override void OnCollisionEntered(Collision collision) => Collisions++;
        protected internal override void OnTriggerEntered(Collider other) => Triggers++;
    }
}
