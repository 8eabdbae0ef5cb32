using System.Collections;
using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The persistent HUD: tutorial overlay, progress panel, level numbers, coins, aim prompt,
/// encouragement text, level-complete particles, the power button with its fill and countdown,
/// and the two result screens with the coin reward.
/// </summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? Instance;

    private Canvas m_UICanvas = null!;
    private FixedTouchField m_TutorialPanel = null!;
    private SceneObject m_progressPanel = null!;
    private Image m_LevelProgressImage = null!;
    private SceneObject m_LevelCompletePanel = null!;
    private ParticleSystem m_LevelCompleteParticles = null!;
    private TextLabel m_ScoreMultiplier = null!;
    private TextLabel m_CoinAmount = null!;
    private SceneObject m_LevelFailed = null!;
#pragma warning disable CS0169 // Set by the HUD's content; no operation reads it.
    private Image? m_LevelProgress;
#pragma warning restore CS0169
    private TextLabel m_currentLevel = null!;
    private TextLabel m_nextLevel = null!;
    private TextLabel m_coinsAvailable = null!;
    private Button m_NextButton = null!;
    private Button m_RetryButton = null!;
    [NonSerialized] private float m_retryUsableAt = float.NegativeInfinity;
    /// <summary>Real seconds from the failed screen to TRY AGAIN taking a click.</summary>
    public const float RetryGraceSeconds = 0.8f;
    private Button m_PowerActivateButton = null!;
    private Animator? m_PowerFillAnimator = null;
    private Image m_PowerFill = null!;
    private TextLabel m_RemainingPowerTime = null!;
    private SceneObject m_animateCoin = null!;
    private Transform m_targetPos = null!;
    [ContentRange(0, 60)]
    private float m_minDuration = 0f;
    [ContentRange(0, 60)]
    private float m_MaxDuration = 0f;
    private TextLabel m_AimText = null!;
    private TextLabel m_EncourageText = null!;
    // Says on the result screen that the coins stop at the most a profile holds; optional in content.
    private SceneObject? m_PurseFull = null;
    [NonSerialized] private Transform? startTransform;
#pragma warning disable CS0169 // Set by the HUD's content; no operation reads it.
    private SceneObject? m_canvas;
#pragma warning restore CS0169
    [ContentRange(0, 200)]
    private int coinsToanimate = 10;
    [NonSerialized] private Queue<SceneObject> coinsQueue = new();
    [NonSerialized] private Animator? m_PowerActivateAnimator;
    [NonSerialized] private Animator? m_ScoreMultiplierAnimator;

    // One completion handler per pooled coin, made at set-up so a launch allocates nothing.
    [NonSerialized] private readonly List<CoinFlight> m_coinFlights = new();
    // Countdown texts by tenths of a second, so the running countdown formats each value once.
    [NonSerialized] private readonly Dictionary<int, string> m_countdownTexts = new();

    /// <summary>Raised when a level's result shows: true when won, with the coins it paid.</summary>
    public static event Action<bool, int>? LevelEnded;

    /// <summary>The live HUD, or null when there is none.</summary>
    public static UIManager? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    /// <summary>A result screen (level failed or complete) is up.</summary>
    public bool ShowsResult => m_LevelFailed.ActiveSelf || m_LevelCompletePanel.ActiveSelf;

    /// <summary>Coins waiting in the pool, front first (tests and tools).</summary>
    internal IReadOnlyCollection<SceneObject> QueuedCoins => coinsQueue;
    internal IReadOnlyList<CoinFlight> CoinFlights => m_coinFlights;
    internal Transform? CoinStart => startTransform;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        m_PowerActivateAnimator = m_PowerActivateButton.GetComponent<Animator>();
        m_ScoreMultiplierAnimator = m_ScoreMultiplier.GetComponent<Animator>();
    }

    // The parts of play that screen badges keep clear of: the top row first, then the rest.
    [NonSerialized] private RectTransform?[] m_topRow = [];
    [NonSerialized] private RectTransform?[] m_playParts = [];

    /// <summary>
    /// Writes the window rectangles of the HUD's parts of play that are up now (the level bar, the
    /// coins, the pause button, the power button and its countdown, the prompts, a wave timer) and
    /// gives the lowest edge of the top row, below which the play area starts. Returns how many.
    /// </summary>
    public int PlayKeepOut(Span<UiRect> into, out float topRowBottom)
    {
        if (m_topRow.Length == 0) FindPlayParts();
        topRowBottom = float.PositiveInfinity;
        int n = 0;
        foreach (var part in m_topRow)
        {
            if (part == null || !part.SceneObject.ActiveInHierarchy) continue;
            var r = part.ScreenRect;
            topRowBottom = MathF.Min(topRowBottom, r.Y);
            if (n < into.Length) into[n++] = r;
        }
        foreach (var part in m_playParts)
            if (part != null && part.SceneObject.ActiveInHierarchy && n < into.Length) into[n++] = part.ScreenRect;
        if (CountdownPanel.Shown is { } wave && wave.GetComponent<RectTransform>() is { } waveRect && n < into.Length)
            into[n++] = waveRect.ScreenRect;
        return n;
    }

    private void FindPlayParts()
    {
        var canvas = m_UICanvas.Transform;
        m_topRow = [m_progressPanel.GetComponent<RectTransform>(), m_coinsAvailable.Transform.Parent?.GetComponent<RectTransform>(),
                    canvas.Find("PauseButton")?.GetComponent<RectTransform>()];
        m_playParts = [m_PowerActivateButton.GetComponent<RectTransform>(), m_RemainingPowerTime.GetComponent<RectTransform>(),
                       m_EncourageText.GetComponent<RectTransform>(), m_AimText.GetComponent<RectTransform>()];
    }

    protected override void OnFirstFrame()
    {
        m_RetryButton.AddClickHandler(RestartLevel);
        m_NextButton.AddClickHandler(LoadNextLevel);
        m_PowerActivateButton.AddClickHandler(ActivateOrDeActivateGodMode);
        BuildCoinPool();
    }

    // ---------- panels, labels and effects ----------

    public void ShowTutorialText() => m_TutorialPanel.SceneObject.SetActive(true);
    public void HideTutorialText() => m_TutorialPanel.SceneObject.SetActive(false);
    public void ShowProgressPanel() => m_progressPanel.SetActive(true);
    public void HideProgressPanel() => m_progressPanel.SetActive(false);
    public void SetLevelProgress(float amount) => m_LevelProgressImage.FillAmount = amount;
    public void ShowLevelCompletePanel() => m_LevelCompletePanel.SetActive(true);
    public void HideLevelCompletePanel() => m_LevelCompletePanel.SetActive(false);
    public void ShowLevelFailedPanel() => m_LevelFailed.SetActive(true);
    public void HideLevelFailedPanel() => m_LevelFailed.SetActive(false);
    public void SetCurrentLevel(int currentLevel) => m_currentLevel.Text = Digits(currentLevel);
    public void SetNextLevel(int nextLevel) => m_nextLevel.Text = Digits(nextLevel);
    public void SetAvailableCoins(int coinsAvailable) => m_coinsAvailable.Text = Digits(coinsAvailable);
    public void ShowAimText() => m_AimText.SceneObject.SetActive(true);
    public void HideAimText() => m_AimText.SceneObject.SetActive(false);

    /// <summary>Shows <paramref name="text"/> and hides it 3 seconds of game time later. Earlier pending hides are not cancelled.</summary>
    public void SetEncourageText(string text)
    {
        m_EncourageText.SceneObject.SetActive(true);
        m_EncourageText.Text = text;
        StartRoutine(HideEncourageText());
    }

    /// <summary>The timed hide that <see cref="SetEncourageText"/> starts; on its own it does nothing until run.</summary>
    public IEnumerator HideEncourageText()
    {
        yield return new WaitForSeconds(3f);
        m_EncourageText.SceneObject.SetActive(false);
        m_EncourageText.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// A new scene starts clean: nothing timed or tied to the last attempt stays up (a headshot, the
    /// aim prompt, a paused god mode's countdown, the finish confetti, the final throw's hidden panels).
    /// </summary>
    public void ClearLeftovers()
    {
        // The pending hides belong to texts of the last scene; left running they would cut a new one short.
        StopAllRoutines();
        m_EncourageText.SceneObject.SetActive(false);
        m_EncourageText.Transform.LocalScale = Vector3.One;
        HideAimText();
        HideRemainingPowerTimeText();
        HideLevelCompleteParticles();
    }

    /// <summary>
    /// The final throw has begun: the aim prompt and the confetti come up, and what no longer applies
    /// goes (the power button and its countdown, god mode being paused; the off-screen enemy arrow).
    /// </summary>
    public void ShowFinalThrow()
    {
        ShowAimText();
        ShowLevelCompleteParticles();
        HidePowerActivateButton();
        HideRemainingPowerTimeText();
        HideThreatArrow();
    }

    public void ShowLevelCompleteParticles()
    {
        m_LevelCompleteParticles.SceneObject.SetActive(true);
        m_LevelCompleteParticles.Stop();
        m_LevelCompleteParticles.Play();
    }

    public void HideLevelCompleteParticles()
    {
        if (!m_LevelCompleteParticles.IsPlaying) return;
        m_LevelCompleteParticles.Stop();
        m_LevelCompleteParticles.SceneObject.SetActive(false);
    }

    /// <summary>Puts <paramref name="go"/> under the HUD canvas with its local pose values unchanged.</summary>
    public void SetCanvasAsParent(SceneObject go) => go.Transform.SetParent(m_UICanvas.Transform, keepWorldPose: false);

    public void SetUICameraToCanvas(Camera camera) => m_UICanvas.SetRenderCamera(camera);

    // ---------- power button ----------

    public void EnablePowerActivateButton()
    {
        m_PowerActivateButton.Interactable = true;
        m_PowerActivateAnimator?.SetBool(Constants.POWER_ACTIVATE_ID, true);
        m_PowerFillAnimator?.SetBool(Constants.POWER_ACTIVATE_ID, true);
    }

    public void DisablePowerActivateButton()
    {
        m_PowerActivateButton.Interactable = false;
        if (!m_PowerActivateButton.SceneObject.ActiveInHierarchy) return;
        m_PowerActivateAnimator?.SetBool(Constants.POWER_ACTIVATE_ID, false);
        m_PowerFillAnimator?.SetBool(Constants.POWER_ACTIVATE_ID, false);
    }

    public void ShowPowerActivateButton()
    {
        m_PowerActivateButton.SceneObject.SetActive(true);
        if (PowerManager.Instance!.RemainingPowerTime > 0f) EnablePowerActivateButton();
    }

    public void HidePowerActivateButton() => m_PowerActivateButton.SceneObject.SetActive(false);

    public void FillorEmptyPowerFill(float amount) => m_PowerFill.FillAmount = amount;

    /// <summary>Shows the countdown with one decimal ("F1", the device's number format).</summary>
    public void ShowRemainingPowerTime(float time)
    {
        m_RemainingPowerTime.SceneObject.SetActive(true);
        m_RemainingPowerTime.Text = CountdownText(time);
    }

    public void HideRemainingPowerTimeText() => m_RemainingPowerTime.SceneObject.SetActive(false);

    /// <summary>The power button's click: pauses a running god mode, otherwise starts or resumes it.</summary>
    public void ActivateOrDeActivateGodMode()
    {
        var power = PowerManager.Instance!;
        if (power.IsPowerActivated) power.DisableGodMode();
        else power.ActivateGodMode();
    }

    // ---------- result screens and coin reward ----------

    public void ShowGameOver()
    {
        ShowLevelFailedPanel();
        MenuOn(m_LevelFailed, m_RetryButton);
        // A moment before TRY AGAIN takes a click: the press of a throw the player had begun would
        // otherwise restart the level before it could say what killed the player.
        m_RetryButton.Interactable = false;
        m_retryUsableAt = Time.RealTime + RetryGraceSeconds;
        HideLevelCompletePanel();
        HideProgressPanel();
        HideTutorialText();
        HidePowerActivateButton();
        ResultFigures.Live?.ShowFailed(PlayerTrigger.LastDeathCause);
        HideThreatArrow();
        GameAnalyticsObject.Instance!.RegisterProgressionEvent(ProgressionStatus.Fail, Engine.Scenes.ActiveScene.Name);
        LevelEnded?.Invoke(false, 0);
    }

    /// <summary>Shows the reward (multiplier × 50 coins), flies the coins, advances and saves the profile and reports the completion.</summary>
    public void ShowLevelComplete(int multiplier)
    {
        int reward = unchecked(multiplier * 50);
        ShowLevelCompletePanel();
        MenuOn(m_LevelCompletePanel, m_NextButton);
        HideProgressPanel();
        HidePowerActivateButton();
        HideAimText();
        HideTutorialText();
        HideLevelCompleteParticles();
        HideThreatArrow();
        ShowMultiplerText(multiplier);
        SetCoins(reward);
        AnimateCoins();

        var data = PlayerProfile.RetreivePlayerData();
        int played = LevelScenes.Playing(data);
        int highest = RecordsStore.Live?.Records.HighestLevel ?? data.CurrentLevel;
        data.CurrentLevel = LevelRule.LevelAfterWin(data.CurrentLevel, played, highest);
        // The count stops at the limit rather than wrap; the player is told instead of losing coins unseen.
        bool purseFull = (long)data.CoinsAvailable + reward > int.MaxValue;
        data.AddCoins(reward);
        m_PurseFull?.SetActive(purseFull);
        SetAvailableCoins(data.CoinsAvailable);
        PlayerProfile.SavePlayerData(data);
        WinRecorder.Record(played, multiplier, reward, data.CurrentLevel);

        var analytics = GameAnalyticsObject.Instance!;
        analytics.RegisterProgressionEvent(ProgressionStatus.Complete, Engine.Scenes.ActiveScene.Name);
        analytics.RegisterResourceEvent(ResourceFlow.Source, nameof(ResourceCurrencyTypes.Gems), reward,
            nameof(ResourceItemType.InGame), nameof(ResourceItemID.LevelComplete));
        LevelEnded?.Invoke(true, reward);
    }

    /// <summary>The keys and the pad work the result screen, starting on its main button.</summary>
    private void MenuOn(SceneObject panel, Button first)
    {
        var ui = Engine.GetSystem<UiEventSystem>();
        ui.MenuScope = panel;
        ui.Focus(first);
    }

    protected override void OnFrame()
    {
        if (!m_RetryButton.Interactable && Time.RealTime >= m_retryUsableAt) m_RetryButton.Interactable = true;
        // God mode from the keys or the pad, as a click on the power button (which knows when it may start).
        if (Engine.IsGamePaused) return;
        if (Input.GetKeyDown(Input.Bindings.GodMode) || Input.GetPadButtonDown(GamepadButton.Y) || Input.GetPadButtonDown(GamepadButton.RightShoulder))
            m_PowerActivateButton.Click();
    }

    public void ShowMultiplerText(int multiplier)
    {
        m_ScoreMultiplier.Text = "X" + Digits(multiplier);
        m_ScoreMultiplierAnimator?.SetTrigger(Constants.SCORE_MULTIPLIER_ID);
    }

    public void SetCoins(int value) => m_CoinAmount.Text = Digits(value);

    /// <summary>Launches every queued coin towards the coin counter; coins still flying are left alone.</summary>
    public void AnimateCoins()
    {
        var target = m_targetPos.Position;
        for (int n = coinsQueue.Count; n > 0; n--)
        {
            float duration = Engine.Random.Range(m_minDuration, m_MaxDuration);
            var coin = coinsQueue.Dequeue();
            coin.SetActive(true);
            Tween.MoveTo(coin.Transform, target, duration, Ease.InOutBack, FlightOf(coin).Land);
        }
    }

    public void LoadNextLevel()
    {
        LevelScenes.ReplayLevel = null;
        int level = PlayerProfile.RetreivePlayerData().CurrentLevel;
        if (m_LevelCompletePanel.ActiveInHierarchy) HideLevelCompletePanel();
        LevelScenes.Load(level);
    }

    public void RestartLevel()
    {
        SpearTrigger.AbandonFinalThrow();
        int level = LevelScenes.Playing(PlayerProfile.RetreivePlayerData());
        if (m_LevelFailed.ActiveInHierarchy) HideLevelFailedPanel();
        LevelScenes.Load(level);
    }

    /// <summary>
    /// A result screen or the final throw ends the danger: the player's off-screen enemy arrow would
    /// point at nothing the player can act on, so its canvas goes until the next scene brings a new one.
    /// </summary>
    private static void HideThreatArrow()
    {
        var arrow = SceneObject.FindWithTag("Player")?.GetComponent<Movement>()?.pointerImage;
        var canvas = arrow?.SceneObject.GetComponentInParent<Canvas>();
        if (canvas != null) canvas.Enabled = false;
    }

    // ---------- the coin pool ----------

    private void BuildCoinPool()
    {
        var canvas = m_UICanvas.Transform;
        // A copy that never flies marks where the copies are made.
        var start = SceneObject.Copy(m_animateCoin, canvas);
        start.Name = "Coin start";
        start.SetActive(false);
        startTransform = start.Transform;
        for (int i = 0; i < coinsToanimate; i++)
        {
            var coin = SceneObject.Copy(m_animateCoin, canvas);
            coin.SetActive(false);
            m_coinFlights.Add(new CoinFlight(this, coin));
            coinsQueue.Enqueue(coin);
        }
    }

    private CoinFlight FlightOf(SceneObject coin)
    {
        for (int i = 0; i < m_coinFlights.Count; i++)
            if (m_coinFlights[i].Coin == coin) return m_coinFlights[i];
        throw new InvalidOperationException($"{coin.Name} is not a pooled coin.");
    }

    private void OnCoinLanded(SceneObject coin)
    {
        coin.SetActive(false);
        if (startTransform != null) coin.Transform.Position = startTransform.Position;
        coinsQueue.Enqueue(coin);
        AudioManager.Live?.PlayCoinLandSound();
    }

    /// <summary>One pooled coin and its landing handler.</summary>
    internal sealed class CoinFlight
    {
        private readonly UIManager _owner;

        public CoinFlight(UIManager owner, SceneObject coin)
        {
            _owner = owner;
            Coin = coin;
            Land = OnLanded;
        }

        public SceneObject Coin { get; }
        public Action Land { get; }

        private void OnLanded() => _owner.OnCoinLanded(Coin);
    }

    // ---------- text ----------

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    private string CountdownText(float time)
    {
        // Same tenths give the same "F1" text (rounded to even, as the format does); negative zero and NaN are formatted directly.
        double tenths = Math.Round(time * 10.0, MidpointRounding.ToEven);
        if (double.IsNaN(tenths) || Math.Abs(tenths) > 100000 || (time < 0f && tenths == 0)) return time.ToString("F1", CultureInfo.CurrentCulture);
        int key = (int)tenths;
        if (!m_countdownTexts.TryGetValue(key, out var text))
        {
            if (m_countdownTexts.Count > 2000) m_countdownTexts.Clear();
            text = time.ToString("F1", CultureInfo.CurrentCulture);
            m_countdownTexts[key] = text;
        }
        return text;
    }
}
