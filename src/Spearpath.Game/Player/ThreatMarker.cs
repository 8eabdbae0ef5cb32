namespace Spearpath.Game;

/// <summary>
/// Marks the enemies that can kill the player without stopping it, so a first-time player reads
/// them: a warrior that looks away but stands on the way ahead (walking into it kills), a crawling
/// warrior that still holds the walk (finish it), a flyer that has set off for the player, a
/// warrior charging at it, and a thrower's throw from the wind-up until its rock lands. Each gets
/// a pulsing red badge over it with a word or two; off screen the badge waits at the nearest edge
/// with an arrow. A flyer setting off and each throw also sound an alarm. Where the level asks for
/// it, the first warrior seen looking away with no guard before it brings up a one-time hint.
/// </summary>
public sealed class ThreatMarker : Behaviour
{
    /// <summary>Badges to place, each with a <see cref="TextLabel"/> glyph child "Glyph" and caption child "Caption".</summary>
    [ContentRange(MaxItems = 8)]
    public RectTransform[] m_Markers = [];
    /// <summary>The one-time hint's panel (hidden until shown).</summary>
    public SceneObject? m_Hint;
    /// <summary>Shows the hint the first time a warrior looks away on the way (the first level sets it).</summary>
    public bool ShowHint;
    /// <summary>Seconds of real time the hint stays up.</summary>
    [ContentRange(0, 60)]
    public float HintSeconds = 6f;
    /// <summary>Plays when a flyer sets off for the player.</summary>
    public AudioSource? m_AlarmSound;

    public const string LooksAwayCaption = "DON'T WALK INTO IT";
    public const string CrawlerCaption = "FINISH IT";
    public const string FlyerCaption = "INCOMING";
    public const string ChargerCaption = "CHARGING";
    public const string RockCaption = "ROCK!";
    /// <summary>The animator layer, and its state, of a thrower's throw.</summary>
    private const string ThrowLayer = "Throw";

    /// <summary>Badges sit this far above an enemy's feet (a flyer's centre gets half).</summary>
    private const float BadgeHeight = 2.35f;
    /// <summary>On screen, the badge rises this share of the window's height above that point.</summary>
    private const float BadgeLift = 0.05f;
    /// <summary>Off screen, the badge keeps this far inside the window edge (pixels).</summary>
    private const float EdgeMargin = 56f;

    /// <summary>Badges keep this far inside the window and the play area (pixels).</summary>
    private const float AreaMargin = 8f;
    /// <summary>The badge's side in pixels (its content size) and the most its pulse grows it.</summary>
    private const float BadgeSize = 54f;
    private const float PulseMax = 1.14f;
    /// <summary>Width of one capital of the caption's bold face, as a share of its size (a little generous).</summary>
    private const float GlyphWidth = 0.74f;

    private static bool s_hintShown;
    /// <summary>The HUD's parts, then the screen boxes of the enemies in view and of the landing mark.</summary>
    [NonSerialized] private readonly UiRect[] m_keepOut = new UiRect[12 + MaxBodies + 1];
    /// <summary>At most this many enemies' bodies are kept clear of badges (the nearest ones in the list).</summary>
    private const int MaxBodies = 24;
    /// <summary>Enemies farther than this need no room kept: they are a few pixels tall.</summary>
    private const float BodyRange = 70f;
    [NonSerialized] private readonly List<Collider> m_colliders = new();
    [NonSerialized] private SpearLandingMark? m_Mark;
    [NonSerialized] private UiRect[] m_Boxes = [];

    [NonSerialized] private Movement? m_Movement;
    [NonSerialized] private PlayerTrigger? m_Trigger;
    [NonSerialized] private TextLabel?[] m_Glyphs = [];
    [NonSerialized] private TextLabel?[] m_Captions = [];
    [NonSerialized] private SceneObject?[] m_Marked = [];
    [NonSerialized] private string?[] m_CaptionOf = [];
    [NonSerialized] private Vector2[] m_PlacedAt = [];
    /// <summary>Badges with the same word closer than this share of the window's height show the word once.</summary>
    private const float CaptionSpacing = 0.09f;
    [NonSerialized] private readonly List<FlyMovement> m_Announced = new();
    [NonSerialized] private readonly List<Rock> m_RockAlarmed = new();
    [NonSerialized] private float m_hintUntil = float.NegativeInfinity;
    [NonSerialized] private float m_hintSince;
    [NonSerialized] private SceneObject? m_hintFor;

    /// <summary>Seconds of real time the hint stays at least, once the warrior it speaks of is down.</summary>
    private const float HintSecondsAfterKill = 3f;
    [NonSerialized] private int m_used;

    /// <summary>The enemies marked in the last frame, and what each was marked for.</summary>
    public int MarkedCount => m_used;
    public SceneObject? MarkedEnemy(int i) => m_Marked[i];
    public string MarkedCaption(int i) => m_CaptionOf[i] ?? "";

    /// <summary>The caption of the badge over <paramref name="enemy"/>; null when it has none.</summary>
    public string? CaptionOf(SceneObject enemy)
    {
        for (int i = 0; i < m_used; i++)
            if (m_Marked[i] == enemy) return MarkedCaption(i);
        return null;
    }

    /// <summary>The one-time hint has been shown in this run of the game.</summary>
    public static bool HintShown => s_hintShown;

    /// <summary>Forgets that the hint was shown (a new player in tests).</summary>
    public static void ResetHint() => s_hintShown = false;

    public bool HintVisible => m_Hint != null && m_Hint.ActiveSelf;

    protected override void OnCreated()
    {
        m_Movement = GetComponentInParent<Movement>();
        m_Trigger = GetComponentInParent<PlayerTrigger>();
        m_Mark = m_Movement?.SceneObject.GetComponentInChildren<SpearLandingMark>(includeInactive: true);
        m_Glyphs = new TextLabel?[m_Markers.Length];
        m_Captions = new TextLabel?[m_Markers.Length];
        m_Marked = new SceneObject?[m_Markers.Length];
        m_CaptionOf = new string?[m_Markers.Length];
        m_PlacedAt = new Vector2[m_Markers.Length];
        m_Boxes = new UiRect[m_Markers.Length];
        for (int i = 0; i < m_Markers.Length; i++)
        {
            var t = m_Markers[i].Transform;
            m_Glyphs[i] = t.Find("Glyph")?.GetComponent<TextLabel>();
            m_Captions[i] = t.Find("Caption")?.GetComponent<TextLabel>();
            m_Markers[i].SceneObject.SetActive(false);
            if (m_Captions[i] is { } caption) FitCaption(caption);
        }
        m_Hint?.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        int used = 0;
        var game = GameManager.Instance;
        bool playing = m_Movement != null && PersistentSingleton.IsLive(game) && game!.StartLevel
                       && !SpearTrigger.isLevelComplete && (m_Trigger == null || !m_Trigger.IsDead);
        var camera = Camera.Main;
        if (playing && camera != null)
        {
            var enemies = m_Movement!.Enemies;
            for (int i = 0; i < enemies.Count && used < m_Markers.Length; i++)
            {
                var enemy = enemies[i];
                if (!SceneObject.Exists(enemy) || !enemy.ActiveInHierarchy) continue;
                var caption = Classify(enemy, out float height, out var at);
                if (caption == null) continue;
                Place(used++, enemy, caption, (at ?? enemy.Transform.Position) + Vector3.UnitY * height, camera);
            }
        }
        if (used > 0) Arrange(used, camera!);
        for (int i = used; i < m_Markers.Length; i++)
        {
            m_Marked[i] = null;
            m_CaptionOf[i] = null;
            if (m_Markers[i].SceneObject.ActiveSelf) m_Markers[i].SceneObject.SetActive(false);
        }
        m_used = used;
        UpdateHint(playing);
    }

    /// <summary>What the enemy is marked for, or null when it needs no mark.</summary>
    private string? Classify(SceneObject enemy, out float height, out Vector3? at)
    {
        height = BadgeHeight;
        at = null;
        var movement = m_Movement!;
        if (enemy.GetComponent<Rock>() is { IsPrefab: false } thrower)
        {
            // From the wind-up the badge stands on the thrower; once the rock is out, on the rock.
            var flying = thrower.CanFire ? null : FlyingRock(enemy);
            bool windingUp = flying == null && WindsUp(enemy, thrower);
            if (flying == null && !windingUp)
            {
                m_RockAlarmed.Remove(thrower);
                return null;
            }
            if (!m_RockAlarmed.Contains(thrower))
            {
                m_RockAlarmed.Add(thrower);
                m_AlarmSound?.Play();
            }
            if (flying != null)
            {
                at = flying.Position;
                height = 0f;
            }
            return RockCaption;
        }
        var fly = enemy.GetComponent<FlyMovement>();
        if (fly != null)
        {
            height = 0.8f;
            if (!fly.IsClosingIn) return null;
            if (!m_Announced.Contains(fly))
            {
                m_Announced.Add(fly);
                m_AlarmSound?.Play();
            }
            return FlyerCaption;
        }
        var ground = enemy.GetComponent<EnemyMovement>();
        if (ground != null && ground.IsCrawling && movement.Holds(enemy))
        {
            height = 1.1f;
            return CrawlerCaption;
        }
        if (movement.LooksAwayOnPath(enemy))
        {
            // While a warrior that faces the player holds it, that one is the threat: a badge over one
            // standing behind it would read as the held one's. One nearer than the holder is met
            // first once the holder falls, so it keeps its badge.
            float apart = Vector3.Distance(enemy.Transform.Position, movement.Transform.Position);
            if (!(apart < movement.NearestHolderDistance())) return null;
            // The lesson comes when it matters: when this warrior is the next one the player meets,
            // not while a guard in front of it has the player's attention.
            if (ShowHint && !s_hintShown && !movement.EnemyNear(apart))
                StartHint(enemy);
            return LooksAwayCaption;
        }
        if (ground != null && ground.IsCharging && !ground.IsCrawling) return ChargerCaption;
        return null;
    }

    private void Place(int i, SceneObject enemy, string caption, Vector3 world, Camera camera)
    {
        m_Marked[i] = enemy;
        var rect = m_Markers[i];
        if (!rect.SceneObject.ActiveSelf) rect.SceneObject.SetActive(true);
        var screen = camera.WorldToScreenPoint(world);
        float w = Camera.ScreenWidth, h = Camera.ScreenHeight;
        // Behind the camera the projection comes out mirrored.
        if (screen.Z < 0f) screen = new Vector3(w - screen.X, h - screen.Y, screen.Z);
        var centre = new Vector2(w / 2f, h / 2f);
        var p = new Vector2(screen.X, screen.Y);
        bool onScreen = screen.Z > 0f && p.X >= EdgeMargin && p.X <= w - EdgeMargin && p.Y >= EdgeMargin && p.Y <= h - EdgeMargin;
        string glyph = "!";
        // Lifted clear of the head, so the badge never hides the landing mark on it.
        if (onScreen) p.Y = MathF.Min(p.Y + BadgeLift * h, h - EdgeMargin);
        if (!onScreen)
        {
            // Walk from the centre towards the enemy until the edge margin: the badge points the way.
            var d = p - centre;
            if (screen.Z < 0f && d.LengthSquared() < 1f) d = new Vector2(0f, -1f);
            float sx = MathF.Abs(d.X) > 1e-3f ? (w / 2f - EdgeMargin) / MathF.Abs(d.X) : float.PositiveInfinity;
            float sy = MathF.Abs(d.Y) > 1e-3f ? (h / 2f - EdgeMargin) / MathF.Abs(d.Y) : float.PositiveInfinity;
            p = centre + d * MathF.Min(sx, sy);
            glyph = MathF.Abs(d.X) * (h / 2f) > MathF.Abs(d.Y) * (w / 2f) ? (d.X < 0f ? "\u2190" : "\u2192") : (d.Y < 0f ? "\u2193" : "\u2191");
        }
        rect.AnchoredPosition = p;
        float pulse = 1f + (PulseMax - 1f) * MathF.Sin(Time.RealTime * 9f);
        rect.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        var g = m_Glyphs[i];
        if (g != null && g.Text != glyph) g.Text = glyph;
        m_CaptionOf[i] = caption;
        m_PlacedAt[i] = p;
        // Several chargers side by side: one word over the group, a badge on each.
        string shown = caption;
        for (int j = 0; j < i; j++)
            if (ReferenceEquals(m_CaptionOf[j], caption) && MathF.Abs(m_PlacedAt[j].Y - p.Y) < CaptionSpacing * h
                && MathF.Abs(m_PlacedAt[j].X - p.X) < CaptionSpacing * h * 4f)
            {
                shown = "";
                break;
            }
        var c = m_Captions[i];
        if (c != null && !ReferenceEquals(c.Text, shown))
        {
            c.Text = shown;
            FitCaption(c);
        }
    }

    /// <summary>
    /// Moves the badges placed this frame the least way that keeps each (caption included) inside the
    /// play area, below the HUD's top row, clear of the HUD's parts and of the badges before it.
    /// </summary>
    private void Arrange(int used, Camera camera)
    {
        float w = Camera.ScreenWidth, h = Camera.ScreenHeight;
        int keepOut = 0;
        float top = float.PositiveInfinity;
        if (UIManager.Live is { } hud) keepOut = hud.PlayKeepOut(m_keepOut.AsSpan(0, 12), out top);
        // A badge never hides what it warns of, another enemy, or where the spear will land.
        keepOut = BodyBoxes(camera, keepOut);
        if (m_Mark != null && m_Mark.IsShown)
        {
            var at = camera.WorldToScreenPoint(m_Mark.Point);
            if (at.Z > 0f)
            {
                float r = m_Mark.ScreenRadius * 1.6f;
                m_keepOut[keepOut++] = new UiRect(at.X - r, at.Y - r, 2f * r, 2f * r);
            }
        }
        float ceiling = MathF.Min(h - AreaMargin, top - BadgeLayout.Gap);
        var area = new UiRect(AreaMargin, AreaMargin, MathF.Max(0f, w - 2f * AreaMargin), MathF.Max(0f, ceiling - AreaMargin));
        var avoid = m_keepOut.AsSpan(0, keepOut);
        for (int i = 0; i < used; i++)
        {
            var p = m_PlacedAt[i];
            var box = BoxAt(i, p);
            var shift = BadgeLayout.Settle(box, m_Boxes.AsSpan(0, i), avoid, area);
            var settled = new UiRect(box.X + shift.X, box.Y + shift.Y, box.Width, box.Height);
            // No room for the word: the badge alone is smaller and finds a place more easily.
            if (!BadgeLayout.Clear(settled, avoid, m_Boxes.AsSpan(0, i)) && m_Captions[i] is { Text.Length: > 0 } caption)
            {
                caption.Text = "";
                FitCaption(caption);
                box = BoxAt(i, p);
                shift = BadgeLayout.Settle(box, m_Boxes.AsSpan(0, i), avoid, area);
                settled = new UiRect(box.X + shift.X, box.Y + shift.Y, box.Width, box.Height);
            }
            m_Boxes[i] = settled;
            m_PlacedAt[i] = p + shift;
            m_Markers[i].AnchoredPosition = m_PlacedAt[i];
        }
    }

    /// <summary>
    /// Adds to <see cref="m_keepOut"/> from <paramref name="count"/> the screen box of each living enemy
    /// in front of the camera and within reach of sight; returns the new count.
    /// </summary>
    private int BodyBoxes(Camera camera, int count)
    {
        var enemies = m_Movement!.Enemies;
        var eye = camera.Transform.Position;
        int end = Math.Min(m_keepOut.Length - 1, count + MaxBodies);
        for (int i = 0; i < enemies.Count && count < end; i++)
        {
            var enemy = enemies[i];
            if (!SceneObject.Exists(enemy) || !enemy.ActiveInHierarchy) continue;
            if (enemy.GetComponent<EnemyHealth>() is { } health && health.IsDead()) continue;
            if (Vector3.DistanceSquared(enemy.Transform.Position, eye) > BodyRange * BodyRange) continue;
            if (ScreenBox(enemy, camera, out var box)) m_keepOut[count++] = box;
        }
        return count;
    }

    /// <summary>The window rectangle round an enemy's body parts; false when it is behind the eye or off screen.</summary>
    private bool ScreenBox(SceneObject enemy, Camera camera, out UiRect box)
    {
        box = default;
        m_colliders.Clear();
        enemy.GetComponentsInChildren(m_colliders);
        bool any = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in m_colliders)
        {
            if (!c.Enabled || c.IsTrigger) continue;
            var b = c.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        if (!any) return false;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var s = camera.WorldToScreenPoint(corner);
            // A corner behind the eye: the body is at the eye, where no badge can keep off it.
            if (s.Z <= 0.05f) return false;
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        float w = Camera.ScreenWidth, h = Camera.ScreenHeight;
        if (x1 < 0f || y1 < 0f || x0 > w || y0 > h) return false;
        box = UiRect.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y1));
        return true;
    }

    /// <summary>The window rectangle a badge at <paramref name="p"/> covers at the top of its pulse, its caption included.</summary>
    private UiRect BoxAt(int i, Vector2 p)
    {
        float half = BadgeSize / 2f * PulseMax;
        float minX = p.X - half, maxX = p.X + half, minY = p.Y - half, maxY = p.Y + half;
        var c = m_Captions[i];
        if (c != null && c.Text.Length > 0 && c.GetComponent<RectTransform>() is { } cr)
        {
            float cw = cr.SizeDelta.X / 2f * PulseMax, ch = cr.SizeDelta.Y / 2f * PulseMax;
            float cy = p.Y + cr.AnchoredPosition.Y * PulseMax;
            minX = MathF.Min(minX, p.X - cw);
            maxX = MathF.Max(maxX, p.X + cw);
            maxY = MathF.Max(maxY, cy + ch);
        }
        return UiRect.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    /// <summary>Sizes a caption's rectangle to its word, so the layout keeps the word, not empty space, clear.</summary>
    private static void FitCaption(TextLabel caption)
    {
        var rect = caption.GetComponent<RectTransform>();
        if (rect == null) return;
        float width = caption.Text.Length == 0 ? 0f : caption.Text.Length * caption.FontSize * GlyphWidth + 2f * caption.OutlineWidth + 8f;
        if (rect.SizeDelta.X != width) rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }

    /// <summary>The thrower has started a throw at the player: ready, turned to the throw and not yet released.</summary>
    private static bool WindsUp(SceneObject enemy, Rock thrower)
    {
        if (!thrower.CanFire || enemy.GetComponent<EnemyHealth>() is not { } health || health.IsDead()) return false;
        var animator = enemy.GetComponent<Animator>();
        if (animator == null || !animator.Enabled) return false;
        int layer = animator.GetLayerIndex(ThrowLayer);
        // The thrower gives the throw layer its weight only while it throws at the player.
        if (layer < 0 || animator.GetLayerWeight(layer) < 0.5f) return false;
        return animator.IsTriggerSet(Constants.THROW_HASH_ID) || animator.GetCurrentStateInfo(layer).IsName(ThrowLayer);
    }

    /// <summary>
    /// The newest rock of this thrower still on its arc: it flies kinematic until the arc lets it go,
    /// and a rock that never came near its target is no threat once the thrower is ready again.
    /// </summary>
    private static Transform? FlyingRock(SceneObject thrower)
    {
        var children = thrower.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf && child.GetComponent<Rock>() is { IsPrefab: true }
                && child.GetComponent<RigidBody>() is { IsKinematic: true })
                return child;
        }
        return null;
    }

    private void StartHint(SceneObject enemy)
    {
        s_hintShown = true;
        if (m_Hint == null) return;
        m_Hint.SetActive(true);
        m_hintFor = enemy;
        m_hintSince = Time.RealTime;
        m_hintUntil = m_hintSince + HintSeconds;
    }

    private void UpdateHint(bool playing)
    {
        if (m_Hint == null || !m_Hint.ActiveSelf) return;
        // Once the warrior it speaks of is down, the lesson has landed: it goes after a short read.
        bool settled = !IsLive(m_hintFor) && Time.RealTime >= m_hintSince + HintSecondsAfterKill;
        if (!playing || Time.RealTime >= m_hintUntil || settled) m_Hint.SetActive(false);
    }

    private static bool IsLive(SceneObject? enemy)
        => SceneObject.Exists(enemy) && enemy!.GetComponent<EnemyHealth>() is { } health && !health.IsDead();
}
