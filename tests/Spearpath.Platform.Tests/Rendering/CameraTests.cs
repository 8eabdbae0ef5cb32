/*
 * Checks how a camera maps world points to pixels and back, on a 1280 by 720 screen unless a test
 * resizes it. Each test builds its host first and then the shared camera at (0, 2, -10), which
 * looks along +Z.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private static Camera MakeCamera()
    {
        var o = SceneObject.Create("Cam");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = new Vector3(0, 2, -10);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void A_point_straight_ahead_lands_in_the_screen_centre_and_right_and_up_go_right_and_up()
    {
        using var host = _content.Host();
        var cam = MakeCamera();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Z carries the depth in front of the camera: the point at z = 0 is 10 units from the
        // camera at z = -10. A point behind it, as below, gives a negative depth.
        Assert.Equal(10f, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 3, 0));
        Assert.True(right.X > 640f && right.Y > 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, -20)).Z < 0f);
        Assert.Same(cam, Camera.Main);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 720f)]
    [InlineData(200f, 600f)]
    public void The_ray_through_a_pixel_projects_back_to_that_pixel(float x, float y)
    {
        using var host = _content.Host();
        var cam = MakeCamera();
        cam.Transform.Rotation = MathUtil.FromEuler(15, 20, 0);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // The distance 25 is free to choose, since every point along the ray must fall on the same
        // pixel.
        var p = cam.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }

    [Fact]
    public void Projection_follows_the_window_size()
    {
        using var host = _content.Host();
        var cam = MakeCamera();
        // Resized after the camera exists, so a projection fixed at creation would still give 640
        // and 360.
        host.Engine.SetScreenSize(1920, 1080);
        var c = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(960f, c.X, 2);
        Assert.Equal(540f, c.Y, 2);
    }
}
