using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using Troveline.Platform.Device;
using Troveline.Service;

namespace Troveline.Desktop;

/// <summary>The embedded service from the moment it starts: its loopback socket is bound and listening first, so
/// the address is known at once and the app need not wait for the service (its longest step of the start).
/// The service itself comes up once <see cref="Go"/> says so (after the window's first frame: nothing on it needs the
/// service, whose loading would share the cores with it). Requests sent meanwhile wait in the socket's backlog and
/// are answered once the database is ready.</summary>
internal sealed class EmbeddedService : IAsyncDisposable
{
    private const int Backlog = 512;
    private readonly TaskCompletionSource<Socket> _bound = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _go = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private EmbeddedService(Func<ServiceOptions> options)
    {
        // All on the pool, the socket too: even loading the service's code costs the frame thread milliseconds.
        Starting = Task.Run(async () =>
        {
            Socket socket;
            try
            {
                socket = Listen();
            }
            catch (Exception e)
            {
                _bound.SetException(e);
                throw;
            }
            _bound.SetResult(socket);
            await _go.Task.ConfigureAwait(false);
            var o = options();
            o.ListenSocket = socket;
            return await ServiceHost.StartAsync(o).ConfigureAwait(false);
        });
    }

    /// <summary>Completes when the service is up, or with its start's failure.</summary>
    public Task<RunningService> Starting { get; }

    /// <summary>Where the service answers, from the start on; waits the few milliseconds until its socket listens.</summary>
    public string Address
    {
        get
        {
            var socket = _bound.Task.GetAwaiter().GetResult();
            return "http://127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Lets the service come up (once; later calls do nothing). Safe from any thread.</summary>
    public void Go() => _go.TrySetResult();

    /// <summary>Binds the socket now and starts the service on the pool, with the options made there, once
    /// <see cref="Go"/> is called.</summary>
    public static EmbeddedService Start(Func<ServiceOptions> options) => new(options);

    private static Socket Listen()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(Backlog);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Throws the start's failure (as it was thrown) once the service has failed to start; nothing while
    /// it starts or runs.</summary>
    public void ThrowIfFailed()
    {
        if (Starting.IsFaulted) ExceptionDispatchInfo.Capture(Starting.Exception!.GetBaseException()).Throw();
    }

    /// <summary>Waits for the start to end, then stops the service; a failed start is logged, not thrown (the app
    /// stops anyway).</summary>
    public async ValueTask DisposeAsync()
    {
        // A run that ends before the service was let go never starts it.
        _go.TrySetCanceled();
        try
        {
            var service = await Starting.ConfigureAwait(false);
            await service.DisposeAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (Starting.IsCanceled)
        {
            // Never started: nothing to stop.
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("service: did not start: " + e.Message);
        }
        finally
        {
            // The service closes it when it stops; this covers a start that failed before.
            if (_bound.Task.IsCompletedSuccessfully) _bound.Task.Result.Dispose();
        }
    }
}
