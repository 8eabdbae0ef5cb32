/*
 * Checks WindowControl as a go-between: game code leaves requests for size, fullscreen or quit,
 * and the host collects them and reports what the window really is. Size and fullscreen requests
 * are cleared when taken, while a quit request stays set. Fullscreen and IsReported follow Report,
 * not the request.
 */
namespace Spearpath.Platform.Tests.Core;

/// <summary>The game's requests to the window, as the host takes them.</summary>
public sealed class WindowControlTests
{
    /// <summary>
    /// Width and height are limited separately, to 800–7680 and 450–4320, so -5 by 100000 becomes
    /// 800 by 4320.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 1600, 900)]
    [InlineData(320, 240, 800, 450)]
    [InlineData(-5, 100000, 800, 4320)]
    [InlineData(int.MaxValue, int.MinValue, 7680, 450)]
    public void A_size_request_is_kept_to_the_window_range_and_taken_once(int width, int height, int takenWidth, int takenHeight)
    {
        var window = new WindowControl();
        window.RequestSize(width, height);
        Assert.True(window.TakeSizeRequest(out int w, out int h));
        Assert.Equal((takenWidth, takenHeight), (w, h));
        Assert.False(window.TakeSizeRequest(out _, out _));
    }

    [Fact]
    public void Fullscreen_is_asked_for_until_taken_and_then_reported_by_the_host()
    {
        var window = new WindowControl();
        Assert.False(window.IsReported);
        window.RequestFullscreen(true);
        Assert.True(window.FullscreenPending);
        // Asking does not change the reported state; that waits for Report.
        Assert.False(window.Fullscreen);
        Assert.True(window.TakeFullscreenRequest(out bool on));
        Assert.True(on);
        Assert.False(window.FullscreenPending);
        window.Report(true, 1920, 1080);
        Assert.True(window.Fullscreen && window.IsReported);
        Assert.False(window.TakeFullscreenRequest(out _));
    }

    /// <summary>
    /// A 0 by 0 screen counts as unknown and accepts 3840 by 2160. On a known screen an exact match
    /// fits, and one pixel more (1201 on 1200) does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3840, 2160, true)]
    [InlineData(1920, 1080, 1920, 1080, true)]
    [InlineData(1920, 1080, 2560, 1440, false)]
    [InlineData(1920, 1200, 1920, 1201, false)]
    public void A_size_fits_a_screen_of_known_size(int screenWidth, int screenHeight, int width, int height, bool fits)
    {
        var window = new WindowControl();
        window.Report(false, screenWidth, screenHeight);
        Assert.Equal(fits, window.Fits(width, height));
    }

    [Fact]
    public void A_quit_asked_for_stays_asked()
    {
        var window = new WindowControl();
        Assert.False(window.QuitRequested);
        window.RequestQuit();
        Assert.True(window.QuitRequested);
    }
}
