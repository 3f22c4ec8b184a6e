using System.Runtime.InteropServices;
using SDL;
using Troveline.Platform.Input;

namespace Troveline.Platform.Render;

/// <summary>Turns SDL events into the client's input calls. The mouse is the touch screen: the left button
/// presses, drags and releases one pointer; moving without a press is hovering (moves with no press before them).
/// Coordinates leave here in window pixels (SDL reports window points, which differ on a high-DPI screen).</summary>
public sealed class SdlEventTranslator
{
    private bool _pressed;
    private float _lastX, _lastY;

    /// <summary>Pixels per window point (SDL's pixel density); 1 unless the screen is high-DPI.</summary>
    public float PixelsPerPoint { get; set; } = 1;

    /// <summary>True while the left button is down (a touch in progress).</summary>
    public bool Pressed => _pressed;

    /// <summary>Delivers one event. Returns false for the events that end the app (quit, window close).
    /// Per event; allocates only for typed text.</summary>
    public unsafe bool Dispatch(in SDL_Event e, IFrameClient client)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return false;

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e.button.button == SDL3.SDL_BUTTON_LEFT && !_pressed)
                {
                    _pressed = true;
                    Send(client, PointerPhase.Down, e.button.x, e.button.y);
                }
                break;

            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                Send(client, PointerPhase.Move, e.motion.x, e.motion.y);
                break;

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.button == SDL3.SDL_BUTTON_LEFT && _pressed)
                {
                    _pressed = false;
                    Send(client, PointerPhase.Up, e.button.x, e.button.y);
                }
                break;

            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // A press whose release we may never see (another window took the mouse) must not stay down.
                CancelPress(client);
                break;

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    float dy = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                    if (dy != 0)
                        client.Wheel(new WheelEvent(e.wheel.mouse_x * PixelsPerPoint, e.wheel.mouse_y * PixelsPerPoint, dy));
                    break;
                }

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    var key = SdlKeyMap.ToKey(e.key.key, e.key.scancode);
                    if (key != Key.Unknown)
                        client.Key(new KeyEvent(key, SdlKeyMap.ToModifiers(e.key.mod), e.key.down, e.key.repeat));
                    break;
                }

            case SDL_EventType.SDL_EVENT_DROP_FILE:
                {
                    var path = Marshal.PtrToStringUTF8((IntPtr)e.drop.data);
                    if (!string.IsNullOrEmpty(path)) client.FileDropped(path);
                    break;
                }

            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                {
                    var text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                    if (!string.IsNullOrEmpty(text)) client.Text(new TextInputEvent(text));
                    break;
                }
        }
        return true;
    }

    /// <summary>Ends a touch in progress with <see cref="PointerPhase.Cancel"/> (focus lost, window closing).</summary>
    public void CancelPress(IFrameClient client)
    {
        if (!_pressed) return;
        _pressed = false;
        client.Pointer(new PointerEvent(PointerPhase.Cancel, _lastX, _lastY));
    }

    private void Send(IFrameClient client, PointerPhase phase, float xPoints, float yPoints)
    {
        _lastX = xPoints * PixelsPerPoint;
        _lastY = yPoints * PixelsPerPoint;
        client.Pointer(new PointerEvent(phase, _lastX, _lastY));
    }
}
