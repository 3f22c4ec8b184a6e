/*
 * Builds the exceptions that SdlWindowHost throws when startup fails; these methods only return
 * them, and the caller does the throwing. Most take the SDL error or driver strings the host has
 * just read, which Clean flattens to one line. NativeLibrary instead starts from a .NET load
 * exception, shortens its text with Condense, then picks the advice by searching that shorter
 * text.
 */
using System.Text.RegularExpressions;

namespace Troveline.Platform.Render;

/// <summary>The one-line messages for a window that cannot start, each naming the fix.</summary>
internal static class SdlStartErrors
{
    internal const string GlPackages = "libegl1 libegl-mesa0 libgl1-mesa-dri libopengl0";

    internal static WindowStartException NoVideo(string? driver, string? sdlError)
    {
        // These drivers need no display server, so an unset DISPLAY must not be blamed for their
        // failure.
        bool headlessDriver = driver is "offscreen" or "dummy";
        bool noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // Tested first: with no driver chosen and both variables unset or empty, the missing
        // display is the likelier cause than any driver fault.
        if (noDisplay && !headlessDriver)
            return new($"no display: set DISPLAY, run under xvfb-run, or set SDL_VIDEO_DRIVER=offscreen (SDL: {Clean(sdlError)})");
        if (driver == "offscreen")
            return new($"the offscreen video driver cannot start (SDL: {Clean(sdlError)}); install {GlPackages}");
        return new($"cannot open the display{(driver != null ? " with video driver " + driver : "")} (SDL: {Clean(sdlError)}); check DISPLAY, or run under xvfb-run, or set SDL_VIDEO_DRIVER=offscreen");
    }

    internal static WindowStartException NoWindow(string? sdlError) =>
        new($"cannot create an OpenGL window (SDL: {Clean(sdlError)}); install {GlPackages}");

    /// <summary>
    /// Also serves a refused GL attribute, where the host passes "attribute=value: error" as the
    /// reason.
    /// </summary>
    internal static WindowStartException NoContext(string? sdlError) =>
        new($"cannot create an OpenGL 3.3 core context (SDL: {Clean(sdlError)}); install {GlPackages} (Mesa provides it in software)");

    internal static WindowStartException OldGl(string version, string renderer) =>
        new($"OpenGL 3.3 is needed, this driver offers {version} ({renderer}); install libgl1-mesa-dri or a newer graphics driver");

    internal static WindowStartException NoSkia(string renderer) =>
        new($"Skia cannot draw on this OpenGL context ({renderer}); install libgl1-mesa-dri libegl-mesa0");

    internal static WindowStartException NativeLibrary(Exception e)
    {
        // Matching runs on the condensed text, so directory names in the probed paths cannot
        // select a branch when the library name was recognised.
        string what = Condense(e.Message);
        if (what.Contains("SDL3", StringComparison.OrdinalIgnoreCase))
            return new($"cannot load the SDL3 library ({what}); rebuild with ./troveline run so libSDL3.so is copied next to the program", e);
        // The first match wins, so "libSkiaSharp needs libfontconfig.so.1" gets the Skia advice,
        // which names the font package.
        if (what.Contains("Skia", StringComparison.OrdinalIgnoreCase) || what.Contains("HarfBuzz", StringComparison.OrdinalIgnoreCase))
            return new($"cannot load Skia's native library ({what}); install libfontconfig1 and rebuild with ./troveline run", e);
        if (what.Contains("EGL", StringComparison.OrdinalIgnoreCase) || what.Contains("OpenGL", StringComparison.OrdinalIgnoreCase))
            return new($"cannot load OpenGL ({what}); install {GlPackages}", e);
        return new($"a native library is missing ({what}); install {GlPackages} libfontconfig1", e);
    }

    /// <summary>The runtime's load error lists every path it probed; keep the library's name and, when the
    /// library was found but one of its own dependencies was not, that dependency.</summary>
    internal static string Condense(string message)
    {
        var name = Regex.Match(message, "shared library '([^']+)'");
        if (!name.Success) return Clean(message);
        string library = name.Groups[1].Value;
        // The pattern takes only the file name after the last slash. Names containing the
        // library's own are dropped as failed probes of it: for 'libSkiaSharp',
        // "/app/libSkiaSharp.so" goes and "libfontconfig.so.1" stays.
        var missing = Regex.Matches(message, @"([^\s/:]+\.so[.\d]*): cannot open shared object file")
            .Select(m => m.Groups[1].Value)
            .Where(dep => !dep.Contains(library, StringComparison.OrdinalIgnoreCase))
            .Distinct()
            .ToList();
        return missing.Count > 0 ? $"{library} needs {string.Join(", ", missing)}" : $"{library} not found";
    }

    // Keeps the message on one line.
    private static string Clean(string? s) => string.IsNullOrWhiteSpace(s) ? "no reason given" : s.ReplaceLineEndings(" ").Trim();
}
