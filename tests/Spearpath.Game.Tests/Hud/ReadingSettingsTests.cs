/*
 * Follows the reading settings from the screen's buttons to the store, the UI and settings.json,
 * then checks which values the parser refuses and what GoreFilter does to a blood effect. The
 * screen test goes by mouse from the start screen through the settings to the reading screen. The
 * gore test skips the screens and changes the store directly.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>Reading and comfort: the text size reaches the UI at once and is kept; reduced gore turns blood to dust and nothing else.</summary>
public sealed class ReadingSettingsTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_reading_screen_steps_the_text_size_to_200_percent_and_keeps_it()
    {
        _game.Boot();
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120));
        var settings = PauseMenu.Instance!.Settings!;
        _game.Click(PauseMenu.Instance!.StartSettingsButton!);
        _game.Click(settings.ReadingButton!);
        var reading = settings.Reading!;
        Assert.True(reading.IsShowing);
        var up = reading.TextSizeRow!.Transform.Find("Up")!.SceneObject.GetComponent<Button>()!;
        // Six presses must end at 200 %, the top of the range the parser accepts. The store holds
        // a factor where the screen and the file speak in percent, so 200 % is 2.
        for (int i = 0; i < 6; i++) _game.Click(up);
        Assert.Equal(2f, SettingsStore.Instance!.Current.TextScale);
        Assert.Equal(2f, _game.Engine.GetSystem<UiEventSystem>().TextScale);
        Assert.Equal("200%", reading.TextSizeRow.Transform.Find("Value")!.SceneObject.GetComponent<TextLabel>()!.Text);
        _game.Click(reading.ContrastRow!.Transform.Find("Toggle")!.SceneObject.GetComponent<Button>()!);
        _game.Click(reading.GoreRow!.Transform.Find("Toggle")!.SceneObject.GetComponent<Button>()!);
        // The file is read before BACK is clicked, so each change has to be saved as it is made
        // and not on leaving the screen.
        var saved = GameSettings.FromJson(File.ReadAllBytes(Path.Combine(_game.DataDirectory, "settings.json")));
        Assert.Equal((2f, true, true), (saved.TextScale, saved.HighContrastEnemies, saved.ReducedGore));
        _game.Click(reading.BackButton!);
        Assert.True(settings.IsShowing && !reading.IsShowing);
    }

    /// <summary>
    /// The first two rows fail for different reasons: 250 is whole but out of range, 150.5 is in
    /// range but not whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "textSize": 250 }""", "'textSize' is 250, outside 100 to 200")]
    [InlineData("""{ "textSize": 150.5 }""", "'textSize' must be a whole percentage from 100 to 200")]
    [InlineData("""{ "reducedGore": "yes" }""", "'reducedGore' must be true or false")]
    public void Reading_values_the_game_cannot_use_are_refused_saying_why(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.FromJson(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_gore_turns_a_splash_to_dust_and_leaves_it_otherwise_the_same(bool reduced)
    {
        _game.Boot();
        var store = SettingsStore.Instance!;
        // Apply is handed the effect alone, so the setting must be in the store before the call.
        store.Change(store.Current with { ReducedGore = reduced });
        var template = _game.Engine.Content.GetTemplate("fx-splash");
        var fx = SceneObject.Copy(template, Vector3.Zero, Quaternion.Identity);
        // ToArray reads the values now; left as a lazy query, it would read them after Apply and
        // compare the effect with itself.
        var before = fx.GetComponentsInChildren<ParticleSystem>(true).Select(p => (p.StartColor, p.StartSize, p.StartSpeed)).ToArray();
        GoreFilter.Apply(fx);
        var after = fx.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < after.Length; i++)
        {
            Assert.Equal((before[i].StartSize, before[i].StartSpeed), (after[i].StartSize, after[i].StartSpeed));
            // Dust is judged by red and green lying close together: 0.6 and 0.55 pass, 0.6 and 0.1
            // count as still red.
            if (reduced) Assert.True(MathF.Abs(after[i].StartColor.R - after[i].StartColor.G) < 0.1f, "still red");
            else Assert.Equal(before[i].StartColor, after[i].StartColor);
        }
    }
}
