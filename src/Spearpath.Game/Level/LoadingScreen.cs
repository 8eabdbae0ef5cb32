namespace Spearpath.Game;

/// <summary>
/// The loading overlay: covers the screen while a level scene loads, fills its progress bar
/// smoothly, stays at least a short moment so the change never flickers, then fades out.
/// It runs on real time, so slow motion or a stopped clock never holds it.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public static LoadingScreen? Instance;

    /// <summary>The overlay's root; hidden once it has faded out.</summary>
    public SceneObject? Overlay;
    /// <summary>The progress bar, a horizontally filled image.</summary>
    public Image? ProgressFill;
    /// <summary>Shortest time the overlay is shown for a load, real seconds.</summary>
    [ContentRange(0, 600)]
    public float MinimumShowTime = 0.6f;
    /// <summary>Length of the fade-out, real seconds.</summary>
    [ContentRange(0, 600)]
    public float FadeTime = 0.35f;

    private enum Phase { Idle, Loading, Fading }

    [NonSerialized] private readonly List<Image> m_images = new();
    [NonSerialized] private readonly List<TextLabel> m_labels = new();
    [NonSerialized] private Color[] m_imageColors = [];
    [NonSerialized] private Color[] m_labelColors = [];
    [NonSerialized] private Color[] m_outlineColors = [];
    [NonSerialized] private bool[] m_raycastTargets = [];
    [NonSerialized] private Phase m_phase;
    [NonSerialized] private SceneLoadOperation? m_operation;
    [NonSerialized] private float m_shownFor;
    [NonSerialized] private float m_fill;
    [NonSerialized] private float m_fadeLeft;
    [NonSerialized] private int m_framesShown;

    public bool IsShowing => m_phase != Phase.Idle;
    /// <summary>The bar's fill as shown, 0 to 1.</summary>
    public float ShownProgress => m_fill;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this) || Overlay == null) return;
        Overlay.GetComponentsInChildren(m_images, includeInactive: true);
        Overlay.GetComponentsInChildren(m_labels, includeInactive: true);
        m_imageColors = new Color[m_images.Count];
        m_raycastTargets = new bool[m_images.Count];
        for (int i = 0; i < m_images.Count; i++)
        {
            m_imageColors[i] = m_images[i].Color;
            m_raycastTargets[i] = m_images[i].RaycastTarget;
        }
        m_labelColors = new Color[m_labels.Count];
        m_outlineColors = new Color[m_labels.Count];
        for (int i = 0; i < m_labels.Count; i++)
        {
            m_labelColors[i] = m_labels[i].Color;
            m_outlineColors[i] = m_labels[i].OutlineColor;
        }
        // Until a load is tracked the overlay simply hides whatever the start-up frames show.
        m_phase = Overlay.ActiveSelf ? Phase.Loading : Phase.Idle;
    }

    /// <summary>Shows the overlay for <paramref name="operation"/> until it is done, then fades it out.</summary>
    public void Track(SceneLoadOperation operation)
    {
        m_operation = operation;
        if (m_phase != Phase.Loading)
        {
            m_shownFor = 0f;
            m_fill = 0f;
        }
        m_phase = Phase.Loading;
        SetOpacity(1f, takesPresses: true);
        Overlay?.SetActive(true);
        ShowFill();
    }

    protected override void OnFrame()
    {
        if (m_phase == Phase.Idle) return;
        WarmUp();
        float dt = Time.UnscaledDelta;
        if (m_phase == Phase.Loading)
        {
            m_shownFor += dt;
            bool done = m_operation == null || m_operation.IsDone;
            // While the load runs the bar creeps towards 90%; once it is done it runs to the end.
            float target = done ? 1f : MathF.Max(m_operation!.Progress, 0.9f * (1f - MathF.Exp(-3f * m_shownFor)));
            m_fill += (target - m_fill) * (1f - MathF.Exp(-12f * dt));
            if (done && m_fill > 0.995f) m_fill = 1f;
            ShowFill();
            if (done && m_fill >= 1f && m_shownFor >= MinimumShowTime)
            {
                m_phase = Phase.Fading;
                m_fadeLeft = FadeTime;
                // Presses go through to the level while the overlay fades. Only the backdrop fades:
                // the title, bar and caption go at once, so the screen under it never shows two titles.
                SetOpacity(1f, takesPresses: false, content: 0f);
            }
            return;
        }

        m_fadeLeft -= dt;
        if (m_fadeLeft > 0f && FadeTime > 0f)
        {
            float t = m_fadeLeft / FadeTime;
            SetOpacity(t * t * (3f - 2f * t), takesPresses: false, content: 0f);
            return;
        }
        m_phase = Phase.Idle;
        Overlay?.SetActive(false);
        SetOpacity(1f, takesPresses: true);
    }

    /// <summary>
    /// In play (not in tests) the first fight's paths are played once behind the overlay, on its
    /// second frame: the first picture is on screen by then, and the level is still coming.
    /// </summary>
    private void WarmUp()
    {
        if (!Engine.Options.WarmUpCode || PlayWarmup.Last != null || ++m_framesShown < 2) return;
        var played = PlayWarmup.Run(Engine);
        if (played.Problem != null) Engine.Log.Warning($"Warm-up stopped short, play goes on without it: {played.Problem}");
        else Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Warm-up played a fight's first paths ({played.Ragdolls} ragdolls, {played.Rocks} rock, {played.Cuts} cut, {played.Frames} frames) in {played.Took.TotalSeconds:F2} s."));
    }

    private void ShowFill()
    {
        if (ProgressFill != null) ProgressFill.FillAmount = m_fill;
    }

    private void SetOpacity(float opacity, bool takesPresses, float content = 1f)
    {
        for (int i = 0; i < m_images.Count; i++)
        {
            var c = m_imageColors[i];
            float a = m_images[i].SceneObject == Overlay ? opacity : MathF.Min(opacity, content);
            m_images[i].Color = c.WithAlpha(c.A * a);
            m_images[i].RaycastTarget = takesPresses && m_raycastTargets[i];
        }
        for (int i = 0; i < m_labels.Count; i++)
        {
            float a = MathF.Min(opacity, content);
            m_labels[i].Color = m_labelColors[i].WithAlpha(m_labelColors[i].A * a);
            m_labels[i].OutlineColor = m_outlineColors[i].WithAlpha(m_outlineColors[i].A * a);
        }
    }
}
