using System.Globalization;
using System.Net;

namespace Arena.Game;

public static class NetworkHelper
{
    /// <summary>The end point of a numeric address text and a port.</summary>
    public static IPEndPoint ToIPEndPoint(string host, int port) => new(IPAddress.Parse(host), port);

    /// <summary>Splits "host:port" at the last colon (so IPv6 hosts keep theirs) and parses the port as a decimal integer.</summary>
    public static IPEndPoint ToIPEndPoint(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var colon = address.LastIndexOf(':');
        if (colon < 0) throw new FormatException($"'{address}' has no port (expected host:port)");
        var host = address[..colon];
        var port = int.Parse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture);
        return ToIPEndPoint(host, port);
    }
}
