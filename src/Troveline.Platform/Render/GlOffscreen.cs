/*
 * Sets up a hidden window, a GL context and two framebuffers, so a frame can be rendered and read
 * back without a visible window. A frame goes BeginFrame, drawing, then ReadFrame, which resolves
 * the multisampled image into a plain texture and copies that to memory. Instances share SDL's
 * video subsystem through a locked static count: the first starts it and the last one released
 * shuts it down. Resize replaces the framebuffers but keeps the window and context.
 */
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Troveline.Platform.Render;

/// <summary>A GL 3.3 core context on a hidden SDL window (SDL's offscreen driver over EGL when there is no display),
/// with its own framebuffer to draw a frame into and read back: for tests, benchmarks and image tools that need
/// real rendering without the app's window. One per thread that uses it; the context stays current on the creating
/// thread.</summary>
public sealed unsafe class GlOffscreen : IDisposable
{
    private static readonly object _sdlLock = new();
    /// <summary>
    /// Number of instances holding the video subsystem; read and changed only under _sdlLock.
    /// </summary>
    private static int _sdlUsers;
    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private uint _fbo, _color, _depth;
    private uint _resolveFbo, _resolveTex;

    /// <param name="forceOffscreen">Use SDL's offscreen driver even when a display is present.</param>
    public GlOffscreen(int width, int height, int samples = 4, bool forceOffscreen = true)
    {
        lock (_sdlLock)
        {
            // Hints take effect only if set before the subsystem starts. A later instance
            // therefore shares the driver already running, whatever its own forceOffscreen says.
            if (_sdlUsers == 0)
            {
                if (forceOffscreen || Environment.GetEnvironmentVariable("DISPLAY") is null or "")
                    SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
                // The GLX path crashes with Skia's GL interface; EGL works everywhere.
                SDL_SetHint("SDL_VIDEO_FORCE_EGL", "1");
                if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
                    throw new InvalidOperationException($"SDL could not start its video subsystem: {SDL_GetError()}. On Debian install libegl1 libegl-mesa0 libgl1-mesa-dri libopengl0.");
            }
            // Counted only after a successful start, so a failed SDL_InitSubSystem leaves the
            // count at zero and the next instance tries again.
            _sdlUsers++;
        }
        // Attributes must be set before the window and context are created, because SDL reads them
        // at that point.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        // The 64 by 64 size does not limit the frame, which is drawn into a framebuffer of its own
        // size.
        _window = SDL_CreateWindow("offscreen", 64, 64, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        // The error text is taken before Release, whose own SDL calls could replace it. Release
        // also gives back the count taken above.
        if (_window == null) { var e = SDL_GetError(); Release(); throw new InvalidOperationException($"SDL could not create a GL window: {e}"); }
        _context = SDL_GL_CreateContext(_window);
        if (_context == null) { var e = SDL_GetError(); Release(); throw new InvalidOperationException($"SDL could not create a GL 3.3 core context: {e}"); }
        SDL_GL_MakeCurrent(_window, _context);
        // Function pointers are looked up through SDL, which needs the context to be current
        // already.
        Gl = GL.GetApi(name => (nint)SDL_GL_GetProcAddress(name));
        Resize(width, height, samples);
    }

    public GL Gl { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    public string Renderer => Gl.GetStringS(StringName.Renderer) ?? "unknown";

    public void MakeCurrent() => SDL_GL_MakeCurrent(_window, _context);

    /// <summary>Re-creates the frame's framebuffer at a new size.</summary>
    public void Resize(int width, int height, int samples)
    {
        // Does nothing on the constructor's first call, when _fbo is still 0.
        DeleteFramebuffers();
        Width = width;
        Height = height;
        Gl.GetInteger((GetPName)0x8D57 /* GL_MAX_SAMPLES */, out int max);
        // With a GPU limit of 4, a request for 8 gives 4 and a request for 0 gives 1. The inner
        // Max keeps the upper bound from falling below 1, which would make Clamp throw.
        Samples = Math.Clamp(samples, 1, Math.Max(1, max));
        _fbo = Gl.GenFramebuffer();
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        _color = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _color);
        Gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Rgba8, (uint)width, (uint)height);
        Gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _color);
        _depth = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
        // Uses the same sample count as the colour buffer; a framebuffer whose attachments differ
        // in samples is incomplete.
        Gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Depth24Stencil8, (uint)width, (uint)height);
        Gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, _depth);
        _resolveFbo = Gl.GenFramebuffer();
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _resolveFbo);
        _resolveTex = Gl.GenTexture();
        Gl.BindTexture(TextureTarget.Texture2D, _resolveTex);
        // Null data reserves storage without filling it; ReadFrame's blit supplies the pixels.
        Gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        Gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _resolveTex, 0);
        Gl.BindTexture(TextureTarget.Texture2D, 0);
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>Binds the frame's framebuffer: what a host's window would be for <c>Render3D</c>.</summary>
    public void BeginFrame()
    {
        // Another context may have become current on this thread since the last frame, and the
        // binds below act on whichever is current.
        MakeCurrent();
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        Gl.Viewport(0, 0, (uint)Width, (uint)Height);
    }

    /// <summary>Waits for the GPU to finish the frame (so timings include it).</summary>
    public void Finish() => Gl.Finish();

    /// <summary>The frame's pixels, RGBA8, rows top to bottom.</summary>
    public byte[] ReadFrame()
    {
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _fbo);
        Gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _resolveFbo);
        // ReadPixels cannot read a multisampled framebuffer, so the samples are first merged into
        // the resolve texture. Source and target rectangles are the same size, as GL requires for
        // a multisampled blit.
        Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _resolveFbo);
        var px = new byte[Width * Height * 4];
        // Rows are a multiple of 4 bytes, so GL's default pack alignment adds no padding and the
        // array size fits exactly.
        fixed (byte* p = px) Gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // Binds the frame's framebuffer again, so drawing can go on after a read.
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        GlPixels.FlipRows(px, Width, Height);
        return px;
    }

    private void DeleteFramebuffers()
    {
        if (_fbo == 0) return;
        Gl.DeleteFramebuffer(_fbo);
        Gl.DeleteRenderbuffer(_color);
        Gl.DeleteRenderbuffer(_depth);
        Gl.DeleteFramebuffer(_resolveFbo);
        Gl.DeleteTexture(_resolveTex);
        // Zero marks the whole set as gone. The other names need no reset, because they are used
        // only while _fbo is set and Resize overwrites them.
        _fbo = 0;
    }

    public void Dispose()
    {
        // Release clears _window, so a second Dispose returns here and the shared count drops only
        // once per instance.
        if (_window == null) return;
        // GL deletes act on the current context, so this one must be current before its objects
        // are freed.
        MakeCurrent();
        DeleteFramebuffers();
        Release();
    }

    /// <summary>
    /// Also called by the constructor after a partial set-up, hence the null checks. The context
    /// goes before the window it was made for.
    /// </summary>
    private void Release()
    {
        if (_context != null) SDL_GL_DestroyContext(_context);
        if (_window != null) SDL_DestroyWindow(_window);
        _context = null;
        _window = null;
        lock (_sdlLock)
        {
            if (--_sdlUsers == 0) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        }
    }
}
