/*
 * Feeds synthetic SDL events to a running window host and checks what reaches the layer, then
 * checks how a run ends and what the host offers an engine. The private helpers fill in one
 * SDL_Event and hand it to Push. Tests call them from the layer's OnTick, so the events are queued
 * in the middle of a frame and are read when a later frame pumps the queue. WindowTestLayer
 * records what it receives, and the assertions compare those lists after the run. WindowRun opens
 * and disposes the host under its lock, so work that needs the host stays inside the callback.
 */
using System.Runtime.InteropServices;
using SDL;
using Troveline.Platform;
using Troveline.Platform.Input;
using static SDL.SDL3;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>Events go into SDL's real queue and come out of the window loop as the engine's input.</summary>
[Collection(WindowCollection.Name)]
public unsafe class WindowInputTests
{
    /// <summary>
    /// The event lives on this method's stack, so fill may use the pointer only during the call.
    /// SDL copies the struct into its queue, but not memory that the struct points to; the caller
    /// must keep that alive until the event has been pumped.
    /// </summary>
    private static void Push(SDL_EventType type, Action<IntPtr>? fill = null)
    {
        SDL_Event e = default;
        e.type = (uint)type;
        fill?.Invoke((IntPtr)(&e));
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    /// <summary>
    /// The down flag is derived from the event type, so the two cannot disagree. Fields not set
    /// here stay zero from the default event.
    /// </summary>
    private static void Button(SDL_EventType type, byte button, float x, float y) => Push(type, p =>
    {
        var e = (SDL_Event*)p;
        e->button.button = button;
        e->button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e->button.x = x;
        e->button.y = y;
    });

    private static void Motion(float x, float y) => Push(SDL_EventType.SDL_EVENT_MOUSE_MOTION, p =>
    {
        var e = (SDL_Event*)p;
        e->motion.x = x;
        e->motion.y = y;
    });

    /// <summary>
    /// The pointer position travels in the wheel event itself, so the expected WheelEvent takes 50,
    /// 60 from here and not from the last motion.
    /// </summary>
    private static void Wheel(float dy, SDL_MouseWheelDirection direction, float x, float y) => Push(SDL_EventType.SDL_EVENT_MOUSE_WHEEL, p =>
    {
        var e = (SDL_Event*)p;
        e->wheel.y = dy;
        e->wheel.direction = direction;
        e->wheel.mouse_x = x;
        e->wheel.mouse_y = y;
    });

    /// <summary>
    /// One flag picks both the event type and the down field, which keeps them consistent for press
    /// and release.
    /// </summary>
    private static void KeyPress(SDL_Keycode key, SDL_Scancode scancode, SDL_Keymod mod, bool down, bool repeat = false) =>
        Push(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP, p =>
        {
            var e = (SDL_Event*)p;
            e->key.key = key;
            e->key.scancode = scancode;
            e->key.mod = mod;
            e->key.down = down;
            e->key.repeat = repeat;
        });

    [Fact]
    public void Mouse_is_one_touch_and_keys_wheel_and_text_arrive_translated()
    {
        // The text event carries only this raw pointer, so the buffer must outlive the run. It is
        // freed in the finally block, after Shot has returned and the queue has been read.
        var text = Marshal.StringToCoTaskMemUTF8("Zoë ✓");
        try
        {
            var engine = new Engine();
            var layer = new WindowTestLayer
            {
                OnTick = frame =>
                {
                    // The whole script is queued once, in the first frame; the remaining frames of
                    // the run give the loop time to pump it.
                    if (frame != 1) return;
                    Motion(1, 1); // hovering: a move with no press before it
                    // The half pixel shows that coordinates arrive unrounded.
                    Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, (byte)SDL_BUTTON_LEFT, 20.5f, 30);
                    Motion(25, 35);
                    Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, (byte)SDL_BUTTON_RIGHT, 25, 35); // not a touch
                    Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, (byte)SDL_BUTTON_LEFT, 26, 36);
                    Motion(40, 40);
                    Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, (byte)SDL_BUTTON_LEFT, 5, 6);
                    Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST); // the release will never come
                    Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, (byte)SDL_BUTTON_LEFT, 5, 6);
                    Wheel(2, SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL, 50, 60);
                    Wheel(1, SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED, 50, 60);
                    KeyPress(SDL_Keycode.SDLK_C, SDL_Scancode.SDL_SCANCODE_C, SDL_Keymod.SDL_KMOD_LCTRL | SDL_Keymod.SDL_KMOD_RSHIFT, true);
                    KeyPress(SDL_Keycode.SDLK_C, SDL_Scancode.SDL_SCANCODE_C, SDL_Keymod.SDL_KMOD_LCTRL, true, repeat: true);
                    KeyPress(SDL_Keycode.SDLK_C, SDL_Scancode.SDL_SCANCODE_C, SDL_Keymod.SDL_KMOD_NONE, false);
                    KeyPress(SDL_Keycode.SDLK_CAPSLOCK, SDL_Scancode.SDL_SCANCODE_CAPSLOCK, SDL_Keymod.SDL_KMOD_NONE, true); // not a key we tell apart
                    Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, p => ((SDL_Event*)p)->text.text = (byte*)text);
                },
            };
            engine.AddLayer(layer);

            using var _ = WindowRun.Shot(engine, frames: 3, width: 200, height: 300);

            // Seven events come out of nine mouse events and one focus loss. The right press adds
            // nothing, the focus loss becomes a Cancel at the last press position 5, 6, and the
            // left release after it is dropped because that touch has already ended.
            Assert.Equal(
            [
                new PointerEvent(PointerPhase.Move, 1, 1),
                new PointerEvent(PointerPhase.Down, 20.5f, 30),
                new PointerEvent(PointerPhase.Move, 25, 35),
                new PointerEvent(PointerPhase.Up, 26, 36),
                new PointerEvent(PointerPhase.Move, 40, 40),
                new PointerEvent(PointerPhase.Down, 5, 6),
                new PointerEvent(PointerPhase.Cancel, 5, 6),
            ], layer.Pointers);
            // A flipped wheel has its sign reversed: 2 stays 2, while 1 marked as flipped arrives
            // as -1.
            Assert.Equal([new WheelEvent(50, 60, 2), new WheelEvent(50, 60, -1)], layer.Wheels);
            // Left and right modifier keys merge, so LCTRL with RSHIFT is Ctrl and Shift. Caps
            // Lock was pushed last and leaves no entry.
            Assert.Equal(
            [
                new KeyEvent(Key.C, KeyModifiers.Ctrl | KeyModifiers.Shift, true),
                new KeyEvent(Key.C, KeyModifiers.Ctrl, true, Repeat: true),
                new KeyEvent(Key.C, KeyModifiers.None, false),
            ], layer.Keys);
            Assert.Equal(["Zoë ✓"], layer.Texts);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    /// <summary>
    /// A close request for the window and a quit for the whole application must end the loop alike.
    /// </summary>
    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED)]
    [InlineData(SDL_EventType.SDL_EVENT_QUIT)]
    public void Closing_the_window_ends_the_run(SDL_EventType close)
    {
        var engine = new Engine();
        engine.AddLayer(new WindowTestLayer { OnTick = frame => { if (frame == 2) Push(close); } });

        WindowRun.WithHost(host =>
        {
            host.Attach(engine);
            host.Run(engine, () => 0);
            Assert.Equal(2, host.Frames); // the close is seen when the third frame pumps events
        });
    }

    [Fact]
    public void A_close_request_from_another_thread_ends_the_run()
    {
        // The layer is added inside the callback because its OnTick needs the host.
        var engine = new Engine();
        WindowRun.WithHost(host =>
        {
            engine.AddLayer(new WindowTestLayer
            {
                OnTick = frame => { if (frame == 1) Task.Run(host.RequestClose).Wait(); },
            });
            host.Attach(engine);
            host.Run(engine, () => 0);
            Assert.Equal(1, host.Frames);
        });
    }

    [Fact]
    public void The_safe_area_is_the_window_less_the_insets()
    {
        // With a height of 300, the expected area is 300 - 44 - 20 = 236 high and starts at y =
        // 20.
        WindowRun.WithOptions(o => o with { Width = 200, Height = 300, SafeInsetTop = 44, SafeInsetBottom = 20 }, host =>
        {
            host.Attach(new Engine());
            var area = Troveline.Platform.Device.DeviceWindows.Current!.SafeArea;
            // Window pixels, y from the bottom: the bottom inset lifts the area, the top one shortens it.
            Assert.Equal(new Troveline.Platform.Device.SafeArea(0, 20, 200, 236), area);
        });
    }

    [Fact]
    public void Clipboard_and_keyboard_work_through_sdl()
    {
        WindowRun.WithHost(host =>
        {
            var engine = new Engine();
            host.Attach(engine);
            // Identity is checked, not equality: Attach must put the host's own services into the
            // engine, so that client code reaches SDL through them.
            Assert.Same(host.Clipboard, engine.Clipboard);
            Assert.Same(host.Keyboard, engine.Keyboard);
            Assert.Same(host.DeviceWindow, Troveline.Platform.Device.DeviceWindows.Current);

            engine.Clipboard.SetText("Café Zoë – ✓ 12");
            Assert.Equal("Café Zoë – ✓ 12", engine.Clipboard.GetText());
            engine.Clipboard.SetText("");
            Assert.Equal("", engine.Clipboard.GetText());

            engine.Keyboard.Show();
            Assert.True(engine.Keyboard.Visible);
            engine.Keyboard.Hide();
            Assert.False(engine.Keyboard.Visible);
        });
        // This has to come after WithHost returns, since disposing the host is what clears the
        // current device window.
        Assert.Null(Troveline.Platform.Device.DeviceWindows.Current);
    }
}
