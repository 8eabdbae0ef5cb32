/*
 * Boots the real HUD on a saved profile, puts chosen texts or threat badges on screen, and
 * compares their screen rectangles at a list of window sizes. The theories first bring the HUD
 * into a state through UIManager, PauseMenu or a handful of flyers, then hand over to one shared
 * check that resizes the window, steps a frame and compares the visible texts pair by pair. That
 * order matters, because rectangles are read only after a frame has run at the new size. The HUD
 * is reached through static instances, so the host has to be booted before any helper here is
 * used.
 */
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
        // The profile is written before the boot, so that the game starts on level 4 and its scene
        // holds the CountdownPanel that FindWave looks for.
        _game.Boot();
    }

    public void Dispose() => _game.Dispose();

    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 450 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 },
        { 1024, 768 }, { 800, 800 }, { 900, 1600 }, { 2560, 1080 }, { 3840, 1100 }, { 801, 457 },
    };

    private static SceneObject Hud => UIManager.Instance!.SceneObject;

    /// <summary>
    /// Throws with the path in the message, so a renamed or moved HUD object shows up as a named
    /// missing part and not as a bare null failure.
    /// </summary>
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
        // The countdown is switched on by hand, so its text is up without a wave having to run.
        wave!.SetActive(true);
        // The game's name is up on the first start screen only, never beside the texts of play; it has its own case.
        Part("Canvas/TutorialPanel/Title").SetActive(false);
    }

    /// <summary>
    /// Searches from the scene's roots, not from the HUD, and returns the panel's own object, or
    /// null when no root holds one.
    /// </summary>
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
        // Keeps only labels that can take part in an overlap: switched on, with something written,
        // and with a RectTransform to measure. Labels under a LoadingScreen are left out, since
        // that screen lies over the others.
        return labels.FindAll(l => l.IsActiveAndEnabled && l.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text)
            && l.GetComponent<RectTransform>() != null && l.SceneObject.GetComponentInParent<LoadingScreen>() == null);
    }

    private void AssertNoTwoTextsOverlap(int width, int height, string what)
    {
        _game.Engine.SetScreenSize(width, height);
        _game.Step();
        var texts = VisibleTexts();
        // Guards against an empty pass: with no texts up, the loops below would find nothing to
        // compare and succeed.
        Assert.True(texts.Count >= 4, $"{what}: only {texts.Count} texts are up");
        for (int i = 0; i < texts.Count; i++)
        {
            var a = texts[i].GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(a.X >= -0.5f && a.Y >= -0.5f && a.XMax <= width + 0.5f && a.YMax <= height + 0.5f,
                $"{what} at {width}x{height}: '{texts[i].Text}' ({a}) leaves the window");
            for (int j = i + 1; j < texts.Count; j++)
            {
                var b = texts[j].GetComponent<RectTransform>()!.ScreenRect;
                // Half a pixel of intrusion is forgiven for rounding. If a ends at x = 100, a b
                // starting at 99.6 counts as beside it, while one starting at 99.4 overlaps if
                // their heights cross too.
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
        // Makes sure the title really is up, since the case with the texts of play switches it off
        // and this one is there to cover it.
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
        // Each result is hidden before the next screen opens, or its texts would be measured
        // against those of the next.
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

    /// <summary>Flyers closing in from above the view (off its top edge, two nearly at one point) and off to the right.</summary>
    private static List<SceneObject> FlyersAtTheEdges()
    {
        var player = SceneObject.FindWithTag("Player")!;
        var movement = player.GetComponent<Movement>()!;
        var eye = Camera.Main!.Transform;
        var flyers = new List<SceneObject>();
        // Offsets from the camera in metres. 14 up at 16 ahead is about 41 degrees above the
        // view's axis, and 28 right at 9 ahead about 72 degrees to the side. The second and third
        // flyers are only about 0.63 apart, so their badges compete for one spot.
        foreach (var (right, up, ahead) in new[] { (-3f, 14f, 16f), (0f, 14f, 16f), (0.6f, 14.2f, 16f), (28f, 1f, 9f) })
        {
            // Built from the camera's own axes, so the flyers keep their place in the view
            // whichever way the level makes it face.
            var at = eye.Position + eye.Right * right + eye.Up * up + eye.Forward * ahead;
            var flyer = PlayStage.Copy("flyer", at);
            flyer.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(eye.Position - at), Vector3.UnitY);
            movement.AddEnemyToList(flyer);
            flyers.Add(flyer);
        }
        return flyers;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Threat_badges_at_the_edges_keep_below_the_top_row_and_clear_of_the_HUD_and_each_other(int width, int height)
    {
        var hud = UIManager.Instance!;
        hud.HideTutorialText();
        hud.SetEncourageText("HEADSHOT");
        hud.ShowRemainingPowerTime(12.3f);
        hud.SetAvailableCoins(1234567);
        GameManager.Instance!.StartLevel = true;
        _game.Engine.SetScreenSize(width, height);
        FlyersAtTheEdges();
        _game.Step(2);

        var marks = SceneObject.FindWithTag("Player")!.GetComponentInChildren<ThreatMarker>()!;
        var badges = marks.m_Markers.Where(m => m.SceneObject.ActiveInHierarchy).Select(m => m.ScreenRect).ToList();
        // Four flyers are placed and three badges are enough, but fewer would leave the pair
        // checks with little to prove.
        Assert.True(badges.Count >= 3, $"at {width}x{height}: only {badges.Count} badges are up");
        // Y grows upwards, so the smallest Y is the lowest bottom edge of the three parts. With
        // bottoms at 650, 655 and 660 the limit is 650, and a badge may reach 650.5.
        float topRow = new[] { "Canvas/ProgressPanel", "Canvas/Coins", "Canvas/PauseButton" }
            .Min(path => Part(path).GetComponent<RectTransform>()!.ScreenRect.Y);
        var hudParts = new[] { "Canvas/ProgressPanel", "Canvas/Coins", "Canvas/PauseButton", "Canvas/PowerButton", "Canvas/EncourageText" }
            .Select(path => (path, rect: Part(path).GetComponent<RectTransform>()!.ScreenRect)).ToList();
        // Captions have rectangles of their own, which may reach past the badge's, so they are
        // held to the same HUD limits. Empty ones show nothing and are skipped.
        var captions = marks.m_Markers.Where(m => m.SceneObject.ActiveInHierarchy)
            .Select(m => m.Transform.Find("Caption")!.GetComponent<TextLabel>()!)
            .Where(c => c.Text.Length > 0).Select(c => c.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var all = badges.Concat(captions).ToList();
        foreach (var r in all)
        {
            Assert.True(r.YMax <= topRow + 0.5f, $"at {width}x{height}: a badge ({r}) reaches into the HUD's top row (from {topRow})");
            foreach (var (path, part) in hudParts)
                Assert.False(Overlaps(r, part), $"at {width}x{height}: a badge ({r}) overlaps {path} ({part})");
        }
        for (int i = 0; i < badges.Count; i++)
            for (int j = i + 1; j < badges.Count; j++)
                Assert.False(Overlaps(badges[i], badges[j]), $"at {width}x{height}: badges {badges[i]} and {badges[j]} overlap");
        // Steps one more frame and then compares the captions with each other and with the HUD's
        // texts, which the badge loop above does not do.
        AssertNoTwoTextsOverlap(width, height, "threat badges");
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
