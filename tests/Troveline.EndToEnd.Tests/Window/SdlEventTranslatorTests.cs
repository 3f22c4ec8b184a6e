/*
 * Feeds hand-built SDL events to SdlEventTranslator and checks what reaches the client, with no
 * window or SDL start-up. Button and the test body fill in the events, Dispatch translates each
 * one, and Recorder keeps the pointer and wheel events in arrival order for comparison. One
 * translator takes the whole sequence because it holds the pressed state between calls.
 */
using SDL;
using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>Translation on its own, for what a window here cannot show: a high-DPI screen, where SDL
/// reports window points and the client works in pixels.</summary>
public class SdlEventTranslatorTests
{
    /// <summary>
    /// Only pointer and wheel events are kept; the other callbacks are empty because this test
    /// sends nothing that needs them.
    /// </summary>
    private sealed class Recorder : IFrameClient
    {
        public List<PointerEvent> Pointers { get; } = [];
        public List<WheelEvent> Wheels { get; } = [];
        public bool Running => true;
        public void Resize(int pixelWidth, int pixelHeight, float displayScale) { }
        public void Pointer(PointerEvent e) => Pointers.Add(e);
        public void Wheel(WheelEvent e) => Wheels.Add(e);
        public void Key(KeyEvent e) { }
        public void Text(TextInputEvent e) { }
        public void Update(double time, double dt) { }
        public void Render3D(GL? gl, int pixelWidth, int pixelHeight) { }
        public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight) { }
    }

    /// <summary>
    /// Starts from a zeroed event and sets the type, left button and position, given in window
    /// points.
    /// </summary>
    private static SDL_Event Button(SDL_EventType type, float x, float y)
    {
        SDL_Event e = default;
        e.type = (uint)type;
        e.button.button = (byte)SDL3.SDL_BUTTON_LEFT;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    [Fact]
    public void Points_become_pixels_at_the_screens_density()
    {
        // At two pixels per point, a press at (10, 20) must arrive as (20, 40), and the fractional
        // 12.25 as 24.5 without rounding.
        var translator = new SdlEventTranslator { PixelsPerPoint = 2 };
        var client = new Recorder();
        SDL_Event motion = default;
        motion.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        motion.motion.x = 12.25f;
        motion.motion.y = 30;
        SDL_Event wheel = default;
        wheel.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        // The wheel amount is not a position, so it stays -1 while the pointer position (5, 7)
        // doubles to (10, 14).
        wheel.wheel.y = -1;
        wheel.wheel.mouse_x = 5;
        wheel.wheel.mouse_y = 7;

        Assert.True(translator.Dispatch(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 10, 20), client));
        translator.Dispatch(motion, client);
        translator.Dispatch(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 13, 31), client);
        translator.Dispatch(wheel, client);

        Assert.Equal(
        [
            new PointerEvent(PointerPhase.Down, 20, 40),
            new PointerEvent(PointerPhase.Move, 24.5f, 60),
            new PointerEvent(PointerPhase.Up, 26, 62),
        ], client.Pointers);
        Assert.Equal([new WheelEvent(10, 14, -1)], client.Wheels);
        // The release has to clear the state set by the press; the wheel event after it must not
        // set it again.
        Assert.False(translator.Pressed);
    }
}
