/*
 * Receives desktop notifications over D-Bus so that tests can inspect them. Start connects,
 * registers the listener for its object path and claims the bus name last, so a call sent to that
 * name already finds its handler. Each Notify call reaches HandleMethodAsync, which stores it and
 * replies with an id; a test reads Notices and can hand such an id to Invoke to send an action
 * back. The list and the id counter are guarded by one lock on the list.
 */
using Tmds.DBus.Protocol;

namespace Troveline.Testing;

/// <summary>Stands in for the desktop's notification daemon on a bus: owns org.freedesktop.Notifications, records every
/// notice it is sent and answers with fresh ids, and can play a user picking an action.</summary>
public sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    private const string Name = "org.freedesktop.Notifications";

    private readonly DBusConnection _connection;
    private readonly List<Received> _received = [];
    /// <summary>
    /// Raised before use, so the first notice gets id 41.
    /// </summary>
    private uint _next = 40;

    /// <summary>One Notify call as the daemon saw it.</summary>
    public sealed record Received(uint Id, string App, string Summary, string Body, IReadOnlyList<string> Actions, bool Quiet);

    private NotificationListener(DBusConnection connection) => _connection = connection;

    public static async Task<NotificationListener> Start(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var listener = new NotificationListener(connection);
        connection.AddMethodHandler(listener);
        await connection.RequestNameAsync(Name, RequestNameOptions.Default);
        return listener;
    }

    public IReadOnlyList<Received> Notices
    {
        // Hands out a copy, so a test can walk it while further notices arrive.
        get { lock (_received) return _received.ToList(); }
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Name || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var r = request.GetBodyReader();
        var app = r.ReadString();
        // The body can only be read in the order it was sent, so the replaced id and the icon are
        // read and dropped. A notice meant to replace another therefore still gets a new id and
        // its own entry.
        r.ReadUInt32();
        r.ReadString();
        var summary = r.ReadString();
        var body = r.ReadString();
        var actions = r.ReadArrayOfString();
        var hints = r.ReadDictionaryOfStringToVariantValue();
        // A notice without this hint counts as not quiet.
        bool quiet = hints.TryGetValue("suppress-sound", out var s) && s.GetBool();
        uint id;
        // Taking the id and adding the entry under one lock keeps the list in id order.
        lock (_received)
        {
            id = ++_next;
            _received.Add(new Received(id, app, summary, body, actions, quiet));
        }
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    /// <summary>The user picks an action of a notice: the daemon's ActionInvoked signal.</summary>
    public void Invoke(uint id, string key)
    {
        using var writer = _connection.GetMessageWriter();
        // The null destination broadcasts the signal; "us" promises a uint32 and then a string,
        // which the next two writes must follow.
        writer.WriteSignalHeader(null, Path, Name, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(key);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}
