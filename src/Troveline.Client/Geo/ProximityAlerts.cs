using System.Collections.Concurrent;
using Troveline.Client.Net;
using Troveline.Platform.Device;

namespace Troveline.Client.Geo;

/// <summary>Tells the user when a fix brings them near a thing they may open: their workspaces' things and the public
/// ones the service lists around them. Runs from the app's frame loop whichever screen shows (and while the window is
/// minimised): it asks the service's nearby list every 8 s unless the Nearby screen just did, measures each listed
/// thing from every new fix, and raises a desktop notification with an action that opens the thing; a toast in the
/// app when no notification service answers. Hidden-location things are told only while the service lists them,
/// that is within the distance at which it shows them anyway. Frame thread only, but for the notification service's
/// action callback.</summary>
public sealed class ProximityAlerts
{
    /// <summary>Key of the action that opens the thing (also the "default" one, a click on the notification).</summary>
    public const string OpenAction = "open";

    private readonly AlertSettings _settings;
    private readonly IDesktopNotifications _notifications;
    private readonly Func<Fix, Task<List<NearbyObject>>> _load;
    private readonly Action<string> _toast;
    private readonly Action<NearbyObject> _open;
    private readonly Action _wake;
    private readonly ProximityTracker _tracker = new();
    private readonly Dictionary<uint, NearbyObject> _shown = [];
    private readonly ConcurrentQueue<uint> _picked = new();
    private readonly HashSet<string> _silent = new(StringComparer.Ordinal);

    private List<NearbyObject>? _objects;
    private DateTime _evaluatedFix;
    private double _nextLoad;
    private bool _loading, _active, _hadFix;
    private string? _lastFailure;

    public ProximityAlerts(AlertSettings settings, IDesktopNotifications notifications, Func<Fix, Task<List<NearbyObject>>> load,
        Action<string> toast, Action<NearbyObject> open, Action wake)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _notifications = notifications ?? throw new ArgumentNullException(nameof(notifications));
        _load = load ?? throw new ArgumentNullException(nameof(load));
        _toast = toast ?? throw new ArgumentNullException(nameof(toast));
        _open = open ?? throw new ArgumentNullException(nameof(open));
        _wake = wake ?? throw new ArgumentNullException(nameof(wake));
        _notifications.ActionInvoked += (id, key) =>
        {
            if (key is not (OpenAction or "default")) return;
            _picked.Enqueue(id);
            // The window may be asleep (minimised, nothing moving): the pick is taken up at the next tick.
            _wake();
        };
    }

    public AlertSettings Settings => _settings;

    /// <summary>When the next ask of the service is due (app time); infinity while alerts are off. New fixes wake the
    /// app by themselves.</summary>
    public double NextTickAt => _active && _hadFix && !_loading ? _nextLoad : double.PositiveInfinity;

    /// <summary>Raised for every alert told, with the notice; for the simulated device's panel and tests.</summary>
    public event Action<DesktopNotice, bool>? Told;

    /// <summary>Per frame: opens what the user picked in a notification, asks the service when due, and measures the
    /// listed things from the fix when it is new. While <paramref name="listedElsewhere"/> (a camera view that loads
    /// the list for itself) the last list is measured but not asked for again: things do not move.</summary>
    public void Tick(bool signedIn, Fix? fix, double now, bool listedElsewhere = false)
    {
        while (_picked.TryDequeue(out var id))
            if (_shown.Remove(id, out var picked)) _open(picked);
        if (!signedIn || !_settings.On)
        {
            if (_active) Reset();
            return;
        }
        _active = true;
        _hadFix = fix != null;
        if (fix is not { } f) return;
        if (!_loading && !listedElsewhere && now >= _nextLoad)
        {
            _nextLoad = now + Config.NearbyRefreshSeconds;
            _ = Load(f);
        }
        if (_objects != null && f.TakenUtc != _evaluatedFix) Evaluate(f);
    }

    /// <summary>A nearby list the app just loaded with this fix (the Nearby screen's): used instead of asking again.</summary>
    public void Offer(List<NearbyObject> objects, Fix fix, double now)
    {
        _nextLoad = now + Config.NearbyRefreshSeconds;
        Take(objects, fix);
    }

    private void Take(List<NearbyObject> objects, Fix fix)
    {
        _objects = objects;
        if (_settings.On) Evaluate(fix);
    }

    /// <summary>A thing the user just placed: noted where it stands, not told about.</summary>
    public void Placed(string id) => _silent.Add(id);

    /// <summary>Forgets what was told; the next list is noted silently (sign-in, alerts switched on).</summary>
    public void Reset()
    {
        _tracker.Reset();
        _objects = null;
        _nextLoad = 0;
        _active = false;
        _evaluatedFix = default;
    }

    private async Task Load(Fix fix)
    {
        _loading = true;
        try
        {
            var objects = await _load(fix);
            _lastFailure = null;
            if (_active) Take(objects, fix);
        }
        catch (Exception e)
        {
            // Unattended: the Nearby screen reports failures to the user; here one line per change of cause.
            if (e.Message != _lastFailure) Log.Warning("[Troveline] alerts: " + e.Message);
            _lastFailure = e.Message;
        }
        finally
        {
            _loading = false;
        }
    }

    private void Evaluate(Fix fix)
    {
        _evaluatedFix = fix.TakenUtc;
        // A coarse fix (the network's first guess at start) would bring things "near" that were always there.
        if (fix.AccuracyM > Config.MaxPlacementAccuracyM) return;
        var listed = _objects!.Where(o => o.id != null && _settings.Applies(o)).ToList();
        var byId = listed.ToDictionary(o => o.id!, StringComparer.Ordinal);
        var crossings = _tracker.Update(listed.Select(o => (o.id!, GeoText.Distance(fix.Lat, fix.Lon, o.lat, o.lon))),
            _settings.FarM, _settings.NearM, _silent, fix.AccuracyM);
        _silent.RemoveWhere(byId.ContainsKey);
        foreach (var c in crossings)
        {
            var o = byId[c.Id];
            _ = Tell(o, c.DistanceM, GeoText.Bearing(fix.Lat, fix.Lon, o.lat, o.lon));
        }
    }

    /// <summary>"18 m NE of you - Locker in Yard crew": what the notification's body says.</summary>
    public static string Body(NearbyObject o, double distanceM, double bearingDeg) =>
        GeoText.Dist(distanceM) + " " + GeoText.Compass(bearingDeg) + " of you - " + (o.type == "billboard" ? "Billboard" : "Locker")
        + (o.member ? " in " : " from ") + o.workspaceName;

    private async Task Tell(NearbyObject o, double distanceM, double bearingDeg)
    {
        var label = o.type == "billboard" ? "Show it" : "Open it";
        var notice = new DesktopNotice(o.name ?? "", Body(o, distanceM, bearingDeg), [("default", label), (OpenAction, label)], _settings.Quiet);
        uint? id;
        try
        {
            id = await _notifications.Show(notice);
        }
        catch (Exception e)
        {
            Log.Warning("[Troveline] alerts: " + e.Message);
            id = null;
        }
        if (id is { } shown) _shown[shown] = o;
        else _toast(notice.Summary + ": " + notice.Body);
        Told?.Invoke(notice, id != null);
    }
}
