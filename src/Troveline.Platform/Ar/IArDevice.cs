using System.Numerics;

namespace Troveline.Platform.Ar;

/// <summary>The phone's AR framework as the scene components see it: the XR loader, the session with its availability
/// states, the tracked camera, environment depth and the geospatial (visual positioning) extension. Session space:
/// metres, y up, left-handed, the camera looking along its local +z; the origin is the camera's pose when the
/// session started. Frame thread only.</summary>
public interface IArDevice
{
    /// <summary>The build carries an XR configuration at all.</summary>
    bool XrConfigured { get; }

    /// <summary>An AR loader is initialised and active.</summary>
    bool LoaderActive { get; }

    /// <summary>Tries to initialise a loader; afterwards <see cref="LoaderActive"/> tells whether one came up.</summary>
    void InitializeLoader();
    void DeinitializeLoader();
    void StartSubsystems();
    void StopSubsystems();

    ArSessionState SessionState { get; }

    /// <summary>Tracking of the camera; <see cref="ArTrackingState.None"/> outside <see cref="ArSessionState.SessionTracking"/>.</summary>
    ArTrackingState TrackingState { get; }

    /// <summary>Starts the session: availability check, then (with <paramref name="attemptUpdate"/>) installing the
    /// phone's AR services when they are missing, then initialising and tracking.</summary>
    void StartSession(bool attemptUpdate);
    void StopSession();

    /// <summary>The camera's tracked pose in session space; false while not tracking (the last pose stays).</summary>
    bool TryGetCameraPose(out Vector3 position, out Quaternion rotation);

    /// <summary>The physical camera's vertical field of view, degrees.</summary>
    float VerticalFieldOfView { get; }

    /// <summary>The live camera image with the environment's depth, drawn behind the AR camera at the window's size;
    /// null when the device has none to give.</summary>
    Scene.ICameraImageSource? CameraImage { get; }

    bool EnvironmentDepthSupported { get; }

    // ---- geospatial extension

    ArFeatureSupport GeospatialSupport { get; }
    void SetGeospatialMode(ArGeospatialMode mode);
    ArEarthState EarthState { get; }
    ArTrackingState EarthTrackingState { get; }

    /// <summary>The camera's latest earth pose; meaningful while <see cref="EarthTrackingState"/> is tracking.</summary>
    ArGeospatialPose CameraGeospatialPose { get; }
}
