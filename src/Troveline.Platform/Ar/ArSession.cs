namespace Troveline.Platform.Ar;

/// <summary>The AR session: starts the device's session on its first frame and stops it when destroyed.</summary>
public sealed class ArSession : ArComponent
{
    private bool _started;

    /// <summary>Install or update the phone's AR services when they are missing or outdated.</summary>
    public bool AttemptUpdate { get; set; } = true;

    /// <summary>Ask the app to run at the camera's frame rate.</summary>
    public bool MatchFrameRate { get; set; }

    public ArSessionState State => _started ? Device.SessionState : ArSessionState.None;

    public ArTrackingState TrackingState => _started ? Device.TrackingState : ArTrackingState.None;

    protected internal override void Start()
    {
        _started = true;
        Device.StartSession(AttemptUpdate);
    }

    protected internal override void OnDestroy()
    {
        if (_started) Device.StopSession();
        _started = false;
    }
}
