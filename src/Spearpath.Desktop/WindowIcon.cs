/*
 * Loads the icon in steps, each guarding the next: existence and size before the read, the PNG
 * signature before the native decoder. The first step that fails returns its reason as text,
 * before the window is touched. The raylib window must already be open when this runs.
 */
using Raylib_cs;

namespace Spearpath.Desktop;

/// <summary>The window's icon, content/assets/ui/icon.png; a missing or broken one leaves the system's icon and says so once.</summary>
internal static class WindowIcon
{
    private const string RelativePath = "assets/ui/icon.png";
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; a file of exactly that size still passes.
    /// </summary>
    private const long MaximumBytes = 1 << 20;
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Sets the icon; a line for the log when it cannot, otherwise null.</summary>
    public static string? Apply(string contentRoot)
    {
        var path = Path.Combine(contentRoot, RelativePath);
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return $"No window icon: {RelativePath} is missing.";
            if (info.Length > MaximumBytes) return $"No window icon: {RelativePath} is larger than {MaximumBytes} bytes.";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"No window icon: {RelativePath} cannot be read ({e.Message}).";
        }
        // The length test comes first because AsSpan throws on fewer than 8 bytes, as with an
        // empty file.
        if (data.Length < PngSignature.Length || !data.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            return $"No window icon: {RelativePath} is not a PNG file.";
        var image = Raylib.LoadImageFromMemory(".png", data);
        if (!Raylib.IsImageValid(image)) return $"No window icon: {RelativePath} cannot be decoded.";
        // Raylib takes window icons only as 32-bit RGBA, so a PNG decoded to another layout is
        // converted in place.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        // The pixels are native memory the garbage collector does not free.
        Raylib.UnloadImage(image);
        return null;
    }
}
