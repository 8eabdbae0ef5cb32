/*
 * Resolves native OpenGL functions at run time into typed function pointers, which
 * MultisampledTarget calls to build, bind and free its framebuffer. Load picks a name lookup for
 * the running system through Finder, the constructor runs each name through it, and Complete
 * decides whether the result may be handed out. Missing functions travel as 0 through every step,
 * so a failed lookup ends in a null from Load rather than an exception. A GL context must be
 * current before Load runs, because the Windows lookup answers only for the current context.
 */
using System.Runtime.InteropServices;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The GL calls a multisampled off-screen target needs and rlgl does not offer (textures and
/// renderbuffers with samples), looked up from the system's GL once a context is current.
/// </summary>
internal sealed unsafe class GlMultisample
{
    /// <summary>
    /// Each signature lists the native parameters in order with the return type last. Nothing
    /// checks it against the real function, so a wrong type or count corrupts the call instead of
    /// failing to compile.
    /// </summary>
    public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers, DeleteFramebuffers, GenRenderbuffers, DeleteRenderbuffers, GenTextures, DeleteTextures;
    public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer, BindTexture;
    public readonly delegate* unmanaged<uint, void> ActiveTexture;
    /// <summary>
    /// The final byte is GL's one-byte boolean for fixed sample locations; MultisampledTarget
    /// passes 1.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, int, int, byte, void> TexImage2DMultisample;
    public readonly delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus;

    /// <summary>
    /// Stores whatever the lookup gives, a null pointer included; Load tests the instance before
    /// anyone else sees it.
    /// </summary>
    private GlMultisample(Func<string, nint> find)
    {
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)find("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)find("glDeleteFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)find("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)find("glDeleteRenderbuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)find("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)find("glBindRenderbuffer");
        GenTextures = (delegate* unmanaged<int, uint*, void>)find("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)find("glDeleteTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)find("glBindTexture");
        ActiveTexture = (delegate* unmanaged<uint, void>)find("glActiveTexture");
        TexImage2DMultisample = (delegate* unmanaged<uint, int, uint, int, int, byte, void>)find("glTexImage2DMultisample");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)find("glFramebufferTexture2D");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)find("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)find("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)find("glCheckFramebufferStatus");
    }

    /// <summary>
    /// A newly added pointer has to be tested here too, or Load could return an instance whose call
    /// jumps to address zero.
    /// </summary>
    private bool Complete => GenFramebuffers != null && DeleteFramebuffers != null && GenRenderbuffers != null && DeleteRenderbuffers != null
        && BindFramebuffer != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null
        && FramebufferRenderbuffer != null && CheckFramebufferStatus != null && GenTextures != null && DeleteTextures != null
        && BindTexture != null && ActiveTexture != null && TexImage2DMultisample != null && FramebufferTexture2D != null;

    /// <summary>The entry points of the current context's GL, or null when one is missing.</summary>
    public static GlMultisample? Load()
    {
        var find = Finder();
        if (find == null) return null;
        var gl = new GlMultisample(find);
        return gl.Complete ? gl : null;
    }

    // Linux and Windows hand out GL 3 functions through their context's lookup (Windows' library
    // exports only the GL 1.1 ones itself); macOS exports them all from the framework.
    private static Func<string, nint>? Finder()
    {
        // The library handle is kept open on purpose of use: the returned function captures it,
        // and the resolved pointers are valid only while the library stays loaded.
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var glx))
            return name => Lookup(glx, name) is var f && f != 0 ? f : Export(gl, name);
        // For example, glBindTexture is a GL 1.1 function, so the context lookup yields 0 and the
        // library's own export supplies it.
        if (OperatingSystem.IsWindows() && NativeLibrary.TryLoad("opengl32.dll", out var wgl)
            && NativeLibrary.TryGetExport(wgl, "wglGetProcAddress", out var wglLookup))
            return name => Lookup(wglLookup, name) is var f && f != 0 ? f : Export(wgl, name);
        if (OperatingSystem.IsMacOS() && NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var framework))
            return name => Export(framework, name);
        // Reached on other systems, and when the library or its lookup function cannot be found.
        return null;
    }

    /// <summary>
    /// Turns a missing export into 0, the same "not found" value Lookup gives.
    /// </summary>
    private static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var f) ? f : 0;

    private static nint Lookup(nint lookup, string name)
    {
        // The native side reads up to a zero byte, which GetBytes does not add by itself.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        // Pinning keeps the garbage collector from moving the array while native code reads it.
        fixed (byte* p = bytes)
        {
            nint f = ((delegate* unmanaged<byte*, nint>)lookup)(p);
            // Windows' lookup answers 1, 2, 3 or -1 for some names it does not have.
            return f is >= -1 and <= 3 ? 0 : f;
        }
    }
}
