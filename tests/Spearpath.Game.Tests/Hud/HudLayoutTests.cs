using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>
/// The real HUD laid out at many window sizes: with every text of play up at once (the start prompt,
/// the wave timer, a headshot, the aim prompt, god mode's countdown, the saving notice), and with each
/// screen that covers play (the two results, the pause menu, the settings), no two texts overlap.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public HudLayoutTests()
    {
        // A level with a wave timer.
        _game.WriteProfile(4);
        _game.Boot();
    }

    public void Dispose() => _game.Dispose();

    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 450 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 },
        { 1024, 768 }, { 800, 800 }, { 900, 1600 }, { 2560, 1080 }, { 3840, 1100 }, { 801, 457 },
    };

    private static SceneObject Hud => UIManager.Instance!.SceneObject;

    private static SceneObject Part(string path) => Hud.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException("no HUD part " + path);

    /// <summary>Every text of play shown at once, with texts as long as play gives them.</summary>
    private void ShowEverythingOfPlay()
    {
        var hud = UIManager.Instance!;
        hud.ShowTutorialText();
        hud.ShowProgressPanel();
        hud.SetEncourageText("HEADSHOT");
        hud.ShowAimText();
        hud.ShowPowerActivateButton();
        hud.ShowRemainingPowerTime(12.3f);
        hud.SetCurrentLevel(1234);
        hud.SetNextLevel(1235);
        hud.SetAvailableCoins(1234567);
        Part("Canvas/SaveNotice/Panel").SetActive(true);
        Part("Canvas/SaveNotice/Panel/Message").GetComponent<TextLabel>()!.Text = "Progress cannot be saved in /home/player/.local/share/spearpath: the disk is full.";
        var wave = FindWave();
        Assert.NotNull(wave);
        wave!.SetActive(true);
        // The game's name is up on the first start screen only, never beside the texts of play; it has its own case.
        Part("Canvas/TutorialPanel/Title").SetActive(false);
    }

    private static SceneObject? FindWave()
    {
        foreach (var root in Engine.Current.Scenes.ActiveScene.Roots)
            if (root.GetComponentInChildren<CountdownPanel>(true) is { } panel) return panel.SceneObject;
        return null;
    }

    private static List<TextLabel> VisibleTexts()
    {
        var labels = new List<TextLabel>();
        Engine.Current.Objects.FindAll(labels);
        return labels.FindAll(l => l.IsActiveAndEnabled && l.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text)
            && l.GetComponent<RectTransform>() != null && l.SceneObject.GetComponentInParent<LoadingScreen>() == null);
    }

    private void AssertNoTwoTextsOverlap(int width, int height, string what)
    {
        _game.Engine.SetScreenSize(width, height);
        _game.Step();
        var texts = VisibleTexts();
        Assert.True(texts.Count >= 4, $"{what}: only {texts.Count} texts are up");
        for (int i = 0; i < texts.Count; i++)
        {
            var a = texts[i].GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(a.X >= -0.5f && a.Y >= -0.5f && a.XMax <= width + 0.5f && a.YMax <= height + 0.5f,
                $"{what} at {width}x{height}: '{texts[i].Text}' ({a}) leaves the window");
            for (int j = i + 1; j < texts.Count; j++)
            {
                var b = texts[j].GetComponent<RectTransform>()!.ScreenRect;
                bool overlap = a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
                Assert.False(overlap, $"{what} at {width}x{height}: '{texts[i].Text}' ({a}) overlaps '{texts[j].Text}' ({b})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_texts_of_play_never_overlap(int width, int height)
    {
        ShowEverythingOfPlay();
        AssertNoTwoTextsOverlap(width, height, "play");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_first_start_screen_with_the_name_and_menu_never_overlaps(int width, int height)
    {
        var hud = UIManager.Instance!;
        hud.ShowTutorialText();
        hud.SetCurrentLevel(1234);
        hud.SetNextLevel(1235);
        hud.SetAvailableCoins(1234567);
        Assert.True(Part("Canvas/TutorialPanel/Title").ActiveInHierarchy);
        AssertNoTwoTextsOverlap(width, height, "start screen");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_texts_of_each_covering_screen_never_overlap(int width, int height)
    {
        var hud = UIManager.Instance!;
        hud.SetAvailableCoins(1234567);
        hud.ShowLevelComplete(10);
        AssertNoTwoTextsOverlap(width, height, "level complete");
        hud.HideLevelCompletePanel();

        hud.ShowGameOver();
        AssertNoTwoTextsOverlap(width, height, "level failed");
        hud.HideLevelFailedPanel();

        PauseMenu.Instance!.Open();
        AssertNoTwoTextsOverlap(width, height, "pause menu");
        PauseMenu.Instance!.OpenSettings();
        AssertNoTwoTextsOverlap(width, height, "settings");
        PauseMenu.Instance!.Resume();
    }
}
