using System.Diagnostics;
using System.Numerics;
using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>
/// Forty mannequins playing the humanoid controller as enemies do (walking, running, limping,
/// attacking, crawling, a quarter of them throwing on the upper-body layer with key-frame events),
/// plus a dozen looping particle effects. Reports the animation system's cost per humanoid per
/// frame, the particle simulation's cost, the whole frame, and bytes allocated per frame.
/// </summary>
public sealed class AnimationHarness : IHarness
{
    private static readonly int WalkId = AnimatorHash.Of("Walk");
    private static readonly int SpeedId = AnimatorHash.Of("Speed");
    private static readonly int AttackId = AnimatorHash.Of("Attack");
    private static readonly int LeftLimpId = AnimatorHash.Of("LeftLimp");
    private static readonly int CrawlId = AnimatorHash.Of("Crawl");

    public string Name => "animation";
    public string Description => "[--humanoids N] [--frames N]: animator cost per humanoid per frame, particles, bytes per frame";

    public void Run(string[] args)
    {
        int humanoids = FrameLoopHarness.IntArg(args, "--humanoids", 40);
        int frames = FrameLoopHarness.IntArg(args, "--frames", 3000);
        using var bench = new BenchHost(withGame: false);
        var host = bench.Host;
        var engine = host.Engine;

        var mannequin = engine.Content.GetTemplate("mannequin");
        for (int i = 0; i < humanoids; i++)
        {
            var m = SceneObject.Copy(mannequin, new Vector3(i % 8 * 2f, 0, i / 8 * 2f), Quaternion.Identity);
            var a = m.GetComponent<Animator>()!;
            switch (i % 5)
            {
                case 0: a.SetBool(WalkId, true); break;
                case 1: a.SetBool(WalkId, true); a.SetFloat(SpeedId, 2f); break;
                case 2: a.SetBool(WalkId, true); a.SetBool(LeftLimpId, true); break;
                case 3: a.SetBool(AttackId, true); break;
                default: a.SetBool(CrawlId, true); break;
            }
            if (i % 4 == 0) m.AddComponent<Thrower>();
        }
        string[] effects = ["fx-impact", "fx-splash", "fx-shield-sparks", "fx-rock-dust", "fx-confetti", "fx-trail"];
        for (int i = 0; i < 12; i++)
        {
            var fx = SceneObject.Copy(engine.Content.GetTemplate(effects[i % effects.Length]), new Vector3(i, 1, -3), Quaternion.Identity);
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>()) ps.Looping = true;
            fx.AddComponent<Circler>();
        }

        // Warm up: the JIT, first binds and the one-off logs of missing event receivers.
        host.Step(300);
        var animation = engine.GetSystem<AnimationSystem>();
        var particles = engine.GetSystem<ParticleSimulation>();
        var animate = new FrameStats();
        var simulate = new FrameStats();
        var whole = new FrameStats();
        float dt = host.FrameDelta;
        Action animateStep = () => animation.OnAnimate(dt);
        Action simulateStep = () => particles.OnEndOfFrame();
        Action frameStep = () => engine.Step(dt);
        for (int i = 0; i < frames; i++)
        {
            whole.Measure(frameStep);
            animate.Measure(animateStep);
            simulate.Measure(simulateStep);
        }
        Console.WriteLine(animate.Report($"animation system, {humanoids} humanoids"));
        Console.WriteLine($"  per humanoid per frame: median {animate.Median * 1000.0 / humanoids:F2} µs, p99 {animate.P99 * 1000.0 / humanoids:F2} µs");
        Console.WriteLine(simulate.Report("particle simulation, 12 looping effects"));
        Console.WriteLine(whole.Report("whole frame"));
    }

    /// <summary>Fires the throw the way a rock thrower's brain does: layer 1 up and the trigger set every frame.</summary>
    public sealed class Thrower : Behaviour
    {
        private static readonly int ThrowId = AnimatorHash.Of("Throw");
        private Animator? _animator;
        public int Releases;

        protected internal override void OnCreated() => _animator = GetComponent<Animator>();

        protected internal override void OnFrame()
        {
            _animator!.SetLayerWeight(1, 1f);
            _animator.SetTrigger(ThrowId);
        }

        // Key-frame events of the throw clip land here when the receiver is not named.
        public void LaunchProjectile() => Releases++;
    }

    /// <summary>Moves an effect round a small circle so trails emit by distance.</summary>
    public sealed class Circler : Behaviour
    {
        private Vector3 _centre;

        protected internal override void OnFirstFrame() => _centre = Transform.Position;

        protected internal override void OnFrame()
        {
            float t = Time.Time * 2f;
            Transform.Position = _centre + new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
        }
    }
}
