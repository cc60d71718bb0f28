using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Duermevela.TestSupport;

/// <summary>Loopback addresses where nothing listens, for connection-refused cases.</summary>
public static class LoopbackPorts
{
    // Each port stays bound (and never listens) until the test process ends, so no server of
    // another test can be handed it meanwhile: a connection to it is always refused.
    private static readonly ConcurrentBag<Socket> Held = [];

    /// <summary>A URL on a loopback port that is bound but does not listen, so a connection is refused.</summary>
    public static string RefusedUrl(string path)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Held.Add(socket);
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return $"http://127.0.0.1:{port}/{path.TrimStart('/')}";
    }
}
