/*
 * Wraps a real or simulated AR device and passes calls through, except that reading the camera's
 * geospatial pose throws. GeospatialTests puts it in front of the simulated device before the AR
 * session begins. Loader, session, camera and Earth states therefore still look healthy, and the
 * only thing that goes wrong is the pose read itself.
 */
using System.Numerics;
using Troveline.Platform.Ar;
using Troveline.Platform.Scene;

namespace Troveline.Client.Tests.Ar;

/// <summary>A phone's AR framework whose geospatial pose read fails (as a platform call can), all else forwarded.</summary>
internal sealed class FailingPoseDevice(IArDevice inner) : IArDevice
{
    public bool XrConfigured => inner.XrConfigured;
    public bool LoaderActive => inner.LoaderActive;
    public void InitializeLoader() => inner.InitializeLoader();
    public void DeinitializeLoader() => inner.DeinitializeLoader();
    public void StartSubsystems() => inner.StartSubsystems();
    public void StopSubsystems() => inner.StopSubsystems();
    public ArSessionState SessionState => inner.SessionState;
    public ArTrackingState TrackingState => inner.TrackingState;
    public void StartSession(bool attemptUpdate) => inner.StartSession(attemptUpdate);
    public void StopSession() => inner.StopSession();
    public bool TryGetCameraPose(out Vector3 position, out Quaternion rotation) => inner.TryGetCameraPose(out position, out rotation);
    public float VerticalFieldOfView => inner.VerticalFieldOfView;
    public ICameraImageSource? CameraImage => inner.CameraImage;
    public bool EnvironmentDepthSupported => inner.EnvironmentDepthSupported;
    public ArFeatureSupport GeospatialSupport => inner.GeospatialSupport;
    public void SetGeospatialMode(ArGeospatialMode mode) => inner.SetGeospatialMode(mode);
    public ArEarthState EarthState => inner.EarthState;
    public ArTrackingState EarthTrackingState => inner.EarthTrackingState;
    /// <summary>
    /// Throws on each read, not just the first. The test expects the exception's type name in the
    /// state's detail and this message in the log, so changing either breaks it.
    /// </summary>
    public ArGeospatialPose CameraGeospatialPose => throw new InvalidOperationException("the pose buffer was released");
}
