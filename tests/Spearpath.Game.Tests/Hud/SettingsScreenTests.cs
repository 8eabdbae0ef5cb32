/*
 * Works the settings screen as a player would, by dragging along the sliders and clicking the step
 * buttons. The constructor boots the game and opens the screen, so each test begins with it
 * showing. Row and Part find the controls by name, Along turns a fraction of a bar into a window
 * point, and Drag plays the mouse through such points. Results are read from the store, the row's
 * own label, the audio system and the saved file.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>The settings screen's sliders, worked with the mouse through the UI, and its buttons at their limits.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public SettingsScreenTests()
    {
        _game.Boot();
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120), "the loading overlay stayed");
        _game.Click(PauseMenu.Instance!.StartSettingsButton!);
        Assert.True(Settings.IsShowing);
    }

    public void Dispose() => _game.Dispose();

    private static SettingsScreen Settings => PauseMenu.Instance!.Settings!;
    private static GameSettings Current => SettingsStore.Instance!.Current;

    /// <summary>
    /// Rows are looked up by reflection among the public fields of SettingsScreen. Renaming a field
    /// there still compiles, but the strings used here then fail at run time.
    /// </summary>
    private static SceneObject Row(string name) => (SceneObject)typeof(SettingsScreen).GetField(name)!.GetValue(Settings)!;
    private static T Part<T>(string row, string part) where T : Component => Row(row).Transform.Find(part)!.SceneObject.GetComponent<T>()!;
    private static string Shown(string row) => Part<TextLabel>(row, "Value").Text;

    /// <summary>The window pixel at a fraction along a row's bar, on its middle line.</summary>
    private static Vector2 Along(string row, float fraction)
    {
        // The fraction is not held to 0 to 1. On a bar at X 100 and 200 wide, 0.3 gives 160 and -1
        // gives -100, which is how a test points past an end.
        var bar = Part<RectTransform>(row, "Bar").ScreenRect;
        return new Vector2(bar.X + fraction * bar.Width, bar.Y + bar.Height / 2f);
    }

    /// <summary>Presses at one point, drags through the others a frame each, and lets go at the last.</summary>
    private void Drag(params Vector2[] points)
    {
        // The pointer is in place before the button goes down, so the press lands on the first
        // point and decides which slider the drag belongs to.
        _game.Input.MoveMouse(points[0]);
        _game.Input.SetMouseButton(MouseButton.Left, true);
        _game.Step();
        for (int i = 1; i < points.Length; i++)
        {
            _game.Input.MoveMouse(points[i]);
            _game.Step();
        }
        _game.Input.SetMouseButton(MouseButton.Left, false);
        _game.Step();
    }

    [Fact]
    public void Dragging_a_volume_slider_sets_the_volume_where_the_pointer_is_and_saves_it()
    {
        Drag(Along("MasterVolumeRow", 0.9f), Along("MasterVolumeRow", 0.6f), Along("MasterVolumeRow", 0.3f));
        // The tolerance of 0.011 lets the volume miss by one percentage point, so 0.29 and 0.31
        // pass; the label must still read exactly 30%.
        Assert.Equal(0.3f, Current.MasterVolume, 0.011f);
        Assert.Equal("30%", Shown("MasterVolumeRow"));
        Assert.Equal(0.3f, _game.Engine.GetSystem<AudioSystem>().MasterVolume, 0.011f);
        Assert.Equal(0.3f, Part<Image>("MasterVolumeRow", "Bar").FillAmount, 0.011f);
        var saved = GameSettings.FromJson(File.ReadAllBytes(Path.Combine(_game.DataDirectory, SettingsStore.FileName)));
        Assert.Equal(Current, saved);

        // Past the ends, and off the row, the drag holds to the ends.
        var start = Along("EffectsVolumeRow", 0.5f);
        // The last point lies far outside the row, yet the drag still belongs to the slider it was
        // pressed on and stops at 0.
        Drag(start, start + new Vector2(-50f, 0f), start + new Vector2(-2000f, -300f));
        Assert.Equal(0f, Current.EffectsVolume);
        Assert.Equal("0%", Shown("EffectsVolumeRow"));
        Drag(Along("EffectsVolumeRow", 0.2f), start + new Vector2(3000f, 80f));
        Assert.Equal(1f, Current.EffectsVolume);
    }

    [Fact]
    public void The_knob_follows_the_value()
    {
        Drag(Along("MasterVolumeRow", 0.5f), Along("MasterVolumeRow", 0.25f));
        var knob = Part<RectTransform>("MasterVolumeRow", "Knob").ScreenRect.Center;
        Assert.Equal(Along("MasterVolumeRow", 0.25f).X, knob.X, 1.5f);
    }

    [Theory]
    [InlineData(0f, "0.25×")]
    [InlineData(0.44f, "1.25×")]
    [InlineData(1f, "4.0×")]
    public void Dragging_the_sensitivity_slider_picks_the_nearest_step(float fraction, string shown)
    {
        // Starting at 0.6 makes each case move the slider. The steps are not spread evenly by
        // value: 0.44 of the way from 0.25 to 4 would be 1.9, but the step picked there is 1.25.
        Drag(Along("SensitivityRow", 0.6f), Along("SensitivityRow", fraction));
        Assert.Equal(shown, Shown("SensitivityRow"));
        // "0.0#" keeps one decimal and adds a second only when needed: 4 gives 4.0 and 1.25 stays
        // 1.25.
        Assert.Equal(shown, Current.MouseSensitivity.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture) + "×");
    }

    [Fact]
    public void A_button_at_its_limit_looks_and_works_disabled()
    {
        // The defaults: both volumes at 100 %.
        var up = Part<Button>("MasterVolumeRow", "Up");
        var down = Part<Button>("MasterVolumeRow", "Down");
        Assert.False(up.Interactable);
        Assert.True(down.Interactable);
        Assert.Equal(up.DisabledTint, up.CurrentTint);
        Assert.True(up.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Color.A < 0.5f);
        Assert.Equal(1f, down.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Color.A);

        // Ending one bar's width left of the bar takes the volume to 0, so the two buttons change
        // places: down is now the disabled one.
        Drag(Along("MasterVolumeRow", 0.5f), Along("MasterVolumeRow", -1f));
        Assert.False(down.Interactable);
        Assert.True(up.Interactable);
        // A click on the disabled button must leave 0 as it is, while one click up adds 0.1.
        _game.Click(down);
        Assert.Equal(0f, Current.MasterVolume);
        _game.Click(up);
        Assert.Equal(0.1f, Current.MasterVolume, 0.001f);
        Assert.True(down.Interactable);

        // Clicks that come after the top step is reached land on a disabled button and must leave
        // 4.0 standing.
        for (int i = 0; i < 12; i++) _game.Click(Part<Button>("SensitivityRow", "Up"));
        Assert.Equal("4.0×", Shown("SensitivityRow"));
        Assert.False(Part<Button>("SensitivityRow", "Up").Interactable);
        Assert.True(Part<Button>("SensitivityRow", "Down").Interactable);
    }

    [Theory]
    [InlineData("MasterVolumeRow")]
    [InlineData("EffectsVolumeRow")]
    [InlineData("SensitivityRow")]
    [InlineData("WindowSizeRow")]
    public void Every_part_of_a_row_keeps_clear_of_the_row_edge(string row)
    {
        var edge = Row(row).GetComponent<RectTransform>()!.ScreenRect;
        // ScreenRect is in window pixels, so the margin scales with the row: 8 for a row 56 high,
        // 16 for one of 112.
        float margin = 8f * edge.Height / 56f;
        foreach (var child in Row(row).Transform.Children)
        {
            var r = child.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // Only the left and right edges are compared; a part may reach the row's top or
            // bottom.
            Assert.True(r.X >= edge.X + margin && r.XMax <= edge.XMax - margin, $"{row}/{child.SceneObject.Name} ({r}) touches the row's edge ({edge})");
        }
    }
}
