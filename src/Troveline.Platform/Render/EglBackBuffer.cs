using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Troveline.Platform.Render;

/// <summary>What the window's EGL surface guarantees about the back buffer at the start of a frame: how many frames
/// ago it was presented (EGL_EXT_buffer_age), or that it always holds the last frame (a pixel buffer, whose swap does
/// nothing, or a surface set to preserve its buffer on swap). 0 means unknown: the frame must be drawn whole.</summary>
internal sealed unsafe class EglBackBuffer
{
    private const int EglExtensions = 0x3055, EglDraw = 0x3059, EglBufferAge = 0x313D, EglTextureFormat = 0x3080;
    private const int EglSwapBehavior = 0x3093, EglBufferPreserved = 0x3094, EglSurfaceType = 0x3033, EglSwapBehaviorPreservedBit = 0x0400;
    private const int Unset = unchecked((int)0xDEADBEEF);

    private readonly delegate* unmanaged<nint, nint, int, int*, int> _query;
    private readonly delegate* unmanaged<int, nint> _current;
    private readonly nint _display, _surface;

    private EglBackBuffer(delegate* unmanaged<nint, nint, int, int*, int> query, nint display, nint surface, string kind)
    {
        _query = query;
        _current = (delegate* unmanaged<int, nint>)(nint)SDL_EGL_GetProcAddress("eglGetCurrentSurface");
        _display = display;
        _surface = surface;
        Kind = kind;
    }

    /// <summary>"buffer age", "pixel buffer", "preserved", or "none" (every frame is drawn whole).</summary>
    public string Kind { get; }

    /// <summary>The window's surface, or one that knows nothing when the window is not on EGL.</summary>
    public static EglBackBuffer Of(SDL_Window* window)
    {
        var none = new EglBackBuffer(null, 0, 0, "none");
        nint display = (nint)SDL_EGL_GetCurrentDisplay(), surface = (nint)SDL_EGL_GetWindowSurface(window);
        var queryAddress = (nint)SDL_EGL_GetProcAddress("eglQuerySurface");
        var stringAddress = (nint)SDL_EGL_GetProcAddress("eglQueryString");
        // Not every SDL driver hands out its surface (offscreen does not); the window's context is current on it.
        var currentAddress = (nint)SDL_EGL_GetProcAddress("eglGetCurrentSurface");
        if (surface == 0 && currentAddress != 0) surface = ((delegate* unmanaged<int, nint>)currentAddress)(EglDraw);
        if (display == 0 || surface == 0 || queryAddress == 0 || stringAddress == 0) return none;
        var query = (delegate* unmanaged<nint, nint, int, int*, int>)queryAddress;
        var queryString = (delegate* unmanaged<nint, int, byte*>)stringAddress;
        string extensions = Marshal.PtrToStringUTF8((nint)queryString(display, EglExtensions)) ?? "";
        // A pixel buffer is the only surface that answers its texture format; the others leave the value alone.
        int format = Unset;
        bool pbuffer = query(display, surface, EglTextureFormat, &format) != 0 && format != Unset;
        if (pbuffer) return new EglBackBuffer(query, display, surface, "pixel buffer");
        if (HasWord(extensions, "EGL_EXT_buffer_age")) return new EglBackBuffer(query, display, surface, "buffer age");
        // Else ask the swap to keep the buffer, where the surface's config allows it; and check that it took.
        var config = (nint)SDL_EGL_GetCurrentConfig();
        var configAttrib = (nint)SDL_EGL_GetProcAddress("eglGetConfigAttrib");
        var surfaceAttrib = (nint)SDL_EGL_GetProcAddress("eglSurfaceAttrib");
        int types = 0;
        if (config != 0 && configAttrib != 0 && surfaceAttrib != 0
            && ((delegate* unmanaged<nint, nint, int, int*, int>)configAttrib)(display, config, EglSurfaceType, &types) != 0
            && (types & EglSwapBehaviorPreservedBit) != 0)
            ((delegate* unmanaged<nint, nint, int, int, int>)surfaceAttrib)(display, surface, EglSwapBehavior, EglBufferPreserved);
        int behavior = 0;
        if (query(display, surface, EglSwapBehavior, &behavior) != 0 && behavior == EglBufferPreserved)
            return new EglBackBuffer(query, display, surface, "preserved");
        return none;
    }

    /// <summary>Frames since the back buffer was presented (1: it holds the last frame), or 0 when unknown. Asked
    /// once per frame, before drawing.</summary>
    public int Age()
    {
        // A surface made again since (by SDL) is not the one whose guarantee was checked.
        if (_current == null || _current(EglDraw) != _surface) return 0;
        switch (Kind)
        {
            // A pixel buffer's swap has no effect, and a preserved one copies the frame on: the last frame stays.
            case "pixel buffer" or "preserved": return 1;
            case "buffer age":
                int age = 0;
                return _query(_display, _surface, EglBufferAge, &age) != 0 ? Math.Max(0, age) : 0;
            default: return 0;
        }
    }

    private static bool HasWord(string list, string word) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(word);
}
