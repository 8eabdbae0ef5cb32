namespace Spearpath.Game;

/// <summary>
/// Shows where the spear will strike. The spear leaves the right hand parallel to the view, so the
/// end of the red line sits beside what the spear really meets; this mark finds the first thing a
/// spear thrown now would touch (the ground, a wall, a body part, a shield, a rock) by casting its
/// path through the physics world, and puts a camera-facing reticle round that point, lighting the
/// body part under it: an open ring whose middle stays clear, so a far head or a small target
/// shows through it, with four ticks outside it when the spear will strike something. Its size is
/// set in screen pixels (it neither swallows a far target nor shrinks to nothing on a big screen).
/// It lives under the player's eye, drawn a short way along the line of sight to the point, so no
/// surface ever cuts it and it lands on screen exactly where the point does. Without a strike
/// within the spear's reach it shows the bare ring where the spear leaves play. Drawn in front of
/// everything, the mark would sit over a near enemy the spear flies beside (it leaves the hand
/// right of the eye); so when something stands between the eye and the point, the mark takes its
/// "passes by" form instead: a grey broken ring with the caption "PASSES BY", nothing that reads as a hit. Over a warm yellow surface (a shield, sand) its yellow would melt
/// into what it marks, so its bright pieces take <see cref="WarmSurfaceLook"/> there instead.
/// </summary>
public sealed class SpearLandingMark : Behaviour
{
    /// <summary>What the "passes by" form says.</summary>
    public const string PassesByCaption = "PASSES BY";

    /// <summary>How far from the eye the mark is drawn, at most.</summary>
    [ContentRange(0.2, 100)]
    public float MarkDistance = 1.5f;
    /// <summary>The ring's radius on screen in a window 720 pixels high; it grows with the window between <see cref="MinimumPixels"/> and <see cref="MaximumPixels"/>.</summary>
    [ContentRange(1, 500)]
    public float MarkPixels = 17f;
    [ContentRange(1, 500)]
    [ContentNotAbove(nameof(MaximumPixels))]
    public float MinimumPixels = 13f;
    [ContentRange(1, 500)]
    public float MaximumPixels = 34f;
    /// <summary>Emission that lights the body part under the mark.</summary>
    public Color PartGlow = new(0.85f, 0.62f, 0.12f, 1f);
    /// <summary>The ticks round the ring, shown only over something the spear will strike.</summary>
    public SceneObject? m_Dot;
    /// <summary>The open ring round the point.</summary>
    public SceneObject? m_Ring;
    /// <summary>What the bright pieces of the ring and ticks are drawn with over a warm yellow surface; null keeps them as authored everywhere.</summary>
    public Material? WarmSurfaceLook;
    /// <summary>The "passes by" form shown, alone, when something stands between the eye and the point: a grey broken ring.</summary>
    public SceneObject? m_BehindRing;
    /// <summary>The caption under the "passes by" form (window pixels), which says plainly that the spear misses what stands in front.</summary>
    public RectTransform? m_BehindCaption;
    /// <summary>How near the point a thing on the eye's line may stand and still count as the point's own surface.</summary>
    [ContentRange(0, 1)]
    public float BehindMargin = 0.05f;
    /// <summary>Rays around the spear's rim besides the one along its axis: a graze counts as a strike.</summary>
    [ContentRange(0, 64)]
    public int RimRays = 8;

    [NonSerialized] private Spear? m_Spear;
    [NonSerialized] private Movement? m_Movement;
    [NonSerialized] private readonly MovingTargets m_Targets = new();
    [NonSerialized] private Transform? m_Eye;
    [NonSerialized] private int m_CastMask;
    [NonSerialized] private float m_Tail;
    [NonSerialized] private float m_Head;
    [NonSerialized] private float m_Radius;
    [NonSerialized] private float m_Mass = 1f;
    [NonSerialized] private bool m_Shown;
    [NonSerialized] private bool m_Behind;
    [NonSerialized] private Collider? m_Landing;
    [NonSerialized] private Vector3 m_Point;
    [NonSerialized] private BodyScript? m_LitPart;
    [NonSerialized] private SkinnedMeshRenderer? m_LitBody;
    [NonSerialized] private readonly Material m_Glow = new();
    // The glowing pieces of the ring and ticks, with the look each was authored with.
    [NonSerialized] private readonly List<(MeshRenderer Renderer, Material Look)> m_Bright = new();
    [NonSerialized] private bool m_OnWarm;
    [NonSerialized] private SceneObject? m_CaptionCanvas;

    /// <summary>The mark is on screen.</summary>
    public bool IsShown => m_Shown;
    /// <summary>Where the mark stands: the spear's first touch, or where it leaves play.</summary>
    public Vector3 Point => m_Point;
    /// <summary>What the spear will touch first; null when it touches nothing within its reach.</summary>
    public Collider? Landing => m_Landing;
    /// <summary>Something other than what the spear strikes stands between the eye and the point: the mark shows its "passes by" form.</summary>
    public bool IsBehind => m_Shown && m_Behind;
    /// <summary>The mark wears its look for warm yellow surfaces.</summary>
    public bool IsOnWarmSurface => m_OnWarm;
    /// <summary>The body part lit under the mark, if any.</summary>
    public BodyScript? LitPart => m_LitPart;

    protected override void OnFirstFrame()
    {
        m_Spear = GetComponentInParent<Spear>();
        m_Movement = GetComponentInParent<Movement>();
        m_Eye = Transform.Parent;
        ReadSpearShape();
        if (m_BehindCaption?.GetComponent<TextLabel>() is { } caption) caption.Text = PassesByCaption;
        // The caption's canvas counts window pixels: it hangs from the eye, out of the mark's small scale.
        if (m_BehindCaption?.Transform.Parent is { } canvas && m_Eye != null)
        {
            m_CaptionCanvas = canvas.SceneObject;
            canvas.SetParent(m_Eye, keepWorldPose: false);
        }
        FindBrightPieces(m_Ring);
        FindBrightPieces(m_Dot);
        if (!m_Shown) SetVisible(false);
    }

    protected override void OnDisabled() => Hide();

    protected override void OnDestroyed() => Unlight();

    /// <summary>
    /// The spear's own capsule, from its template: how far it reaches behind and ahead of the hand
    /// along its flight, its thickness and mass, and the layers it can touch. The enemy's root
    /// capsule (layer NPC) stands around the body parts and a spear passes through it, so the mark
    /// looks through it to the part behind.
    /// </summary>
    private void ReadSpearShape()
    {
        m_Tail = -0.75f;
        m_Head = 0.95f;
        m_Radius = 0.06f;
        var template = m_Spear?.SpearTemplate;
        int spearLayer = template?.Layer ?? Engine.Content.Layers.NameToLayer("Spear");
        if (template?.GetComponent<CapsuleCollider>() is { } capsule && capsule.Direction == CapsuleDirection.Z)
        {
            // The spear is thrown blade first, and its blade points along its local −z.
            float half = Math.Max(capsule.Height / 2f, capsule.Radius);
            m_Head = -(capsule.Center.Z - half);
            m_Tail = -(capsule.Center.Z + half);
            m_Radius = capsule.Radius;
        }
        if (template?.GetComponent<RigidBody>() is { } body && body.Mass > 0f) m_Mass = body.Mass;
        int npc = Engine.Content.Layers.NameToLayer("NPC");
        m_CastMask = 0;
        for (int layer = 0; layer < 32; layer++)
            if (layer != npc && (spearLayer < 0 || Physics.LayersCollide(spearLayer, layer))) m_CastMask |= 1 << layer;
    }

    /// <summary>
    /// Casts the path of a spear thrown now: from the back of its capsule at the hand, along the
    /// aim, for as far as it flies in its lifetime. True with the first touch; false (and the point
    /// where the spear leaves play) when it touches nothing. An enemy on the move is met where it
    /// will be when the spear gets there: its body is cast against in its own moving frame (the
    /// spear's velocity less its own), and the touch is put where the enemy will have walked to.
    /// </summary>
    public bool FindLanding(out RaycastHit landing, out Vector3 end)
    {
        landing = default;
        end = Vector3.Zero;
        var spear = m_Spear;
        var hand = spear?.HandSpear;
        if (spear == null || hand == null) return false;
        var dir = spear.AimDirection();
        if (!(dir.LengthSquared() > 1e-8f)) return false;
        dir = Vector3.Normalize(dir);
        var start = hand.Transform.Position;
        float speed = spear.LaunchForce / m_Mass;
        float reach = speed * Spear.SpearLifetime;
        end = start + dir * (m_Head + reach);
        var origin = start + dir * m_Tail;
        float length = m_Head - m_Tail + reach;
        bool found = CastSpear(origin, dir, length, null, out landing);
        float soonest = found ? ArrivalTime(landing.Distance, speed) : float.PositiveInfinity;
        if (speed > 0f)
        {
            var velocity = dir * speed;
            float lead = Lead;
            for (int i = 0; i < m_Targets.Count; i++)
            {
                if (!m_Targets.IsMoving(i) || m_Targets.Root(i) is not { } enemy) continue;
                var u = m_Targets.Velocity(i);
                var relative = velocity - u;
                float relativeSpeed = relative.Length();
                if (!(relativeSpeed > 1f)) continue;
                var along = relative / relativeSpeed;
                // In the enemy's frame it stands still and the spear comes at it a little aslant;
                // the spear only sets off a moment after this frame, while the enemy walks on.
                var from = origin - u * lead;
                float span = m_Head - m_Tail + relativeSpeed * Spear.SpearLifetime;
                if (!CastSpear(from, along, span, enemy, out var hit)) continue;
                float t = ArrivalTime(hit.Distance, relativeSpeed);
                if (t >= soonest) continue;
                soonest = t;
                hit.Point += u * (t + lead);
                landing = hit;
                found = true;
            }
        }
        if (found) end = landing.Point;
        return found;
    }

    /// <summary>
    /// Game seconds the enemy walks on before the spear's flight counts from: the release is read
    /// in the next frame and the spear starts off in a physics step after it, while the cast sees
    /// the enemy where the last step left it, behind its walk. Against real throws at walkers this
    /// comes to about one frame.
    /// </summary>
    private float Lead => Time.Delta;

    /// <summary>When the blade, <see cref="m_Head"/> − <see cref="m_Tail"/> ahead of a cast's origin, reaches <paramref name="distance"/> along it.</summary>
    private float ArrivalTime(float distance, float speed) => speed > 0f ? Math.Max(0f, distance - (m_Head - m_Tail)) / speed : 0f;

    /// <summary>
    /// The spear's first touch along a cast, on its axis and around its rim (a graze counts). With
    /// <paramref name="only"/>, only that enemy's body counts (the cast in its moving frame);
    /// without, enemies on the move are passed through, since their own casts find them.
    /// </summary>
    private bool CastSpear(Vector3 origin, Vector3 dir, float length, SceneObject? only, out RaycastHit landing)
    {
        bool found = CastThrough(origin, dir, length, only, out landing);
        if (RimRays > 0 && m_Radius > 0f)
        {
            var side = Vector3.Normalize(Math.Abs(dir.Y) < 0.99f ? Vector3.Cross(Vector3.UnitY, dir) : Vector3.Cross(Vector3.UnitX, dir));
            var up = Vector3.Cross(dir, side);
            for (int i = 0; i < RimRays; i++)
            {
                float a = i * MathF.Tau / RimRays;
                var offset = (side * MathF.Cos(a) + up * MathF.Sin(a)) * m_Radius;
                float limit = found ? landing.Distance : length;
                if (CastThrough(origin + offset, dir, limit, only, out var rim) && (!found || rim.Distance < landing.Distance))
                {
                    landing = rim;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>The first collider along the ray that counts (see <see cref="CastSpear"/>), passing through a few that do not.</summary>
    private bool CastThrough(Vector3 origin, Vector3 dir, float length, SceneObject? only, out RaycastHit hit)
    {
        float travelled = 0f;
        for (int pass = 0; pass < 8; pass++)
        {
            if (!Physics.Raycast(origin + dir * travelled, dir, out hit, length - travelled, m_CastMask, includeTriggers: true)) return false;
            var root = hit.Collider.GetComponentInParent<EnemyHealth>()?.SceneObject;
            bool counts = only != null ? ReferenceEquals(root, only) : root == null || !m_Targets.IsMoving(root);
            hit.Distance += travelled;
            if (counts) return true;
            travelled = hit.Distance + 0.01f;
            if (travelled >= length) return false;
        }
        hit = default;
        return false;
    }

    /// <summary>Measures how the enemies move; called every frame, aiming or not, so a fresh aim knows at once.</summary>
    public void TrackTargets()
    {
        if (m_Movement != null) m_Targets.Track(m_Movement.Enemies, Time.Delta);
    }

    /// <summary>Puts the mark over the spear's first touch for the current aim and lights the part there. True when the spear will touch something.</summary>
    public bool Place()
    {
        bool found = FindLanding(out var landing, out var end);
        m_Landing = found ? landing.Collider : null;
        m_Point = end;
        Light(found ? landing.Collider.GetComponent<BodyScript>() : null);
        WearWarmLook(found && IsWarmYellow(SurfaceColor(landing.Collider)));
        var eye = m_Eye;
        if (eye == null || m_Spear == null)
        {
            SetVisible(false);
            return found;
        }
        var sight = end - eye.Position;
        float far = sight.Length();
        if (!(far > 1e-3f))
        {
            SetVisible(false);
            return found;
        }
        float d = Math.Min(MarkDistance, far * 0.8f);
        var local = Vector3.Transform(sight / far, Quaternion.Inverse(eye.Rotation));
        Transform.LocalPosition = local * d;
        Transform.LocalRotation = MathUtil.LookRotation(-local, Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(eye.Rotation)));
        Transform.LocalScale = Vector3.One * WorldRadius(d);
        m_Behind = StandsInFront(eye.Position, sight / far, far, m_Landing);
        if (m_Behind) PlaceCaption(end);
        SetVisible(true, dot: found);
        return found;
    }

    /// <summary>
    /// Whether the eye's line to the point meets something first, within the layers the spear's
    /// own cast sees: the thing struck (its near face may be what the eye sees) and what touches
    /// the point itself do not count.
    /// </summary>
    private bool StandsInFront(Vector3 eye, Vector3 dir, float far, Collider? struck)
    {
        float length = far - BehindMargin;
        if (!(length > 0f)) return false;
        if (!Physics.Raycast(eye, dir, out var hit, length, m_CastMask, includeTriggers: true) || ReferenceEquals(hit.Collider, struck)) return false;
        // Another part of the enemy struck (one walking into the point) is still that enemy.
        var root = struck?.GetComponentInParent<EnemyHealth>();
        return root == null || !ReferenceEquals(hit.Collider.GetComponentInParent<EnemyHealth>(), root);
    }

    private void FindBrightPieces(SceneObject? part)
    {
        if (part == null) return;
        foreach (var renderer in part.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.DrawMaterial is { } look && look.IsKeywordEnabled(Material.EmissionKeyword)) m_Bright.Add((renderer, look));
    }

    private void WearWarmLook(bool warm)
    {
        if (WarmSurfaceLook == null || warm == m_OnWarm) return;
        m_OnWarm = warm;
        foreach (var (renderer, look) in m_Bright) renderer.Material = warm ? WarmSurfaceLook : look;
    }

    /// <summary>Puts the "passes by" caption just under the ring, where the point is on screen.</summary>
    private void PlaceCaption(Vector3 point)
    {
        if (m_BehindCaption == null || Camera.Main is not { } camera) return;
        var screen = camera.WorldToScreenPoint(point);
        float below = RadiusPixels + m_BehindCaption.SizeDelta.Y * 0.5f + 4f;
        m_BehindCaption.AnchoredPosition = new Vector2(screen.X, screen.Y - below);
    }

    /// <summary>The ring's radius on screen for this window, in pixels.</summary>
    public float ScreenRadius => RadiusPixels;

    private float RadiusPixels => Math.Clamp(MarkPixels * Math.Max(1, Camera.ScreenHeight) / 720f, MinimumPixels, MaximumPixels);

    /// <summary>How big the mark is drawn: its ring's radius in pixels for this window, as a size at <paramref name="distance"/> from the eye.</summary>
    private float WorldRadius(float distance)
    {
        int height = Math.Max(1, Camera.ScreenHeight);
        float pixels = RadiusPixels;
        float fov = Camera.Main?.FieldOfView ?? 60f;
        return pixels * 2f * distance * MathF.Tan(fov * MathUtil.Deg2Rad / 2f) / height;
    }

    /// <summary>The colour of what the collider shows: its own renderer's, one below it, or the body it is part of.</summary>
    private static Color? SurfaceColor(Collider collider)
    {
        var on = collider.SceneObject;
        Renderer? renderer = on.GetComponent<MeshRenderer>();
        if (renderer?.DrawMaterial == null) renderer = on.GetComponentInChildren<MeshRenderer>();
        if (renderer?.DrawMaterial == null) renderer = on.GetComponentInParent<SkinnedMeshRenderer>();
        return renderer?.DrawMaterial?.Color;
    }

    /// <summary>Yellow to orange, fairly strong and light: where the mark's own yellow would not show.</summary>
    public static bool IsWarmYellow(Color? color)
    {
        if (color is not { } c) return false;
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        if (max < 0.45f || max - min < 0.33f * max || c.R < c.G || c.G <= c.B) return false;
        float hue = 60f * (c.G - c.B) / (max - min);
        return hue >= 25f && hue <= 70f;
    }

    /// <summary>Takes the mark off the screen and the light off the part.</summary>
    public void Hide()
    {
        Light(null);
        m_Landing = null;
        m_Behind = false;
        SetVisible(false);
    }

    private void SetVisible(bool visible, bool dot = false)
    {
        m_Shown = visible;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            bool show = visible && (child == m_BehindRing ? m_Behind : !m_Behind && (child != m_Dot || dot));
            if (child.ActiveSelf != show) child.SetActive(show);
        }
        bool caption = visible && m_Behind;
        if (m_CaptionCanvas != null && m_CaptionCanvas.ActiveSelf != caption) m_CaptionCanvas.SetActive(caption);
    }

    private void Light(BodyScript? part)
    {
        if (part != null && (part.CannotHit || part.isBroken)) part = null;
        if (ReferenceEquals(part, m_LitPart) && (part == null || ReferenceEquals(m_LitBody?.HighlightMaterial, m_Glow))) return;
        Unlight();
        if (part == null) return;
        var body = part.GetComponentInParent<SkinnedMeshRenderer>();
        var material = body?.DrawMaterial;
        if (body == null || material == null) return;
        CopyInto(m_Glow, material);
        m_Glow.EnableKeyword(Material.EmissionKeyword);
        m_Glow.EmissionColor = PartGlow;
        var pieces = body.Pieces;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i] != null && ReferenceEquals(pieces[i].GetComponentInParent<BodyScript>(), part)) body.HighlightedPieces.Add(pieces[i]);
        body.HighlightMaterial = m_Glow;
        m_LitPart = part;
        m_LitBody = body;
    }

    private void Unlight()
    {
        var body = m_LitBody;
        if (body != null && !body.IsDestroyed && ReferenceEquals(body.HighlightMaterial, m_Glow))
        {
            body.HighlightMaterial = null;
            body.HighlightedPieces.Clear();
        }
        m_LitBody = null;
        m_LitPart = null;
    }

    /// <summary>The body's look, copied into the one glow material this mark reuses.</summary>
    private static void CopyInto(Material into, Material from)
    {
        into.Shader = from.Shader;
        into.Color = from.Color;
        into.Texture = from.Texture;
        into.Keywords.Clear();
        into.Keywords.AddRange(from.Keywords);
        into.Floats.Clear();
        foreach (var pair in from.Floats) into.Floats[pair.Key] = pair.Value;
    }
}
