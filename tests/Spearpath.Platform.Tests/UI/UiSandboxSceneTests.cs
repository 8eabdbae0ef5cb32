/*
 * Loads the ui-sandbox scene at two window sizes, runs one frame and checks the HUD's Power
 * button, pointer queries and the main camera's pose against the scene as authored.
 */
namespace Spearpath.Platform.Tests.UI;

public sealed class UiSandboxSceneTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-data-").FullName;
    /// <summary>
    /// A file still in use must not fail a finished test, so an IOException during clean-up is
    /// dropped and the folder may stay behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_ui_sandbox_loads_and_its_widgets_sit_where_they_are_anchored(int width, int height)
    {
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = _data, LogToConsole = false, LogToFile = false, RethrowBehaviourErrors = true, ScreenWidth = width, ScreenHeight = height });
        var op = host.Load("ui-sandbox");
        Assert.Null(op.Error);
        host.Step();
        // Height alone gives the scale because both window sizes have the same proportions: 1 at
        // 720 and 1.5 at 1080.
        float s = height / 720f;

        var power = SceneObject.FindAllWithTag("Untagged").First(o => o.Name == "HUD").Transform.Find("Power")!.SceneObject;
        var rect = power.GetComponent<RectTransform>()!.ScreenRect;
        // At 1920×1080 the margin of 32 becomes 48, so the right edge is 1872, the bottom 48 and
        // the width 225.
        Assert.Equal(width - 32 * s, rect.XMax, 2);
        Assert.Equal(32 * s, rect.Y, 2);
        Assert.Equal(150 * s, rect.Width, 2);

        var ui = host.Engine.GetSystem<UiEventSystem>();
        Assert.True(ui.IsOverButton(rect.Center));
        // A point 100 reference pixels below the centre must be free of press targets, so the HUD
        // does not swallow presses meant for the scene.
        Assert.False(ui.IsPointerOverUi(new Vector2(width / 2f, height / 2f - 100 * s)));
        // The rig has moved the main camera to the virtual camera's pose.
        Assert.Equal(new Vector3(0, 4, -9), Camera.Main!.Transform.Position);
    }
}
