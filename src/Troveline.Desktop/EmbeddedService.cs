using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using Troveline.Platform.Device;
using Troveline.Service;

namespace Troveline.Desktop;

/// <summary>The embedded service from the moment it starts: its loopback socket is bound and listening first, so
/// the address is known at once and the app need not wait for the service (its longest step of the start).
/// Requests sent meanwhile wait in the socket's backlog and are answered once the database is ready.</summary>
internal sealed class EmbeddedService : IAsyncDisposable
{
    private const int Backlog = 512;
    private readonly Socket _socket;

    private EmbeddedService(Socket socket, Task<RunningService> starting)
    {
        _socket = socket;
        Starting = starting;
        Address = "http://127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Where the service answers, from the start on.</summary>
    public string Address { get; }

    /// <summary>Completes when the service is up, or with its start's failure.</summary>
    public Task<RunningService> Starting { get; }

    /// <summary>Binds the socket here, then starts the service on the pool with it.</summary>
    public static EmbeddedService Start(ServiceOptions options)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(Backlog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        options.ListenSocket = socket;
        return new EmbeddedService(socket, Task.Run(() => ServiceHost.StartAsync(options)));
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
        try
        {
            var service = await Starting.ConfigureAwait(false);
            await service.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("service: did not start: " + e.Message);
        }
        finally
        {
            _socket.Dispose(); // the service closes it when it stops; this covers a start that failed before
        }
    }
}
