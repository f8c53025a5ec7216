using System.Net;
using System.Net.Sockets;

namespace Tests.Support;

/// <summary>
/// A collector address where nothing listens, for as long as this lives: the port is bound without listening, so a
/// connection is refused and no test running at the same time can take the port and answer on it.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Url = $"http://127.0.0.1:{((IPEndPoint)_socket.LocalEndPoint!).Port}/";
    }

    public string Url { get; }

    public void Dispose() => _socket.Dispose();
}
