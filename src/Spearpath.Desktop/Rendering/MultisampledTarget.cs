using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// An off-screen target with four samples per pixel (colour and depth) that the 3D scene is drawn
/// into, then either resolved into the window (the samples averaged) or read sample by sample by
/// a full-screen pass that writes the window. The window itself stays single-sampled, so such a
/// pass writes each pixel once.
/// </summary>
public sealed unsafe class MultisampledTarget : IDisposable
{
    public const int Samples = 4;
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint Texture2DMultisample = 0x9100, Texture0 = 0x84C0;
    private const uint Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    private const int ColorBufferBit = 0x4000;

    private readonly GlMultisample _gl;
    private uint _framebuffer, _colour, _depth;

    private MultisampledTarget(GlMultisample gl) => _gl = gl;

    /// <summary>A target for the current GL context, or null when its GL cannot make one.</summary>
    public static MultisampledTarget? TryCreate()
    {
        var gl = GlMultisample.Load();
        if (gl == null) return null;
        var target = new MultisampledTarget(gl);
        if (target.Allocate(64, 64)) return target;
        target.Dispose();
        return null;
    }

    /// <summary>The colour samples as a multisampled texture (GLSL sampler2DMS).</summary>
    public uint ColourTexture => _colour;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Draws from here on go into the target, sized to the given pixels (remade when the window's size changed).</summary>
    public void Begin(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (width != Width || height != Height) Allocate(Math.Max(1, width), Math.Max(1, height));
        _gl.BindFramebuffer(Framebuffer, _framebuffer);
    }

    /// <summary>Averages the samples into a framebuffer of the same size (0: the window) and leaves that one bound for drawing.</summary>
    public void ResolveTo(uint framebuffer)
    {
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(ReadFramebuffer, _framebuffer);
        _gl.BindFramebuffer(DrawFramebuffer, framebuffer);
        NativeRlgl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
        _gl.BindFramebuffer(Framebuffer, framebuffer);
    }

    /// <summary>Binds the colour samples to a texture unit for a shader's sampler2DMS (unit 0 stays raylib's).</summary>
    public void BindColour(int unit)
    {
        _gl.ActiveTexture(Texture0 + (uint)unit);
        _gl.BindTexture(Texture2DMultisample, _colour);
        _gl.ActiveTexture(Texture0);
    }

    private bool Allocate(int width, int height)
    {
        Release();
        uint id;
        _gl.GenFramebuffers(1, &id); _framebuffer = id;
        _gl.GenTextures(1, &id); _colour = id;
        _gl.GenRenderbuffers(1, &id); _depth = id;
        _gl.BindTexture(Texture2DMultisample, _colour);
        _gl.TexImage2DMultisample(Texture2DMultisample, Samples, Rgba8, width, height, 1);
        _gl.BindTexture(Texture2DMultisample, 0);
        _gl.BindRenderbuffer(Renderbuffer, _depth);
        _gl.RenderbufferStorageMultisample(Renderbuffer, Samples, Depth24, width, height);
        _gl.BindRenderbuffer(Renderbuffer, 0);
        _gl.BindFramebuffer(Framebuffer, _framebuffer);
        _gl.FramebufferTexture2D(Framebuffer, ColorAttachment0, Texture2DMultisample, _colour, 0);
        _gl.FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, _depth);
        bool complete = _gl.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        _gl.BindFramebuffer(Framebuffer, 0);
        Width = width;
        Height = height;
        return complete;
    }

    private void Release()
    {
        if (_framebuffer == 0) return;
        uint id = _framebuffer; _gl.DeleteFramebuffers(1, &id);
        id = _colour; _gl.DeleteTextures(1, &id);
        id = _depth; _gl.DeleteRenderbuffers(1, &id);
        _framebuffer = _colour = _depth = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
