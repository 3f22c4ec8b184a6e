/*
 * Stands in for the phone and the scene loop so that tests run without hardware, real time or
 * threads. Code under test reaches the fakes through the ISensorDevice properties and registers
 * its listeners there; the test holds the same objects through the Fake-suffixed properties, sets
 * their state, and pushes readings with Send, which calls the listener before returning. A
 * listener must therefore be registered before Send. Frames is separate: it advances its own clock
 * and ticks a scene world, and shares no time with the device's clock.
 */
using Troveline.Platform.Scene;
using Troveline.Platform.Sensors;

namespace Troveline.Client.Tests.Geo;

/// <summary>A hand-driven device: tests call the registered listeners themselves, on the test thread.</summary>
internal sealed class FakeDevice : ISensorDevice
{
    public Perms PermissionsFake { get; } = new();
    public Locations LocationsFake { get; } = new();
    public FakeSensors SensorsFake { get; } = new();
    public FakeClock ClockFake { get; } = new();
    public Exception? LocationManagerFailure { get; set; }
    public int SettingsOpened { get; private set; }

    public IRuntimePermissions Permissions => PermissionsFake;
    /// <summary>
    /// Checked on every read, so a test can set the failure or clear it midway through a run.
    /// </summary>
    public ILocationManager LocationManager => LocationManagerFailure != null ? throw LocationManagerFailure : LocationsFake;
    public ISensorManager SensorManager => SensorsFake;
    public IUtcClock Clock => ClockFake;
    public int ApiLevel { get; set; } = 34;
    public void OpenLocationSettings() => SettingsOpened++;

    /// <summary>
    /// The timestamp counts from the fake clock as it stands at this call: with the clock at
    /// 12:00:00, -2 gives a fix stamped 11:59:58. Moving the clock afterwards ages the fix.
    /// </summary>
    public Location Loc(string provider, double secondsFromNow, float accuracy = 5, double lat = 51.5, double lon = -0.12) => new()
    {
        Latitude = lat,
        Longitude = lon,
        HasAccuracy = true,
        Accuracy = accuracy,
        HasAltitude = true,
        Altitude = 30,
        Provider = provider,
        Time = (long)(ClockFake.UtcNow.AddSeconds(secondsFromNow) - DateTime.UnixEpoch).TotalMilliseconds,
    };

    internal sealed class FakeClock : IUtcClock
    {
        public DateTime UtcNow { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        /// <summary>
        /// Set by hand apart from UtcNow; moving one leaves the other where it was.
        /// </summary>
        public long ElapsedRealtimeNanos { get; set; } = 5_000_000_000;
    }

    internal sealed class Perms : IRuntimePermissions
    {
        public bool Granted { get; set; } = true;
        public bool Pending { get; set; }
        public int Requests { get; private set; }
        /// <summary>Whether a request leaves the question open (else it is answered "no" at once).</summary>
        public bool RequestOpensQuestion { get; set; } = true;

        public bool IsGranted(string permission) => Granted;
        public void Request(string permission)
        {
            Requests++;
            // Granted stays untouched: the test plays the user by setting Granted and clearing
            // Pending itself.
            if (RequestOpensQuestion) Pending = true;
        }
        public bool IsRequestPending(string permission) => Pending;
    }

    internal sealed class Locations : ILocationManager
    {
        public Dictionary<string, ILocationListener> Listeners { get; } = [];
        public Dictionary<string, Location> LastKnown { get; } = [];
        public HashSet<string> Enabled { get; } = [LocationProviders.Gps, LocationProviders.Network];
        public HashSet<string> FailingRequests { get; } = [];
        public List<long> MinTimes { get; } = [];
        public int Removed { get; private set; }

        public void RequestLocationUpdates(string provider, long minTimeMs, float minDistanceM, ILocationListener listener)
        {
            // Thrown before anything is recorded, so a failed request leaves neither a listener
            // nor a minimum time behind.
            if (FailingRequests.Contains(provider)) throw new InvalidOperationException(provider + " is broken");
            MinTimes.Add(minTimeMs);
            Listeners[provider] = listener;
        }

        /// <summary>
        /// Only counts the call. The listener stays in Listeners, so Send can still deliver to it
        /// afterwards.
        /// </summary>
        public void RemoveUpdates(ILocationListener listener) => Removed++;
        public Location? GetLastKnownLocation(string provider) => LastKnown.GetValueOrDefault(provider);
        public bool IsProviderEnabled(string provider) => Enabled.Contains(provider);

        /// <summary>
        /// Picks the listener by the fix's own provider and throws if none was registered for it.
        /// Enabled is not consulted.
        /// </summary>
        public void Send(Location l) => Listeners[l.Provider!].OnLocationChanged(l);
    }

    internal sealed class FakeSensors : ISensorManager
    {
        public Sensor Rotation { get; } = new(SensorType.RotationVector, "fake");
        public bool HasSensor { get; set; } = true;
        public ISensorEventListener? Listener { get; private set; }
        public int Registrations { get; private set; }

        public Sensor? GetDefaultSensor(int type) => HasSensor && type == SensorType.RotationVector ? Rotation : null;

        public bool RegisterListener(ISensorEventListener listener, Sensor sensor, int delay)
        {
            Registrations++;
            Listener = listener;
            return true;
        }

        public void UnregisterListener(ISensorEventListener listener)
        {
            // Unregistering a listener that has since been replaced leaves the current one in
            // place.
            if (Listener == listener) Listener = null;
        }

        public void Send(params float[] values) => Listener!.OnSensorChanged(new SensorEvent(Rotation, values, 3, 0));
    }
}

/// <summary>A scene driven frame by frame with a hand-set clock.</summary>
internal sealed class Frames
{
    private double _now;

    public FrameClock Clock { get; } = new();
    public SceneWorld World { get; }
    public SceneObject Root { get; }

    public Frames()
    {
        World = new SceneWorld(Clock);
        Root = World.Create("root");
    }

    public void Step(double seconds, double frame = 0.25)
    {
        // Step(0.6) from 0 runs frames at 0.25, 0.5 and 0.6; Step(0) still runs one.
        double end = _now + seconds;
        do
        {
            _now = Math.Min(end, _now + frame);
            // The clock moves first so that the tick sees the new time.
            Clock.Advance(_now, frame);
            World.Tick();
            // Ten steps of 0.1 add up to slightly under 1; the tolerance stops that rounding from
            // causing an eleventh frame.
            World.EndOfFrame();
        } while (_now < end - 1e-9);
    }
}
