using System.Collections;
using System.Globalization;
using Troveline.Platform.Device;
using Troveline.Platform.Scene;
using Troveline.Platform.Sensors;

namespace Troveline.Client.Geo;

/// <summary>The app's single source of position: subscribes to the satellite and network providers, keeps the one
/// best recent fix and publishes a status line. Screens call <see cref="TryGet"/> and never the location service.
/// Location callbacks arrive on the platform's callback thread; the fix is exchanged under a lock.</summary>
public sealed class Gps : Component
{
    private const double PermissionWaitSeconds = 60;
    private const double NetworkYieldSeconds = 15;
    private const double FutureToleranceSeconds = 5;
    private const double FreshMinutes = 2;

    private readonly object _lock = new();
    private readonly List<Routine> _routines = [];
    private Fix _fix;
    private bool _has;
    private DateTime _lastGpsUtc = DateTime.MinValue;
    private ISensorDevice? _device;
    private ILocationManager? _lm;
    private Listener? _gpsListener, _netListener;
    private int _sdk;
    private volatile IUtcClock _clock = SystemUtcClock.Instance;

    /// <summary>The device to read; when null, <see cref="SensorDevices.Default"/> is used. Set before <see cref="Begin"/>.</summary>
    public ISensorDevice? Device { get; set; }

    /// <summary>Where the start stands, then, once subscribed, the held fix's accuracy or what is missing (read live).</summary>
    public string Status
    {
        get => _watching ? WatchStatus() : _status;
        private set => _status = value;
    }
    private string _status = "starting";
    // Subscribed: the status and the location switch are read when asked for, not polled.
    private volatile bool _watching;

    /// <summary>Fine location was refused, or not granted within 60 s of asking.</summary>
    public bool PermissionDenied { get; private set; }

    /// <summary>Both providers are switched off in the system settings.</summary>
    public bool LocationOff => _watching && ProvidersOff();

    /// <summary>Starts watching the location service; called once when the app starts running.</summary>
    public void Begin() => _routines.Add(StartRoutine(Run()));

    /// <summary>Starts over from the permission question (offered while <see cref="PermissionDenied"/>).</summary>
    public void AskAgain()
    {
        _watching = false;
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        Begin();
    }

    /// <summary>Opens the system's location settings.</summary>
    public void OpenSettings()
    {
        try
        {
            (Device ?? SensorDevices.Require()).OpenLocationSettings();
        }
        catch (Exception e)
        {
            Log.Warning("[Troveline] settings: " + e.Message);
        }
    }

    /// <summary>Now on the clock fixes are judged by (the device's), for pairing a fix's time with other readings.</summary>
    public DateTime UtcNow => _clock.UtcNow;

    /// <summary>Now on the device's monotonic clock, nanoseconds since boot: what <see cref="Fix.TakenElapsedNanos"/> is
    /// measured on.</summary>
    public long ElapsedRealtimeNanos => _clock.ElapsedRealtimeNanos;

    /// <summary>Copies the held fix (whatever its age; zero when none) and tells whether it is younger than 2 minutes.
    /// Safe from any thread.</summary>
    public bool TryGet(out Fix fix)
    {
        var now = _clock.UtcNow;
        lock (_lock)
        {
            fix = _fix;
            return _has && (now - _fix.TakenUtc).TotalMinutes < FreshMinutes;
        }
    }

    protected override void OnDestroy()
    {
        if (_lm == null) return;
        if (_gpsListener != null) try { _lm.RemoveUpdates(_gpsListener); } catch { /* nothing left to undo */ }
        if (_netListener != null) try { _lm.RemoveUpdates(_netListener); } catch { /* nothing left to undo */ }
    }

    private IEnumerator Run()
    {
        ISensorDevice device;
        try
        {
            device = Device ?? SensorDevices.Require();
            _clock = device.Clock;
        }
        catch (Exception e)
        {
            Fail(e);
            yield break;
        }
        _device = device;

        if (!Granted())
        {
            Status = "asking for permission";
            try { device.Permissions.Request(Permissions.FineLocation); } catch { /* the wait below times out */ }
            double until = World.Clock.Now + PermissionWaitSeconds;
            // Once the user has said no there is nothing left to wait for.
            while (!Granted() && World.Clock.Now < until && Pending())
                yield return null;
        }
        if (!Granted())
        {
            Status = "location permission denied";
            PermissionDenied = true;
            yield break;
        }

        PermissionDenied = false;
        try
        {
            _sdk = device.ApiLevel;
            var lm = device.LocationManager;
            if (_lm != null) Unsubscribe(_lm);
            _lm = lm;
            _gpsListener = new Listener(this);
            _netListener = new Listener(this);
            Request(LocationProviders.Gps, _gpsListener);
            Request(LocationProviders.Network, _netListener);
            Seed(LocationProviders.Gps);
            Seed(LocationProviders.Network);
        }
        catch (Exception e)
        {
            Fail(e);
            yield break;
        }

        _watching = true;
    }

    private bool ProvidersOff()
    {
        var lm = _lm;
        if (lm == null) return false;
        try
        {
            return !lm.IsProviderEnabled(LocationProviders.Gps) && !lm.IsProviderEnabled(LocationProviders.Network);
        }
        catch
        {
            return true;
        }
    }

    private string WatchStatus()
    {
        if (ProvidersOff()) return "location is off";
        if (TryGet(out var f)) return "±" + Math.Round((double)f.AccuracyM, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + " m";
        return "waiting for GPS";
    }

    private bool Granted()
    {
        try { return _device!.Permissions.IsGranted(Permissions.FineLocation); }
        catch { return false; }
    }

    private bool Pending()
    {
        try { return _device!.Permissions.IsRequestPending(Permissions.FineLocation); }
        catch { return true; }
    }

    private void Fail(Exception e)
    {
        Status = "GPS unavailable: " + e.Message;
        Log.Warning("[Troveline] GPS start failed: " + e);
    }

    private void Request(string provider, Listener listener)
    {
        try
        {
            _lm!.RequestLocationUpdates(provider, 1000, 0, listener);
        }
        catch (Exception e)
        {
            Log.Warning("[Troveline] " + provider + " provider: " + e.Message);
        }
    }

    private void Seed(string provider)
    {
        try
        {
            var last = _lm!.GetLastKnownLocation(provider);
            if (last != null) OnLocation(last);
        }
        catch
        {
            // No seed: the first live update will do.
        }
    }

    private void Unsubscribe(ILocationManager lm)
    {
        if (_gpsListener != null) try { lm.RemoveUpdates(_gpsListener); } catch { /* already gone */ }
        if (_netListener != null) try { lm.RemoveUpdates(_netListener); } catch { /* already gone */ }
    }

    /// <summary>Runs on the platform's callback thread (and on the frame thread for seeds).</summary>
    private void OnLocation(Location location)
    {
        Fix fix;
        try
        {
            fix = new Fix(
                location.Latitude,
                location.Longitude,
                location.HasAltitude ? location.Altitude : 0,
                location.HasAccuracy ? location.Accuracy : 999f,
                IsMock(location),
                DateTime.UnixEpoch.AddMilliseconds(location.Time),
                location.Provider ?? "");
        }
        catch
        {
            return;
        }
        var now = _clock.UtcNow;
        // Without the monotonic stamp, the wall-clock age is the best guess of when it was taken.
        long elapsed = location.ElapsedRealtimeNanos > 0 ? location.ElapsedRealtimeNanos
            : _clock.ElapsedRealtimeNanos - (long)Math.Max(0, (now - fix.TakenUtc).TotalSeconds * 1e9);
        fix = fix with { TakenElapsedNanos = elapsed };
        if ((fix.TakenUtc - now).TotalSeconds > FutureToleranceSeconds) fix = fix with { TakenUtc = now };

        lock (_lock)
        {
            bool isGps = fix.Provider == LocationProviders.Gps;
            if (isGps) _lastGpsUtc = fix.TakenUtc;
            double sinceGps = isGps ? 0 : (fix.TakenUtc - _lastGpsUtc).TotalSeconds;
            // Network fixes never replace a satellite fix while satellite fixes keep coming.
            if (!isGps && sinceGps < NetworkYieldSeconds && _has && _fix.Provider == LocationProviders.Gps) return;
            // An out-of-order or seeded older fix never replaces a newer one.
            if (_has && fix.TakenUtc < _fix.TakenUtc) return;
            _fix = fix;
            _has = true;
        }
    }

    private bool IsMock(Location location)
    {
        try { return _sdk <= 30 ? location.IsFromMockProvider : location.IsMock; }
        catch { return false; }
    }

    /// <summary>One per provider; forwards the platform's callbacks to its <see cref="Gps"/>.</summary>
    public sealed class Listener : ILocationListener
    {
        private readonly Gps _gps;

        internal Listener(Gps gps) => _gps = gps;

        public void OnLocationChanged(Location location)
        {
            try { _gps.OnLocation(location); } catch { /* a bad report is dropped */ }
        }

        /// <summary>The batched form: only the newest report counts.</summary>
        public void OnLocationChanged(IReadOnlyList<Location> locations)
        {
            try
            {
                if (locations.Count > 0) _gps.OnLocation(locations[locations.Count - 1]);
            }
            catch
            {
                // A bad batch is dropped.
            }
        }
    }
}
