using Raylib_cs;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// An off-screen frame buffer with a chosen number of samples that the window draws into and resolves to the
/// screen at the end of the frame. The window itself can only be made with four samples; this gives the other
/// counts (two, eight) at run time, as far as the GPU allows.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    private uint _color, _depth;
    private uint _resolveFbo, _resolveColor;

    private MultisampleTarget(uint fbo, int width, int height, int samples)
    {
        Fbo = fbo;
        Width = width;
        Height = height;
        Samples = samples;
    }

    public uint Fbo { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public int Samples { get; }

    /// <summary>The most samples a frame buffer of this GPU can have.</summary>
    public static int MaxSamples => Math.Max(1, Gl.GetInteger(Gl.MaxSamples));

    /// <summary>A target of <paramref name="samples"/> samples (clamped to what the GPU offers), or null when the GPU
    /// cannot make one.</summary>
    public static MultisampleTarget? Create(int width, int height, int samples)
    {
        Rlgl.DrawRenderBatchActive();
        samples = Math.Clamp(samples, 1, MaxSamples);
        uint fbo = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        var t = new MultisampleTarget(fbo, width, height, samples);
        t._color = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(t._color);
        Gl.RenderbufferStorageMultisample(samples, Gl.Rgba8, width, height);
        Gl.FramebufferRenderbuffer(Gl.ColorAttachment0, t._color);
        t._depth = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(t._depth);
        Gl.RenderbufferStorageMultisample(samples, Gl.DepthComponent24, width, height);
        Gl.FramebufferRenderbuffer(Gl.DepthAttachment, t._depth);
        Gl.BindRenderbuffer(0);
        bool complete = Gl.FramebufferIsComplete();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (complete) return t;
        t.Dispose();
        return null;
    }

    /// <summary>Copies the finished frame to the window's own frame buffer, averaging the samples.</summary>
    /// <param name="screenIsMultisampled">The window's frame buffer has samples of its own: a copy between two
    /// multisampled buffers of different counts is not allowed, so the frame is resolved into a plain buffer first.</param>
    public void ResolveToScreen(bool screenIsMultisampled)
    {
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, Fbo);
        if (screenIsMultisampled)
        {
            EnsureResolveBuffer();
            Gl.BindFramebuffer(Gl.DrawFramebuffer, _resolveFbo);
            Gl.BlitFramebuffer(Width, Height, Gl.ColorBufferBit, Gl.Nearest);
            Gl.BindFramebuffer(Gl.ReadFramebuffer, _resolveFbo);
        }
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(Width, Height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private void EnsureResolveBuffer()
    {
        if (_resolveFbo != 0) return;
        _resolveFbo = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, _resolveFbo);
        _resolveColor = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(_resolveColor);
        Gl.RenderbufferStorageMultisample(0, Gl.Rgba8, Width, Height);
        Gl.FramebufferRenderbuffer(Gl.ColorAttachment0, _resolveColor);
        Gl.BindRenderbuffer(0);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, Fbo);
    }

    public void Dispose()
    {
        if (!Gl.ContextAlive) return;
        Gl.DeleteRenderbuffer(_color);
        Gl.DeleteRenderbuffer(_depth);
        Gl.DeleteRenderbuffer(_resolveColor);
        Gl.DeleteFramebuffer(Fbo);
        Gl.DeleteFramebuffer(_resolveFbo);
        _color = _depth = _resolveColor = _resolveFbo = 0;
        Fbo = 0;
    }
}
