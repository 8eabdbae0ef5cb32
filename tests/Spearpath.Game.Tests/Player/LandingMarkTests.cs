using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// The landing mark tells the truth: real spears thrown in real levels first touch what the mark
/// stood on, where it stood. Aims are seeded: half at points on the enemies' body parts, half
/// anywhere in the view's range (ground, trees, fences, sky).
/// </summary>
public sealed class LandingMarkTests : IDisposable
{
    private const float Tolerance = 0.15f;
    private readonly GameTestHost _game = new();
    private readonly PlayerDriver _player;

    public LandingMarkTests()
    {
        SpearTrigger.isLevelComplete = false;
        _player = new PlayerDriver(_game);
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Fact]
    public void For_200_seeded_aims_at_rest_in_level_1_the_spear_first_touches_within_15_cm_of_the_mark()
    {
        LoadLevel("level1");
        var random = new Random(1701);
        var distances = new List<float>();
        int marked = 0, onBodies = 0;
        for (int i = 0, tries = 0; i < 200 && tries < 400; tries++)
        {
            // A fresh level every few throws keeps it at rest: no falling bodies or severed limbs.
            if (tries > 0 && tries % 8 == 0) LoadLevel("level1");
            var outcome = ThrowOnce(random, i % 2 == 0);
            // A limb in flight or a falling body is a moving target, not something at rest.
            if (outcome.Mark?.AttachedRigidBody is { } moving && moving.Velocity.Length() > 0.05f) continue;
            i++;
            if (outcome.Mark == null)
            {
                Assert.True(outcome.Touched == null, $"aim {i}: no mark, but the spear touched {outcome.Touched?.SceneObject.Name}");
                continue;
            }
            marked++;
            if (outcome.Mark.GetComponent<BodyScript>() != null) onBodies++;
            Assert.True(outcome.Touched != null, $"aim {i}: the mark stood on {outcome.Mark.SceneObject.Name} but the spear touched nothing");
            float d = Vector3.Distance(outcome.MarkPoint, outcome.Contact);
            distances.Add(d);
            Assert.True(d <= Tolerance, $"aim {i}: mark on {outcome.Mark.SceneObject.Name} at {outcome.MarkPoint}, first touch on {outcome.Touched!.SceneObject.Name} at {outcome.Contact}: {d:F3} m");
        }
        distances.Sort();
        Console.WriteLine($"landing mark: {marked} of 200 aims marked ({onBodies} on body parts), first touch to mark: max {distances[^1]:F3} m, median {distances[distances.Count / 2]:F3} m");
        Assert.True(marked >= 120, $"only {marked} of 200 aims had a mark");
        Assert.True(onBodies >= 60, $"only {onBodies} marks stood on body parts");
    }

    [Fact]
    public void A_mark_on_a_shield_means_the_spear_breaks_on_the_shield()
    {
        LoadLevel("level2");
        var random = new Random(33);
        int onShield = 0;
        for (int i = 0; i < 40 && onShield < 12; i++)
        {
            var outcome = ThrowOnce(random, aimAtBodies: true);
            if (outcome.Mark == null || !outcome.Mark.CompareTag("Shield")) continue;
            onShield++;
            Assert.True(outcome.Touched != null && outcome.Touched.CompareTag("Shield"), $"aim {i}: the mark stood on the shield, the spear touched {outcome.Touched?.SceneObject.Name}");
            Assert.True(outcome.SpearGone, $"aim {i}: the spear did not break on the shield");
        }
        Assert.True(onShield >= 5, $"only {onShield} marks stood on a shield");
    }

    [Fact]
    public void Over_a_part_in_plain_view_the_mark_is_the_full_bullseye_lights_only_that_part_and_the_spear_strikes_it()
    {
        LoadLevel("level1");
        var guard = _game.ActiveScene.Roots.Single(r => r.Name == "Guard 1");
        var head = guard.Transform.Find("Hips/Spine/Chest/Neck/Head")!;
        Aim(head.TransformPoint(new Vector3(0, 0.12f, 0)));
        var mark = Mark;
        Assert.True(mark.Place());
        Assert.Same(head.GetComponent<BodyScript>(), mark.LitPart);
        Assert.False(mark.IsBehind);
        Assert.True(mark.m_Dot!.ActiveInHierarchy);
        Assert.False(mark.m_BehindRing!.ActiveInHierarchy);
        _game.Step();
        var body = guard.GetComponent<SkinnedMeshRenderer>()!;
        var lit = body.Pieces.Where(p => p.DrawMaterial!.ActiveEmission.R > 0.5f).ToList();
        Assert.NotEmpty(lit);
        Assert.All(lit, p => Assert.Same(head.GetComponent<BodyScript>(), p.GetComponentInParent<BodyScript>()));
        Assert.True(body.Pieces.Count > lit.Count);

        mark.Hide();
        _game.Step();
        Assert.DoesNotContain(body.Pieces, p => p.DrawMaterial!.ActiveEmission.R > 0.5f);
        Assert.Same(head.GetComponent<Collider>(), Throw().Touched);
    }

    [Fact]
    public void Over_the_sky_the_mark_is_a_bare_ring_and_over_a_strike_it_has_its_dot()
    {
        LoadLevel("level1");
        var mark = Mark;
        var dot = mark.m_Dot!;
        SetView(0f, -40f);
        Assert.False(mark.Place());
        Assert.True(mark.IsShown);
        Assert.False(dot.ActiveInHierarchy);
        Assert.True(mark.Transform.Find("Ring")!.SceneObject.ActiveInHierarchy);
        SetView(0f, 15f);
        Assert.True(mark.Place());
        Assert.True(dot.ActiveInHierarchy);
        Assert.Equal("Meadow Near", mark.Landing!.SceneObject.Name);
        mark.Hide();
        Assert.False(mark.Transform.Find("Ring")!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Over_a_yellow_shield_the_ring_and_ticks_turn_ice_blue_and_back_to_yellow_off_it()
    {
        LoadLevel("level5");
        var mark = Mark;
        var ring = mark.m_Ring!.GetComponent<MeshRenderer>()!;
        var ticks = mark.m_Dot!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SceneObject.Name is "Right" or "Left" or "Top" or "Bottom").ToList();
        Assert.Equal(4, ticks.Count);
        var yellow = ring.DrawMaterial;
        var shield = SceneObject.FindAllWithTag("Shield").OrderBy(s => (s.Transform.Position - _player.Player.Transform.Position).Length()).First();
        Aim(shield.GetComponent<Collider>()!.Bounds.Center);
        Assert.True(mark.Place());
        Assert.True(mark.Landing!.CompareTag("Shield"), mark.Landing.SceneObject.Name);
        Assert.True(mark.IsOnWarmSurface);
        Assert.Same(mark.WarmSurfaceLook, ring.DrawMaterial);
        Assert.All(ticks, t => Assert.Same(mark.WarmSurfaceLook, t.DrawMaterial));
        // The dark outlines keep their look: they are what makes the mark read on a light surface.
        Assert.NotSame(mark.WarmSurfaceLook, mark.m_Ring.Transform.Find("Outline")!.GetComponent<MeshRenderer>()!.DrawMaterial);
        SetView(0f, -40f);
        Assert.False(mark.Place());
        Assert.False(mark.IsOnWarmSurface);
        Assert.Same(yellow, ring.DrawMaterial);
        Assert.All(ticks, t => Assert.Same(yellow, t.DrawMaterial));
    }

    [Theory]
    [InlineData(1280, 720, "Guard 1")]
    [InlineData(1280, 720, "Guard 2")]
    [InlineData(3840, 2160, "Guard 2")]
    [InlineData(800, 450, "Guard 1")]
    public void The_mark_leaves_its_middle_clear_and_keeps_a_readable_size_on_screen(int width, int height, string guard)
    {
        LoadLevel("level1");
        _game.Engine.SetScreenSize(width, height);
        var head = _game.ActiveScene.Roots.Single(r => r.Name == guard).Transform.Find("Hips/Spine/Chest/Neck/Head")!;
        Aim(head.Position);
        var mark = Mark;
        Assert.True(mark.Place());
        Assert.Same(head.GetComponent<BodyScript>(), mark.LitPart);
        var camera = Camera.Main!;
        var centre = Screen(camera, mark.Point);
        // Nothing the mark draws comes nearer its middle than half its radius: the head shows through.
        float clear = float.PositiveInfinity, reach = 0f;
        foreach (var piece in mark.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var t = piece.Transform;
            Vector3[] corners = piece.GetComponent<FlatRing>() is { } ring
                ? Enumerable.Range(0, 16).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 16), MathF.Sin(i * MathF.Tau / 16), 0f))
                    .SelectMany(d => new[] { t.TransformPoint(d * ring.Inner), t.TransformPoint(d * ring.Outer) }).ToArray()
                : [.. from x in new[] { -0.5f, 0.5f } from y in new[] { -0.5f, 0.5f } select t.TransformPoint(new Vector3(x, y, 0f))];
            float near = corners.Min(c => Vector2.Distance(Screen(camera, c), centre)), far = corners.Max(c => Vector2.Distance(Screen(camera, c), centre));
            if (piece.GetComponent<FlatRing>() is { } r2) near = Vector2.Distance(Screen(camera, t.TransformPoint(new Vector3(r2.Inner, 0, 0))), Screen(camera, t.Position));
            // A piece across the middle (a disc, a dot) covers it.
            var middle = t.InverseTransformPoint(mark.Transform.Position);
            if (piece.GetComponent<FlatRing>() == null && MathF.Abs(middle.X) <= 0.5f && MathF.Abs(middle.Y) <= 0.5f) near = 0f;
            clear = Math.Min(clear, near);
            reach = Math.Max(reach, far);
        }
        float headPixels = Vector2.Distance(Screen(camera, head.Position), Screen(camera, head.Position + camera.Transform.Right * 0.11f));
        Assert.True(clear >= 7f, $"the mark reaches within {clear:F1} px of its middle");
        Assert.True(clear >= Math.Min(headPixels, 16f), $"a head {headPixels:F1} px across does not fit the mark's clear middle ({clear:F1} px)");
        Assert.True(reach <= 1.7f * mark.MaximumPixels, $"the mark spreads {reach:F1} px");
        Assert.True(reach >= mark.MinimumPixels, $"the mark is only {reach:F1} px");
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(0.93f, 0.74f, 0.28f, true)]  // shield
    [InlineData(0.74f, 0.58f, 0.37f, true)]  // dune sand
    [InlineData(0.96f, 0.97f, 0.99f, false)] // snow
    [InlineData(0.45f, 0.7f, 0.3f, false)]   // grass
    [InlineData(0.74f, 0.34f, 0.28f, false)] // a warrior
    [InlineData(0.3f, 0.25f, 0.1f, false)]   // dark wood
    public void The_mark_changes_colour_only_on_warm_yellow_surfaces(float r, float g, float b, bool warm)
        => Assert.Equal(warm, SpearLandingMark.IsWarmYellow(new Color(r, g, b)));

    [Fact]
    public void Past_a_near_guard_the_mark_reads_passes_by_and_the_spear_misses_him()
    {
        LoadLevel("level1");
        var guard = _game.ActiveScene.Roots.Single(r => r.Name == "Guard 1");
        // Only the guard stands in the field, so what the spear meets past him is the level, not
        // another warrior further on (that would be a true mark on him, a case of its own).
        foreach (var other in _game.ActiveScene.Roots.Where(r => r != guard && r.GetComponent<EnemyHealth>() != null).ToList())
            other.SetActive(false);
        var chest = guard.Transform.Find("Hips/Spine/Chest")!;
        var mark = Mark;
        var (yaw0, pitch0) = _player.AnglesTowards(chest.Position);
        var layers = _game.Engine.Content.Layers;
        int others = ~(1 << layers.NameToLayer("NPC") | 1 << layers.NameToLayer("Player"));
        // Sweep the view across the guard: where the eye's line meets his body but the spear's
        // path, right of the eye, passes him by.
        bool found = false;
        for (float dy = -4f; dy <= 4f && !found; dy += 0.25f)
            for (float dp = -2.5f; dp <= 1f && !found; dp += 0.25f)
            {
                SetView(yaw0 + dy, pitch0 + dp);
                mark.Place();
                if (mark.Landing == null || mark.Landing.Transform.IsChildOf(guard.Transform)) continue;
                // The eye the view is drawn from, where the level's camera rides.
                var eye = mark.Transform.Parent!.Position;
                var sight = mark.Point - eye;
                found = Physics.Raycast(eye, Vector3.Normalize(sight), out var seen, sight.Length(), others, includeTriggers: true)
                    && seen.Collider.GetComponent<BodyScript>() != null && seen.Collider.Transform.IsChildOf(guard.Transform);
            }
        Assert.True(found, "no aim put the guard on the eye's line with the spear's path beside him");

        Assert.True(mark.IsBehind);
        Assert.Null(mark.LitPart);
        Assert.False(mark.m_Dot!.ActiveInHierarchy);
        Assert.False(mark.Transform.Find("Ring")!.SceneObject.ActiveInHierarchy);
        Assert.True(mark.m_BehindRing!.ActiveInHierarchy);
        // Nothing of it reads as a hit: no yellow (or ice-blue) piece shows, and its caption says so, just under it.
        var bright = new[] { mark.m_Ring!.GetComponent<MeshRenderer>()!.SharedMaterial, mark.WarmSurfaceLook };
        Assert.All(mark.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.DoesNotContain(r.DrawMaterial, bright));
        var caption = mark.m_BehindCaption!;
        Assert.True(caption.SceneObject.ActiveInHierarchy);
        Assert.Equal(SpearLandingMark.PassesByCaption, caption.GetComponent<TextLabel>()!.Text);
        var at = Camera.Main!.WorldToScreenPoint(mark.Point);
        var box = caption.ScreenRect;
        Assert.True(box.Max.Y < at.Y && box.Max.Y > at.Y - 60f && box.Min.X < at.X && box.Max.X > at.X, $"caption at {box.Min}..{box.Max}, the point at {at}");
        var struck = mark.Landing!;
        var outcome = Throw();
        Assert.True(outcome.Touched != null && !outcome.Touched.Transform.IsChildOf(guard.Transform), $"the spear touched {outcome.Touched?.SceneObject.Name}");
        Assert.Same(struck, outcome.Touched);
        Assert.All(guard.GetComponentsInChildren<BodyScript>(), p => Assert.Equal(0f, p.CurrentDamage));
    }

    private SpearLandingMark Mark => _player.Player.GetComponentInChildren<SpearLandingMark>()!;

    /// <summary>
    /// Loads a level and holds its enemies still (no animation, no turning): a far guard's idle
    /// sway moves its club by more than the tolerance during a second and a half of flight, and
    /// that is the target moving, not the mark being wrong.
    /// </summary>
    private void LoadLevel(string scene)
    {
        var op = _game.Host.Load(scene);
        Assert.True(op.Succeeded, op.Error);
        _game.Step(5);
        var animators = new List<Animator>();
        _game.Engine.Objects.FindAll(animators);
        foreach (var a in animators) a.Enabled = false;
        var walkers = new List<EnemyMovement>();
        _game.Engine.Objects.FindAll(walkers);
        foreach (var w in walkers) w.Enabled = false;
        _game.Step();
    }

    private void Aim(Vector3 point)
    {
        var (yaw, pitch) = _player.AnglesTowards(point);
        SetView(yaw, pitch);
    }

    private void SetView(float yaw, float pitch)
    {
        var look = _player.Look;
        look.SetAngle(pitch, yaw);
        look.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
        _game.Step();
    }

    private readonly record struct Outcome(Collider? Mark, Vector3 MarkPoint, Collider? Touched, Vector3 Contact, bool SpearGone);

    /// <summary>Aims (at a random point of a random body part, or anywhere), reads the mark, throws with a press and a release, and follows the spear to its first touch.</summary>
    private Outcome ThrowOnce(Random random, bool aimAtBodies)
    {
        _player.WaitUntilReady();
        if (aimAtBodies && RandomPartPoint(random) is { } point) Aim(point);
        else SetView(random.NextSingle() * 100f - 50f, random.NextSingle() * 65f - 45f);
        return Throw();
    }

    /// <summary>Reads the mark for the current aim, throws with a press and a release, and follows the spear to its first touch.</summary>
    private Outcome Throw()
    {
        _player.WaitUntilReady();
        var mark = Mark;
        bool found = mark.FindLanding(out var landing, out _);
        var before = Spears();
        _game.Input.MoveMouse(new Vector2(640, 360));
        _game.Input.SetMouseButton(MouseButton.Left, true);
        _game.Step();
        _game.Input.SetMouseButton(MouseButton.Left, false);
        _game.Step();
        var spear = Spears().Single(s => !before.Contains(s));
        var probe = spear.SceneObject.AddComponent<FirstTouchProbe>();
        for (int f = 0; f < 1500 && probe.Touched == null && !spear.IsDestroyed; f++) _game.Step();
        _game.Step();
        bool gone = spear.IsDestroyed;
        if (!gone) SceneObject.Destroy(spear.SceneObject);
        // What a hit sets going (a cut, a fall) settles before the next aim.
        _game.StepSeconds(0.6f);
        return new Outcome(found ? landing.Collider : null, found ? landing.Point : default, probe.Touched, probe.Contact, gone);
    }

    private List<SpearTrigger> Spears()
    {
        var all = new List<SpearTrigger>();
        _game.Engine.Objects.FindAll(all);
        all.RemoveAll(s => !s.isPrefab);
        return all;
    }

    /// <summary>A point inside a random hittable part of a random live enemy in front of the player.</summary>
    private Vector3? RandomPartPoint(Random random)
    {
        var player = _player.Player.Transform.Position;
        var parts = new List<BodyScript>();
        _game.Engine.Objects.FindAll(parts);
        parts.RemoveAll(p => p.CannotHit || p.isBroken || p.GetComponentInParent<EnemyHealth>() is not { } health || health.IsDead() || p.GetComponent<Collider>() is not { Enabled: true } || p.Transform.Position.Z < player.Z + 3f
            || Vector3.Distance(p.Transform.Position, player) > 45f);
        if (parts.Count == 0) return null;
        var bounds = parts[random.Next(parts.Count)].GetComponent<Collider>()!.Bounds;
        var t = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
        return bounds.Min + (bounds.Max - bounds.Min) * (t * 0.8f + new Vector3(0.1f));
    }
}

/// <summary>
/// Put on a thrown spear: keeps what its trigger touches in the first physics step in which it
/// touches anything (the enemy's root capsule, which spears pass through, aside), and works out
/// which of those its way met first and where. Touches found in one step come in the order the
/// engine met them along the move, to within its sampling (a few centimetres), so two parts that
/// abut are told apart here by where the spear's way enters each.
/// </summary>
public sealed class FirstTouchProbe : Behaviour
{
    private readonly List<Collider> _touched = new();
    private Vector3 _at;
    private Vector3 _velocity;
    private int _npc = -1;

    public Collider? Touched { get; private set; }
    public Vector3 Contact { get; private set; }

    protected override void OnFirstFrame() => _npc = Engine.Content.Layers.NameToLayer("NPC");

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Layer == _npc) return;
        if (_touched.Count > 0 && Transform.Position != _at) return;
        if (_touched.Count == 0)
        {
            _at = Transform.Position;
            _velocity = GetComponent<RigidBody>()!.Velocity;
        }
        _touched.Add(other);
        Resolve();
    }

    private void Resolve()
    {
        float speed = _velocity.Length();
        var dir = speed > 1e-4f ? _velocity / speed : -Transform.Forward;
        // The blade's point leads the spear, 0.95 m ahead of its origin; the capsule reaches 1.7 m
        // back from it. Cast the way it swept this step, along its axis and around its rim.
        var tip = _at + dir * 0.95f;
        float length = speed * Time.FixedDelta + 1.75f;
        var from = tip - dir * length;
        int mask = 0;
        foreach (var c in _touched) mask |= 1 << c.SceneObject.Layer;
        var side = Vector3.Normalize(Math.Abs(dir.Y) < 0.99f ? Vector3.Cross(Vector3.UnitY, dir) : Vector3.Cross(Vector3.UnitX, dir));
        var up = Vector3.Cross(dir, side);
        float best = float.PositiveInfinity;
        for (int i = -1; i < 16; i++)
        {
            var offset = i < 0 ? Vector3.Zero : (side * MathF.Cos(i * MathF.Tau / 16) + up * MathF.Sin(i * MathF.Tau / 16)) * 0.06f;
            if (Physics.Raycast(from + offset, dir, out var hit, length + 0.05f, mask, includeTriggers: true)
                && _touched.Contains(hit.Collider) && hit.Distance < best)
            {
                best = hit.Distance;
                Touched = hit.Collider;
                Contact = hit.Point;
            }
        }
        if (!float.IsPositiveInfinity(best)) return;
        // Nothing of it on the way the spear swept (it stood inside the spear at the throw): the
        // point of the way nearest to what it touched first.
        Touched = _touched[0];
        var near = Touched.ClosestPointOnBounds(tip);
        Contact = from + dir * Math.Clamp(Vector3.Dot(near - from, dir), 0f, length);
    }
}
