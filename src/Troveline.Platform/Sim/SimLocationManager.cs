/*
 * Passes simulated fixes from each provider to the listeners subscribed to it, and keeps the
 * latest fix for callers who ask directly. A fix enters through Report, which stores it, filters
 * it per subscription with Due and posts the survivors to the looper. Switch changes go through
 * ChangeEnabled, which posts enabled or disabled callbacks the same way. One lock guards the
 * subscriptions, stored fixes and switches; callbacks are queued under it but run later on the
 * looper's thread, so a listener may call back in here without holding up the caller that posted.
 */
using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>The simulated location service: two providers fed by <see cref="SimDevice"/>, listeners called on the
/// device's callback thread. Thread-safe.</summary>
public sealed class SimLocationManager : ILocationManager
{
    private readonly object _lock = new();
    private readonly SimLooper _looper;
    private readonly SimPermissions _permissions;
    private readonly List<Subscription> _subs = [];
    private readonly Dictionary<string, Location> _lastKnown = [];
    /// <summary>
    /// A provider counts as on only if its entry here and _masterOn are both true, so the separate
    /// switches survive turning the master off and on again.
    /// </summary>
    private readonly Dictionary<string, bool> _enabled = new() { [LocationProviders.Gps] = true, [LocationProviders.Network] = true };
    private bool _masterOn = true;

    internal SimLocationManager(SimLooper looper, SimPermissions permissions)
    {
        _looper = looper;
        _permissions = permissions;
    }

    private sealed class Subscription(ILocationListener listener, string provider, long minTimeMs, float minDistanceM)
    {
        public ILocationListener Listener { get; } = listener;
        public string Provider { get; } = provider;
        public long MinTimeMs { get; set; } = minTimeMs;
        public float MinDistanceM { get; set; } = minDistanceM;
        /// <summary>
        /// Null until the first delivery, which lets that one through whatever the minimums are.
        /// Changed together with LastSentAtNanos under the lock, when the callback is posted rather
        /// than when it runs.
        /// </summary>
        public Location? LastSent { get; set; }
        public long LastSentAtNanos { get; set; }
    }

    public void RequestLocationUpdates(string provider, long minTimeMs, float minDistanceM, ILocationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        CheckProvider(provider);
        CheckPermission();
        // NaN passes the less-than test, so IsFinite is what rejects it; in Due it would make
        // every distance comparison false.
        if (minTimeMs < 0 || minDistanceM < 0 || !float.IsFinite(minDistanceM))
            throw new ArgumentException($"The minimum time and distance must be zero or more, not {minTimeMs} ms and {minDistanceM} m.");
        lock (_lock)
        {
            // A listener has at most one subscription per provider. Asking again replaces the
            // minimums but keeps the delivery history, so it does not bring an immediate fix.
            var existing = _subs.Find(s => s.Listener == listener && s.Provider == provider);
            if (existing != null)
            {
                existing.MinTimeMs = minTimeMs;
                existing.MinDistanceM = minDistanceM;
            }
            else _subs.Add(new Subscription(listener, provider, minTimeMs, minDistanceM));
        }
    }

    public void RemoveUpdates(ILocationListener listener)
    {
        // Drops the listener from both providers. A callback already queued on the looper still
        // runs.
        lock (_lock) _subs.RemoveAll(s => s.Listener == listener);
    }

    public Location? GetLastKnownLocation(string provider)
    {
        CheckProvider(provider);
        CheckPermission();
        // Null until a fix is stored; switching the provider off leaves the stored one in place.
        lock (_lock) return _lastKnown.GetValueOrDefault(provider);
    }

    public bool IsProviderEnabled(string provider)
    {
        CheckProvider(provider);
        lock (_lock) return _masterOn && _enabled[provider];
    }

    /// <summary>The system's location switch; off disables both providers.</summary>
    public bool LocationOn
    {
        get { lock (_lock) return _masterOn; }
        set => ChangeEnabled(() => _masterOn = value);
    }

    public bool GetProviderSwitch(string provider)
    {
        CheckProvider(provider);
        lock (_lock) return _enabled[provider];
    }

    public void SetProviderSwitch(string provider, bool on)
    {
        CheckProvider(provider);
        ChangeEnabled(() => _enabled[provider] = on);
    }

    /// <summary>Sets what <see cref="GetLastKnownLocation"/> returns, as if the provider had reported it earlier.</summary>
    public void SetLastKnown(string provider, Location location)
    {
        CheckProvider(provider);
        // Stores even while the provider is off, and notifies no listener.
        lock (_lock) _lastKnown[provider] = location;
    }

    /// <summary>A provider's new report: remembered as the last known one and posted to each listener whose minimum
    /// time and distance allow it. Dropped while the provider is off.</summary>
    internal void Report(string provider, Location location, long nowNanos)
    {
        lock (_lock)
        {
            if (!_masterOn || !_enabled[provider]) return;
            _lastKnown[provider] = location;
            foreach (var s in _subs)
            {
                if (s.Provider != provider || !Due(s, location, nowNanos)) continue;
                s.LastSent = location;
                s.LastSentAtNanos = nowNanos;
                var listener = s.Listener;
                _looper.Post(() => listener.OnLocationChanged(location));
            }
        }
    }

    /// <summary>
    /// Both minimums must be met, measured from the last fix sent to this subscription. With 1000
    /// ms asked for, 950 ms is enough and 949 is not.
    /// </summary>
    private static bool Due(Subscription s, Location l, long nowNanos)
    {
        if (s.LastSent is not { } last) return true;
        // The interval is between deliveries (fixes themselves come more or less late); a little slack, as real
        // providers deliver "about" every interval.
        if ((nowNanos - s.LastSentAtNanos) / 1_000_000 < s.MinTimeMs - 50) return false;
        if (s.MinDistanceM <= 0) return true;
        // Flat-earth distance at 111195 m per degree, longitude shrunk by the cosine of latitude.
        // A 0.0001° step north is 11.1 m and passes a 10 m minimum; the same step east at 60° is
        // 5.6 m and does not.
        double dn = (l.Latitude - last.Latitude) * 111195;
        double de = (l.Longitude - last.Longitude) * 111195 * Math.Cos(l.Latitude * Math.PI / 180);
        return Math.Sqrt(dn * dn + de * de) >= s.MinDistanceM;
    }

    private void ChangeEnabled(Action change)
    {
        lock (_lock)
        {
            // Compares the combined state around the change, so flipping a provider's switch while
            // the master is off, or setting a value it already has, posts nothing.
            var before = new[] { _masterOn && _enabled[LocationProviders.Gps], _masterOn && _enabled[LocationProviders.Network] };
            change();
            var after = new[] { _masterOn && _enabled[LocationProviders.Gps], _masterOn && _enabled[LocationProviders.Network] };
            string[] names = [LocationProviders.Gps, LocationProviders.Network];
            for (int i = 0; i < 2; i++)
            {
                if (before[i] == after[i]) continue;
                string name = names[i];
                // Copied per pass so the queued callback reports this change, even if the switch
                // has moved again before it runs.
                bool on = after[i];
                foreach (var s in _subs)
                {
                    if (s.Provider != name) continue;
                    var listener = s.Listener;
                    _looper.Post(() => { if (on) listener.OnProviderEnabled(name); else listener.OnProviderDisabled(name); });
                }
            }
        }
    }

    private static void CheckProvider(string provider)
    {
        if (provider is not (LocationProviders.Gps or LocationProviders.Network))
            throw new ArgumentException($"The location provider '{provider}' does not exist; this device has 'gps' and 'network'.");
    }

    private void CheckPermission()
    {
        if (!_permissions.IsGranted(Permissions.FineLocation))
            throw new UnauthorizedAccessException("The app does not hold the fine-location permission.");
    }
}
