using System.Numerics;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>
/// Level 1 played headless through the real input path for a stretch of game time: drags to aim at
/// the nearest enemy's head (or somewhere ahead when none is near), releases to throw, the final
/// throw at the wall, and the level again once it is won. Reports all frames, the frames in which
/// nothing new appeared (no spear, no effect, no cut limb), and the same level standing idle.
/// </summary>
public sealed class LevelPlayHarness : IHarness
{
    public string Name => "level-play";
    public string Description => "[--seconds N]: level 1 played by scripted drags and releases; median/p99 frame time and bytes per frame";

    public void Run(string[] args)
    {
        int seconds = FrameLoopHarness.IntArg(args, "--seconds", 60);
        using var bench = new BenchHost();
        var host = bench.Host;
        var engine = host.Engine;
        host.Load(0);
        host.StepUntil(() => engine.Scenes.ActiveScene.BuildIndex == 1, 60);

        // The level standing as loaded, before the first press.
        host.Step(120);
        var idle = new FrameStats();
        for (int i = 0; i < 1200; i++) idle.Measure(() => host.Step());

        var all = new FrameStats();
        var quiet = new FrameStats();
        var bot = new Thrower(host);
        int frames = seconds * 60;
        int throws = 0, levels = 0;
        var cuts = engine.GetSystem<LimbSeveringSystem>();
        var physics = engine.GetSystem<PhysicsWorld>();
        bool loaded = false, eventfulBefore = true;
        engine.Scenes.SceneLoaded += _ => loaded = true;
        int cutsBefore = cuts.CutCount;
        for (int i = 0; i < frames; i++)
        {
            int before = engine.Objects.LiveCount;
            long contacts = physics.ContactsBegun + physics.TriggersBegun;
            int cutsNow = cuts.CutCount;
            bool loading = false;
            // The scripted player acts outside the measured frame: only the game's own work counts.
            var action = bot.Act();
            if (action == Thrower.Action.Threw) throws++;
            if (action == Thrower.Action.Restarted) { levels++; loading = true; }
            loaded = false;
            all.Measure(() => host.Step());
            loading |= loaded;
            // Frames in which something appeared allocate its objects; the others should allocate nothing.
            // What appeared last frame has its first frame now, which belongs to its making too.
            bool quietFrame = !loading && !eventfulBefore && engine.Objects.LiveCount == before
                && cuts.CutCount == cutsNow && physics.ContactsBegun + physics.TriggersBegun == contacts;
            eventfulBefore = loading || engine.Objects.LiveCount != before;
            if (quietFrame) quiet.Add(all.Last, all.LastBytes);
        }
        Console.WriteLine(idle.Report("level 1 standing (before the first press)"));
        Console.WriteLine(all.Report($"level 1 played for {seconds} s ({throws} throws, {cuts.CutCount - cutsBefore} limbs cut, {levels} levels won)"));
        Console.WriteLine(quiet.Report("  of those, frames in which nothing appeared, went, was cut or touched"));

    }

    /// <summary>A scripted player: press, drag towards a target, release; click to start; restart a won level.</summary>
    private sealed class Thrower(HeadlessHost host)
    {
        public enum Action { None, Threw, Restarted }

        private Vector2 _mouse = new(640, 360);
        private bool _down;
        private int _cooldown = 30;
        private SceneObject? _target;
        private int _aimFrames;
        private readonly RandomSource _random = new(3);

        public Action Act()
        {
            var engine = host.Engine;
            var input = host.Input;
            if (_cooldown > 0) { _cooldown--; return Action.None; }
            var hud = UIManager.Instance;
            if (hud == null) return Action.None;
            if (SpearTrigger.isLevelComplete == false && IsShown(hud, "m_LevelCompletePanel"))
            {
                // Won: play level 1 again.
                PlayerProfile.SavePlayerData(new PlayerData(1, 1));
                LevelScenes.Load(1);
                _cooldown = 90;
                _down = false;
                input.SetMouseButton(MouseButton.Left, false);
                return Action.Restarted;
            }
            if (GameManager.Instance is { StartLevel: false } && !SpearTrigger.isLevelComplete)
            {
                // The tutorial overlay: a click starts the level.
                input.MoveMouse(new Vector2(640, 360));
                input.SetMouseButton(MouseButton.Left, !_down);
                _down = !_down;
                if (!_down) _cooldown = 20;
                return Action.None;
            }
            var player = SceneObject.FindWithTag("Player");
            if (player == null) return Action.None;
            var spear = player.GetComponent<Spear>()!;
            var look = player.GetComponent<MouseLook>()!;
            if (!_down)
            {
                if (!spear.CanFire) return Action.None;
                _target = SpearTrigger.isLevelComplete ? SceneObject.FindWithTag("6Points") : NearestEnemy(player);
                _mouse = new Vector2(640, 360);
                input.MoveMouse(_mouse);
                input.SetMouseButton(MouseButton.Left, true);
                _down = true;
                _aimFrames = 0;
                return Action.None;
            }
            var point = Aim(player);
            var dir = Vector3.Normalize(point - spear.HandSpear!.Transform.Position);
            float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathUtil.Rad2Deg;
            float dt = engine.Time.Scale / 60f;
            float errYaw = yaw - look.rotY, errPitch = pitch - look.rotX;
            if ((MathF.Abs(errYaw) < 0.1f && MathF.Abs(errPitch) < 0.1f) || ++_aimFrames > 90 || dt <= 0f)
            {
                input.SetMouseButton(MouseButton.Left, false);
                _down = false;
                _cooldown = 12;
                return Action.Threw;
            }
            _mouse += new Vector2(Math.Clamp(errYaw / (look.sensitivityY * dt), -200f, 200f), Math.Clamp(-errPitch / (look.sensitivityX * dt), -200f, 200f));
            input.MoveMouse(_mouse);
            return Action.None;
        }

        private Vector3 Aim(SceneObject player)
        {
            if (SceneObject.Exists(_target))
            {
                var head = _target!.Transform.Find("Hips/Spine/Chest/Neck/Head");
                if (head != null) return head.TransformPoint(new Vector3(0, 0.1f, 0));
                return _target.Transform.Position + new Vector3(0, 1.2f, -0.3f);
            }
            // Nothing near: somewhere on the ground or the scenery ahead.
            var p = player.Transform.Position;
            return p + new Vector3(_random.Range(-6f, 6f), _random.Range(-1f, 2f), 18f);
        }

        private static SceneObject? NearestEnemy(SceneObject player)
        {
            var movement = player.GetComponent<Movement>()!;
            var me = player.Transform.Position;
            SceneObject? best = null;
            float bestDistance = 16f;
            foreach (var e in movement.Enemies)
            {
                if (!SceneObject.Exists(e) || e.GetComponent<EnemyHealth>() is not { } h || h.IsDead()) continue;
                float d = Vector3.Distance(e.Transform.Position, me);
                if (e.Transform.Position.Z > me.Z - 1f && d < bestDistance) { best = e; bestDistance = d; }
            }
            return best;
        }

        private static bool IsShown(UIManager hud, string field)
            => MemberTable.For(typeof(UIManager))[field].Get(hud) is SceneObject o && o.ActiveInHierarchy;
    }
}
