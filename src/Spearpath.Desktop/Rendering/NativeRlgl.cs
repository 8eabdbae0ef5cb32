using System.Runtime.InteropServices;

namespace Spearpath.Desktop.Rendering;

/// <summary>The one rlgl call the Raylib-cs binding gets wrong: its BlitFramebuffer takes none of the native call's arguments.</summary>
internal static partial class NativeRlgl
{
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
