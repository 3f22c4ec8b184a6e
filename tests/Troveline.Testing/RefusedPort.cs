using System.Net;
using System.Net.Sockets;

namespace Troveline.Testing;

/// <summary>A loopback port held bound but not listening: a connection to it is refused, and while it is held no
/// other program can take it (a port found free and let go again may be taken before the test uses it).</summary>
public sealed class RefusedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", no slash at the end.</summary>
    public string Url => "http://127.0.0.1:" + Port;

    public void Dispose() => _socket.Dispose();
}
