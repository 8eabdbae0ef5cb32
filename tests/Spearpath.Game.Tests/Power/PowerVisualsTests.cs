/*
 * Checks that the screen effect and the spears' glow follow the power manager's events. Each test
 * copies templates into a fresh host, steps once so that their components start up, then drives
 * the manager directly, without a HUD. The results are read from the volume's weight and from a
 * float on each piece's draw material. Handlers run inside the manager's calls, so activation and
 * pausing can be checked without another step, while the warning pulse and the end of the
 * countdown need frames. Other tests count event handlers to show that unloaded scenes and hidden
 * or destroyed spears leave none behind.
 */
using System.Reflection;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Power;

public sealed class PowerVisualsTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly PowerManager _power;

    public PowerVisualsTests()
    {
        SceneObject.Create("Power").AddComponent<PowerManager>();
        _power = PowerManager.Instance!;
        // A warning window of one second, the last of the three seconds of god mode, which the
        // pulse tests rely on.
        _power.WarningTime = 1f;
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private static SceneObject Copy(string template) => SceneObject.Copy(Engine.Current.Content.GetTemplate(template), Vector3.Zero, Quaternion.Identity);

    private static PostProcessVolume Volume(SceneObject postFx) => postFx.GetComponent<PostProcessVolume>()!;

    /// <summary>
    /// Reads the material the piece is drawn with, so it sees the value the power handlers set for
    /// that one renderer.
    /// </summary>
    private static float Power(MeshRenderer piece) => piece.DrawMaterial!.GetFloat(UpdateSpearMaterial.PowerActivatedProperty);

    private static MeshRenderer[] Pieces(SceneObject spear) => spear.GetComponentsInChildren<MeshRenderer>();

    /// <summary>How many handlers of one of the power manager's events are methods of <paramref name="owner"/>.</summary>
    private int HandlersOf(string eventName, object owner)
    {
        // A field-like event keeps its handlers in a private field of the same name, which is null
        // while nobody listens and then counts as 0. An event with its own add and remove
        // accessors would have no such field, and this lookup would fail.
        var list = (Delegate?)typeof(PowerManager).GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_power);
        // Target is the instance a method is bound to, so only handlers that are methods of the
        // owner itself match, not lambdas that capture other variables.
        return list?.GetInvocationList().Count(d => ReferenceEquals(d.Target, owner)) ?? 0;
    }

    /// <summary>Fills the meter (five hits) and presses the power button.</summary>
    private void StartGodMode()
    {
        for (int i = 0; i < 5; i++) _power.AddToPowerAmount();
        _power.ActivateGodMode();
    }

    /// <summary>God mode started, and frames until the warning window opens.</summary>
    private void RunToWarning()
    {
        StartGodMode();
        // The window opens after 3 - 1 = 2 seconds, about 120 frames, so the cap of 400 is reached
        // only if the countdown stalls.
        Assert.True(_game.Host.StepUntil(() => _power.RemainingPowerTime <= _power.WarningTime, 400));
    }

    /// <summary>
    /// Worked from max(0, sin(25t)): pi/50 gives sin(pi/2) = 1, pi/150 gives sin(pi/6) = 0.5, and
    /// 0.2 gives sin(5), about -0.96, which is clamped to 0. The last two rows are half a period
    /// and a full period after the first peak.
    /// </summary>
    [Theory]
    [InlineData(Math.PI / 50, 1f)]
    [InlineData(0.2, 0f)]
    [InlineData(0.0, 0f)]
    [InlineData(Math.PI / 150, 0.5f)]
    [InlineData(Math.PI / 25 + Math.PI / 50, 0f)]
    [InlineData(2 * Math.PI / 25 + Math.PI / 50, 1f)]
    public void The_warning_pulse_is_a_clamped_sine_of_25_times_the_time_stamp(double time, float weight)
        => Assert.Equal(weight, PostFx.PulseWeight(time), 5);

    [Fact]
    public void God_mode_weights_the_look_and_lights_every_spear_in_the_same_frame_and_the_idle_state_clears_both()
    {
        var postFx = Copy("postfx");
        var spears = new[] { Copy("spear-model"), Copy("spear-model") };
        _game.Step();
        foreach (var piece in spears.SelectMany(Pieces))
            Assert.Equal("spear", piece.DrawMaterial!.Shader);

        StartGodMode();
        // No step since activation: the handlers have already run inside the call.
        Assert.Equal(1f, Volume(postFx).Weight);
        Assert.All(spears.SelectMany(Pieces), p => Assert.Equal(1f, Power(p)));

        Assert.True(_game.Host.StepUntil(() => !_power.IsPowerActivated, 400));
        Assert.Equal(0f, Volume(postFx).Weight);
        Assert.All(spears.SelectMany(Pieces), p => Assert.Equal(0f, Power(p)));
    }

    [Fact]
    public void In_the_warning_window_the_weight_follows_the_pulse_of_game_time_and_drops_to_0_when_god_mode_ends()
    {
        var postFx = Copy("postfx");
        _game.Step();
        RunToWarning();
        var seen = new List<float>();
        while (_power.IsPowerActivated)
        {
            // Compared before the next step, while the clock still shows the time the weight was
            // computed from.
            Assert.Equal(PostFx.PulseWeight(_game.Engine.Time.TimeAsDouble), Volume(postFx).Weight, 5);
            seen.Add(Volume(postFx).Weight);
            _game.Step();
        }
        // About four periods of a quarter second: both the bumps and the gaps between them show.
        Assert.Contains(seen, w => w > 0.9f);
        // A clamped sine is zero for about half of each period, so more than a third of the
        // samples must be exactly 0.
        Assert.True(seen.Count(w => w == 0f) > seen.Count / 3, string.Join(" ", seen));
        Assert.Equal(0f, Volume(postFx).Weight);
    }

    [Fact]
    public void A_negative_oscillation_time_holds_the_full_look_through_the_warning_window()
    {
        var postFx = Copy("postfx");
        // Sets the field by its name as a string, so the spelling must match the field's exactly.
        // A negative value switches the pulse off, and the weight stays at 1 until god mode ends.
        MemberTable.For(typeof(PostFx))["m_OsciilationTime"].Set(postFx.GetComponent<PostFx>()!, -1f);
        _game.Step();
        RunToWarning();
        while (_power.IsPowerActivated)
        {
            Assert.Equal(1f, Volume(postFx).Weight);
            _game.Step();
        }
        Assert.Equal(0f, Volume(postFx).Weight);
    }

    [Fact]
    public void Pausing_god_mode_clears_the_look_until_it_resumes()
    {
        var postFx = Copy("postfx");
        _game.Step();
        StartGodMode();
        // Twenty frames use a third of a second, which leaves about 2.67 seconds: enough to show a
        // pause and not an ending.
        _game.Step(20);
        _power.DisableGodMode();
        Assert.True(_power.RemainingPowerTime > 2f);
        Assert.Equal(0f, Volume(postFx).Weight);
        _game.Step(30);
        Assert.Equal(0f, Volume(postFx).Weight);
        _power.ActivateGodMode();
        Assert.Equal(1f, Volume(postFx).Weight);
    }

    [Fact]
    public void Without_an_object_tagged_PostFx_the_power_events_still_reach_the_spears_and_nothing_else_changes()
    {
        var postFx = Copy("postfx");
        // The tag has to change before the first step, because the component looks for its volume
        // by tag when it starts. It then holds none, and its handlers must do nothing instead of
        // throwing, or the spears' handlers might not be reached.
        postFx.Tag = "Untagged";
        var spear = Copy("spear-model");
        _game.Step();
        Assert.Null(postFx.GetComponent<PostFx>()!.Volume);

        StartGodMode();
        // 200 frames outlast the 180 of god mode. The activation below comes without a charge and
        // still raises the event, which lights the spears again.
        _game.Step(200);
        Assert.False(_power.IsPowerActivated);
        Assert.Equal(0f, Volume(postFx).Weight);
        _power.ActivateGodMode();
        Assert.All(Pieces(spear), p => Assert.Equal(1f, Power(p)));
        Assert.Equal(0f, Volume(postFx).Weight);
    }

    [Fact]
    public void A_level_s_look_stops_listening_when_its_scene_is_unloaded_and_the_next_level_s_takes_over()
    {
        Assert.True(_game.Host.Load("samples").Succeeded);
        _game.Step();
        var first = SceneObject.FindWithTag(PostFx.PostFxTag)!.GetComponent<PostFx>()!;
        Assert.Equal(1, HandlersOf(nameof(PowerManager.OnWarnActivated), first));

        // Loading another scene unloads the first one. The C# reference to its component stays
        // usable, so its handlers can still be counted.
        Assert.True(_game.Host.Load("debug-tools").Succeeded);
        _game.Step(2);
        Assert.Equal(0, HandlersOf(nameof(PowerManager.OnPowerActivated), first));
        Assert.Equal(0, HandlersOf(nameof(PowerManager.OnPowerDisabled), first));
        Assert.Equal(0, HandlersOf(nameof(PowerManager.OnWarnActivated), first));

        var next = SceneObject.FindWithTag(PostFx.PostFxTag)!;
        _power.ActivateGodMode();
        Assert.Equal(1f, Volume(next).Weight);
    }

    [Fact]
    public void A_hand_spear_hidden_and_shown_for_every_throw_keeps_one_subscription_per_piece()
    {
        var spear = Copy("spear-model");
        _game.Step();
        var blade = spear.Transform.Find("Blade")!.GetComponent<UpdateSpearMaterial>()!;
        // If hiding did not unsubscribe, each showing would add a handler, and four rounds would
        // leave five instead of one.
        for (int i = 0; i < 4; i++)
        {
            spear.SetActive(false);
            _game.Step();
            spear.SetActive(true);
            _game.Step();
        }
        Assert.Equal(1, HandlersOf(nameof(PowerManager.OnPowerActivated), blade));
        Assert.Equal(1, HandlersOf(nameof(PowerManager.OnPowerDisabled), blade));

        SceneObject.Destroy(spear);
        _game.Step();
        Assert.Equal(0, HandlersOf(nameof(PowerManager.OnPowerActivated), blade));
    }

    [Fact]
    public void A_spear_landing_while_god_mode_runs_leaves_its_look_and_the_spears_glow_on()
    {
        var postFx = Copy("postfx");
        var spear = Copy("spear-model");
        _game.Step();
        StartGodMode();
        _game.StepSeconds(0.5f);
        // The player's own spear striking the floor is a hit of the general branch.
        _power.AddToPowerAmount();
        _game.Step();
        Assert.True(_power.IsPowerActivated);
        Assert.Equal(1f, Volume(postFx).Weight);
        Assert.All(Pieces(spear), p => Assert.Equal(1f, Power(p)));
    }

    [Fact]
    public void A_spear_made_while_god_mode_runs_keeps_its_own_look_until_god_mode_stops()
    {
        StartGodMode();
        _game.Step();
        var thrown = Copy("spear-model");
        _game.Step(10);
        Assert.True(_power.IsPowerActivated);
        // Activation is not repeated for late subscribers, so a spear made after it stays at 0.
        Assert.All(Pieces(thrown), p => Assert.Equal(0f, Power(p)));

        var blade = thrown.Transform.Find("Blade")!;
        // Lit by hand, because the value is already 0 and the drop caused by the disabled event
        // would not show otherwise.
        blade.GetComponent<MeshRenderer>()!.DrawMaterial!.SetFloat(UpdateSpearMaterial.PowerActivatedProperty, 1f);
        _power.DisableGodMode();
        Assert.All(Pieces(thrown), p => Assert.Equal(0f, Power(p)));
    }

    [Fact]
    public void A_piece_whose_renderer_is_gone_ignores_the_power_events()
    {
        var spear = Copy("spear-model");
        _game.Step();
        var blade = spear.Transform.Find("Blade")!;
        // Only the renderer goes; the blade's material component stays and still hears the events.
        // The step lets the removal take effect before god mode starts, and Pieces then finds just
        // the renderers that are left.
        SceneObject.Destroy(blade.GetComponent<MeshRenderer>()!);
        _game.Step();
        StartGodMode();
        Assert.All(Pieces(spear), p => Assert.Equal(1f, Power(p)));
    }
}
