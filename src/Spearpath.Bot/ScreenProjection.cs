namespace Spearpath.Bot;

/// <summary>Where a world point shows on the screen, and whether it shows at all.</summary>
public static class ScreenProjection
{
    /// <summary>
    /// True when a projected point (pixels from the bottom-left, depth in z) lies in front of the
    /// camera beyond its near plane and inside the picture, <paramref name="margin"/> pixels in
    /// from its edges. A point behind the camera projects mirrored into the picture, so depth decides first.
    /// </summary>
    public static bool IsOnScreen(Vector3 screen, int width, int height, float nearClip, float margin = 0f)
    {
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y) || !float.IsFinite(screen.Z)) return false;
        if (screen.Z <= nearClip) return false;
        return screen.X >= margin && screen.X <= width - margin && screen.Y >= margin && screen.Y <= height - margin;
    }

    /// <summary>Projects <paramref name="world"/> with <paramref name="camera"/>; true when it shows on the screen.</summary>
    public static bool TryProject(Camera camera, Vector3 world, out Vector3 screen, float margin = 0f)
    {
        screen = camera.WorldToScreenPoint(world);
        return IsOnScreen(screen, Camera.ScreenWidth, Camera.ScreenHeight, camera.NearClip, margin);
    }
}
