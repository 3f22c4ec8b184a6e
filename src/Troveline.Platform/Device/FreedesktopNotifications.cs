/*
 * Sends desktop notices over D-Bus and raises an event when the user picks an action on one of
 * them. Show obtains the shared connection from Connect, which dials and subscribes to the action
 * signal once, then sends the message and remembers the returned id. The signal handler checks
 * incoming ids against that set. A failed call goes through Forget, so the next Show starts with a
 * new connection.
 */
using Tmds.DBus.Protocol;

namespace Troveline.Platform.Device;

/// <summary>Desktop notifications through the session bus's <c>org.freedesktop.Notifications</c> service. The bus is
/// reached on first use; without a bus address, or when nobody owns the service's name, <see cref="Show"/> answers null.
/// Only actions of notices shown through this connection are reported.</summary>
public sealed class FreedesktopNotifications : IDesktopNotifications
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private readonly string? _address;
    private readonly string _appName;
    /// <summary>
    /// Held by Connect, Forget and Dispose while they touch the connection, so concurrent first
    /// calls to Show dial once and share the result.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);
    /// <summary>
    /// Ids still awaiting an action. Show adds and the signal handler removes, possibly on
    /// different threads, so each access locks the set.
    /// </summary>
    private readonly HashSet<uint> _shown = [];
    private DBusConnection? _connection;
    private IDisposable? _watch;
    private bool _disposed;

    /// <summary>Address null: the session bus named by DBUS_SESSION_BUS_ADDRESS, when there is one.</summary>
    public FreedesktopNotifications(string appName, string? address = null)
    {
        _appName = appName;
        _address = address ?? DBusAddress.Session;
    }

    public event Action<uint, string>? ActionInvoked;

    public async Task<uint?> Show(DesktopNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (string.IsNullOrEmpty(_address)) return null;
        try
        {
            var connection = await Connect().ConfigureAwait(false);
            // The reply body is one unsigned integer, the notice's id. The three-second limit ends
            // only the wait; it does not withdraw the request.
            uint id = await connection.CallMethodAsync(Message(connection, notice), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(CallTimeout).ConfigureAwait(false);
            lock (_shown) _shown.Add(id);
            return id;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or System.Net.Sockets.SocketException
            or InvalidOperationException or ObjectDisposedException or NotSupportedException)
        {
            Log.Warning("notifications: " + e.Message);
            // A bus that went away is dialled afresh next time.
            await Forget().ConfigureAwait(false);
            return null;
        }
    }

    /// <summary>
    /// The writes must follow the signature susssasa{sv}i exactly: string, uint, three strings,
    /// string array, dictionary, int.
    /// </summary>
    private MessageBuffer Message(DBusConnection connection, DesktopNotice notice)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(_appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(notice.Summary);
        writer.WriteString(notice.Body);
        // Pairs are flattened into alternating keys and labels: ("open", "Open") and ("later",
        // "Later") become open, Open, later, Later.
        var actions = new List<string>();
        foreach (var (key, label) in notice.Actions)
        {
            actions.Add(key);
            actions.Add(label);
        }
        writer.WriteArray(actions);
        // Urgency must travel as a byte, hence the cast. A quiet notice sends 0 with sound
        // suppressed, any other sends 1 with sound allowed.
        var hints = new Dictionary<string, VariantValue>
        {
            ["urgency"] = (byte)(notice.Quiet ? 0 : 1),
            ["suppress-sound"] = notice.Quiet,
            ["category"] = "presence",
            ["desktop-entry"] = _appName.ToLowerInvariant(),
        };
        writer.WriteDictionary(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection> Connect()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked under the gate, so a Show that was waiting while Dispose ran gets an
            // exception here, which it turns into null.
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_connection != null) return _connection;
            var connection = new DBusConnection(_address!);
            try
            {
                await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
                // The sender is left open: the bus daemon matches a well-known name, but the signal carries the
                // service's unique name. Ids of other programs' notices are filtered out below.
                _watch = await connection.WatchSignalAsync(null, ObjectPath, Service, "ActionInvoked",
                    (Message m, object? _) =>
                    {
                        var r = m.GetBodyReader();
                        return (Id: r.ReadUInt32(), Key: r.ReadString());
                    },
                    (Notification<(uint Id, string Key)> n) =>
                    {
                        if (!n.HasValue) return;
                        var a = n.Value;
                        bool ours;
                        // Remove both tests and consumes the id: after notice 7 reports one
                        // action, a second signal for 7 is ignored.
                        lock (_shown) ours = _shown.Remove(a.Id);
                        // Raised outside the lock, so a slow handler does not hold up Show.
                        if (ours) ActionInvoked?.Invoke(a.Id, a.Key);
                    }, ObserverFlags.None, false, null).AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            // Stored only once the subscription succeeded, so later calls never reuse a connection
            // that cannot report actions.
            _connection = connection;
            return connection;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task Forget()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            _watch?.Dispose();
            _watch = null;
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Blocks until a running Connect or Forget releases the gate.
    /// </summary>
    public void Dispose()
    {
        _gate.Wait();
        try
        {
            _disposed = true;
            _watch?.Dispose();
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _gate.Release();
        }
    }
}
