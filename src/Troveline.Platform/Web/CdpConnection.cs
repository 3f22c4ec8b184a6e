using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Troveline.Platform.Web;

/// <summary>A DevTools-protocol connection to one browser over the two pipes of --remote-debugging-pipe (messages are
/// JSON texts, each ended by a NUL byte), with flattened sessions: commands get their answer by id, and events go to
/// <see cref="Event"/> on the receiving thread, in the order they came. No port is opened, so no other process of the
/// machine can reach the browser. Thread-safe.</summary>
internal sealed class CdpConnection : IAsyncDisposable
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(20);

    /// <summary>A message longer than this is a broken browser, not a page: screencast frames stay well under it.</summary>
    private const int MaxMessageBytes = 256 << 20;

    private readonly Stream _toBrowser;
    private readonly Stream _fromBrowser;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly ConcurrentDictionary<int, (string Method, TaskCompletionSource<JsonElement> Reply)> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private int _nextId;
    private volatile bool _open = true;
    private Task _receiving = Task.CompletedTask;

    private CdpConnection(Stream toBrowser, Stream fromBrowser)
    {
        _toBrowser = toBrowser;
        _fromBrowser = fromBrowser;
    }

    /// <summary>Method, parameters and the session id (null for the browser itself). Runs on the receiving thread.</summary>
    public event Action<string, JsonElement, string?>? Event;

    /// <summary>The connection ended (the browser closed or died); the exception is null for a normal close.</summary>
    public event Action<Exception?>? Closed;

    public bool Open => _open;

    /// <summary>Starts reading the browser's pipe; the streams belong to the connection from here on.</summary>
    public static CdpConnection Start(Stream toBrowser, Stream fromBrowser)
    {
        var c = new CdpConnection(toBrowser, fromBrowser);
        c._receiving = Task.Run(c.ReceiveLoop);
        return c;
    }

    /// <summary>Sends a command and waits for its result; a protocol error, a time-out or a closed connection
    /// throws <see cref="CdpException"/>.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? session = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = (method, reply);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (session != null) message["sessionId"] = session;
        var json = JsonSerializer.SerializeToUtf8Bytes(message);
        var bytes = new byte[json.Length + 1];
        json.CopyTo(bytes, 0);
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!Open) throw new CdpException(method, "the browser connection is closed");
            await _toBrowser.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            await _toBrowser.FlushAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            _pending.TryRemove(id, out _);
            throw new CdpException(method, "the browser connection is closed (" + e.Message + ")");
        }
        finally
        {
            _sendLock.Release();
        }
        using var timeout = new CancellationTokenSource(CommandTimeout);
        using var expiry = timeout.Token.Register(() =>
        {
            if (_pending.TryRemove(id, out var p)) p.Reply.TrySetException(new CdpException(method, "no answer within " + CommandTimeout.TotalSeconds + " s"));
        });
        return await reply.Task.ConfigureAwait(false);
    }

    private async Task ReceiveLoop()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        using var message = new MemoryStream();
        Exception? error = null;
        try
        {
            while (true)
            {
                int n = await _fromBrowser.ReadAsync(buffer.AsMemory(), _stop.Token).ConfigureAwait(false);
                if (n == 0) return; // the browser closed its end: it exited
                int start = 0;
                for (int end; (end = Array.IndexOf(buffer, (byte)0, start, n - start)) >= 0; start = end + 1)
                {
                    message.Write(buffer, start, end - start);
                    Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                    message.SetLength(0);
                }
                message.Write(buffer, start, n - start);
                if (message.Length > MaxMessageBytes) throw new InvalidDataException("the browser sent a message of more than 256 MiB");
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
            _open = false;
            ArrayPool<byte>.Shared.Return(buffer);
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
        _open = false;
        _stop.Cancel();
        // Closing our end of the command pipe tells the browser we are gone; the read end unblocks the loop.
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try { await _toBrowser.DisposeAsync().ConfigureAwait(false); }
        catch (IOException) { /* the browser is gone already */ }
        finally { _sendLock.Release(); }
        try { await _receiving.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException) { }
        await _fromBrowser.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
