using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Sim;

/// <summary>Drives the simulated device from the frame loop: steps it every frame, walks the truth with the held
/// keys (not while a text field has focus) and turns or tilts the phone with drags that nothing above took. Add it
/// below every other layer, so it only sees the pointer where no UI is, and only the key presses the UI left (an
/// arrow that scrolled the list under the mouse does not also tilt the phone).</summary>
public sealed class SimControlLayer : IEngineLayer
{
    private readonly Engine _engine;
    private int _dragId = -1;
    private float _lastX, _lastY;
    // The keys whose first press came down to this layer: only those move the phone.
    private readonly KeyState _keys = new();

    public SimControlLayer(Engine engine, SimDevice device)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Device = device ?? throw new ArgumentNullException(nameof(device));
    }

    public SimDevice Device { get; }

    // Only input and the device's step: nothing of its own on the window.
    public WindowChange? PlanFrame(GRRecordingContext? gpu) => WindowChange.None;

    /// <summary>Per frame: one simulation step of the frame's length, then a wake for the device's next report; every
    /// frame while a held key walks the phone.</summary>
    public void Tick(double time, double dt)
    {
        _keys.ReleaseWhatIsUp(_engine.Keys);
        bool typing = TextFieldFocused();
        Device.Step(dt, typing ? null : _keys);
        _keys.NextFrame();
        if (_keys.AnyHeld && !typing) _engine.Clock.WakeNextFrame();
        else _engine.Clock.WakeAt(time + (Device.NextDue - Device.Time));
    }

    public bool Key(KeyEvent e)
    {
        // A repeat is not a new press: a hold the UI took stays the UI's even when the mouse leaves its list.
        if (!e.Down || !e.Repeat) _keys.Record(e);
        return false;
    }

    public bool Pointer(PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down:
                _dragId = e.PointerId;
                _lastX = e.X;
                _lastY = e.Y;
                return true;
            case PointerPhase.Move when e.PointerId == _dragId:
                if (Device.Walk == null) Device.Truth = Device.Walker.ApplyDrag(Device.Truth, e.X - _lastX, e.Y - _lastY);
                _lastX = e.X;
                _lastY = e.Y;
                return true;
            case PointerPhase.Up or PointerPhase.Cancel when e.PointerId == _dragId:
                _dragId = -1;
                return true;
            default:
                return false;
        }
    }

    private bool TextFieldFocused()
    {
        if (Device.TextInputFocused) return true;
        var layers = _engine.Layers;
        for (int i = 0; i < layers.Count; i++)
            if (layers[i] is UiLayer ui && ui.Focused != null) return true;
        return false;
    }
}
