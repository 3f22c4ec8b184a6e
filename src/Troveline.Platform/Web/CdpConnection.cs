/*
 * Matches concurrent commands with the replies that arrive on one shared socket. ConnectAsync
 * opens the socket and starts ReceiveLoop, which reads whole messages and hands each to Dispatch
 * until the socket closes, fails or is cancelled. SendAsync parks a completion source in _pending
 * under a fresh id, sends the command and awaits that source. Dispatch, the time-out or the loop's
 * final sweep then completes it.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Troveline.Platform.Web;

/// <summary>A DevTools-protocol connection to one browser over its WebSocket, with flattened sessions: commands
/// get their answer by id, and events go to <see cref="Event"/> on the receiving thread, in the order they came.
/// Thread-safe.</summary>
internal sealed class CdpConnection : IAsyncDisposable
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(20);

    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// ClientWebSocket allows one outstanding send at a time, so concurrent SendAsync calls take
    /// turns here.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Removing an entry is the claim to complete it: reply, time-out and closing sweep can race,
    /// and the one whose TryRemove succeeds decides the outcome.
    /// </summary>
    private readonly ConcurrentDictionary<int, (string Method, TaskCompletionSource<JsonElement> Reply)> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private int _nextId;
    private Task _receiving = Task.CompletedTask;

    /// <summary>Method, parameters and the session id (null for the browser itself). Runs on the receiving thread.</summary>
    public event Action<string, JsonElement, string?>? Event;

    /// <summary>The connection ended (the browser closed or died); the exception is null for a normal close.</summary>
    public event Action<Exception?>? Closed;

    public bool Open => _ws.State == WebSocketState.Open;

    public static async Task<CdpConnection> ConnectAsync(Uri endpoint, CancellationToken cancel)
    {
        var c = new CdpConnection();
        // Loopback only; pings would only wake an idle browser.
        c._ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await c._ws.ConnectAsync(endpoint, cancel).ConfigureAwait(false);
        // Messages are read from here on, so an event that arrives before the caller subscribes is
        // dropped.
        c._receiving = Task.Run(c.ReceiveLoop);
        return c;
    }

    /// <summary>Sends a command and waits for its result; a protocol error, a time-out or a closed connection
    /// throws <see cref="CdpException"/>.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? session = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        // Without this option the awaiting caller's code would run inline inside Dispatch and hold
        // up the receive loop.
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the send, because the reply can be dispatched before SendAsync
        // resumes.
        _pending[id] = (method, reply);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (session != null) message["sessionId"] = session;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(message);
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!Open) throw new CdpException(method, "the browser connection is closed");
            await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _pending.TryRemove(id, out _);
            throw new CdpException(method, "the browser connection is closed (" + e.Message + ")");
        }
        finally
        {
            _sendLock.Release();
        }
        // The clock starts once the message is sent, so time spent queuing for _sendLock does not
        // count towards the 20 seconds.
        using var timeout = new CancellationTokenSource(CommandTimeout);
        using var expiry = timeout.Token.Register(() =>
        {
            if (_pending.TryRemove(id, out var p)) p.Reply.TrySetException(new CdpException(method, "no answer within " + CommandTimeout.TotalSeconds + " s"));
        });
        return await reply.Task.ConfigureAwait(false);
    }

    private async Task ReceiveLoop()
    {
        // Holds one 64 KiB chunk, not one message: a message of 150,000 bytes takes at least three
        // reads, joined in the stream below.
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        Exception? error = null;
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                message.SetLength(0);
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await _ws.ReceiveAsync(buffer.AsMemory(), _stop.Token).ConfigureAwait(false);
                    // Returning leaves error null, which is how Closed reports a normal close.
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                // Dispatch works directly on the stream's buffer, which the next message
                // overwrites, so nothing may keep a reference to it afterwards. The slice cuts off
                // unused capacity beyond Length.
                Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
        catch (Exception e)
        {
            error = e;
        }
        finally
        {
            // Fails waiting commands at once instead of leaving them to time out.
            foreach (var id in _pending.Keys)
                if (_pending.TryRemove(id, out var p)) p.Reply.TrySetException(new CdpException(p.Method, "the browser connection closed"));
            Closed?.Invoke(error);
        }
    }

    private void Dispatch(ReadOnlyMemory<byte> json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.TryGetProperty("id", out var idElement))
        {
            // An id with no entry belongs to a command that has already been given up, for example
            // after a time-out, so its late answer is ignored.
            if (!_pending.TryRemove(idElement.GetInt32(), out var p)) return;
            if (root.TryGetProperty("error", out var err))
                p.Reply.TrySetException(new CdpException(p.Method, err.TryGetProperty("message", out var m) ? m.GetString() ?? "error" : "error"));
            else
                p.Reply.TrySetResult(root.TryGetProperty("result", out var result) ? result.Clone() : default);
            return;
        }
        if (!root.TryGetProperty("method", out var method)) return;
        // Cloned because the document is disposed on return, while a handler may keep the element.
        var parameters = root.TryGetProperty("params", out var pe) ? pe.Clone() : default;
        var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        // Handlers run inside the receive loop: blocking on a SendAsync result here stalls until
        // the time-out, since its reply cannot be read meanwhile, and an exception thrown here
        // ends the loop and reaches Closed.
        Event?.Invoke(method.GetString() ?? "", parameters, session);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_ws.State == WebSocketState.Open)
        {
            try
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, t.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // The browser is going away anyway; its process is killed next.
            }
        }
        // The loop uses both _ws and _stop, so it must finish before they are disposed.
        try { await _receiving.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _ws.Dispose();
        _stop.Dispose();
    }
}
