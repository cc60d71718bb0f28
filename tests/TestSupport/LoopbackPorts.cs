using System.Net;
using System.Net.Sockets;

namespace Duermevela.TestSupport;

/// <summary>Loopback addresses where nothing listens, for connection-refused cases.</summary>
public static class LoopbackPorts
{
    /// <summary>A URL on a loopback port that was free a moment ago and is closed again.</summary>
    public static string RefusedUrl(string path)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/{path.TrimStart('/')}";
    }
}
