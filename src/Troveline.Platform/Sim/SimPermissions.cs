using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>The simulated permission dialog. Thread-safe: the app polls from the frame thread, the location manager
/// checks from wherever it is called.</summary>
public sealed class SimPermissions : IRuntimePermissions
{
    private readonly object _lock = new();
    private SimPermissionMode _mode;
    private bool _granted;
    private bool _pending;
    private double _answerAt;
    private double _now;

    public SimPermissions(SimPermissionMode mode) => Mode = mode;

    /// <summary>Changing the mode resets the answer, as reinstalling the app would.</summary>
    public SimPermissionMode Mode
    {
        get { lock (_lock) return _mode; }
        set
        {
            lock (_lock)
            {
                _mode = value;
                _granted = value == SimPermissionMode.Granted;
                _pending = false;
            }
        }
    }

    /// <summary>Seconds of simulated time between the question and a scripted answer.</summary>
    public double AnswerDelaySeconds { get; set; } = 2;

    public bool IsGranted(string permission)
    {
        lock (_lock) return permission == Permissions.FineLocation && _granted;
    }

    public void Request(string permission)
    {
        if (permission != Permissions.FineLocation) throw new ArgumentException($"The simulated device has no permission named '{permission}'.");
        lock (_lock)
        {
            if (_granted || _pending) return;
            if (_mode == SimPermissionMode.Refused) return;
            _pending = true;
            _answerAt = _now + AnswerDelaySeconds;
        }
    }

    public bool IsRequestPending(string permission)
    {
        lock (_lock) return permission == Permissions.FineLocation && _pending;
    }

    /// <summary>Answers an open question as the user would (the device panel's buttons).</summary>
    public void Answer(bool allow)
    {
        lock (_lock)
        {
            if (!_pending) return;
            _pending = false;
            _granted = allow;
        }
    }

    /// <summary>Takes the permission back, as the system settings can.</summary>
    public void Revoke()
    {
        lock (_lock)
        {
            _granted = false;
            _pending = false;
        }
    }

    internal void Step(double now)
    {
        lock (_lock)
        {
            _now = now;
            if (!_pending || now < _answerAt) return;
            if (_mode == SimPermissionMode.AskThenAllow) { _pending = false; _granted = true; }
            else if (_mode == SimPermissionMode.AskThenRefuse) { _pending = false; }
        }
    }
}
