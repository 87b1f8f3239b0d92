using System.Net;
using System.Net.Sockets;

namespace Tumble.Server;

/// <summary>Looks whether the server's addresses can be listened on, before anything is started.</summary>
public static class Listening
{
    /// <summary>Throws <see cref="IOException"/> naming the first address of <paramref name="urls"/> that is taken.</summary>
    public static void CheckFree(string urls)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (var endpoint in Endpoints(url))
            {
                try
                {
                    using var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                    if (endpoint.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = false;
                    // As the server binds: connections of an earlier run that are still closing do not count.
                    socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                    socket.Bind(endpoint);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
                {
                    throw new IOException($"{url} is already in use (is another server running?)", e);
                }
                catch (SocketException)
                {
                    // Not ours to judge (no IPv6 on this machine, say): the server's own bind tells.
                }
            }
        }
    }

    /// <summary>The endpoints a URL binds; none when its port is chosen by the system or its host is a name.</summary>
    static IEnumerable<IPEndPoint> Endpoints(string url)
    {
        // Kestrel's wildcard hosts are not valid in a URI; any address stands for them.
        var parsable = url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
        if (!Uri.TryCreate(parsable, UriKind.Absolute, out var uri) || uri.Port <= 0) return [];
        if (uri.IsLoopback && uri.Host == "localhost") return [new IPEndPoint(IPAddress.Loopback, uri.Port)];
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) ? [new IPEndPoint(address, uri.Port)] : [];
    }
}
