using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A loopback port that nothing listens on: bound to port 0 for a free number, then closed again.</summary>
public static class ClosedPort
{
    /// <summary>A port number that was free a moment ago and is closed now, so a connection to it is refused at once.</summary>
    public static int Take()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>An http address on such a port, ending in a slash.</summary>
    public static string Url() => "http://127.0.0.1:" + Take().ToString(CultureInfo.InvariantCulture) + "/";
}
