using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Morvane.TestSupport.Servers;

/// <summary>Loopback ports for servers that cannot report a port they chose themselves.</summary>
public static class LoopbackPorts
{
    /// <summary>A port free right now; the server that takes it is started straight away.</summary>
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>Waits until every port accepts a connection, or fails after <paramref name="limit"/>.</summary>
    public static async Task WaitUntilListeningAsync(IEnumerable<int> ports, TimeSpan limit, Func<bool> hasExited, Func<string> diagnostics)
    {
        var watch = Stopwatch.StartNew();
        foreach (var port in ports)
        {
            while (true)
            {
                using var client = new TcpClient();
                try
                {
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException) when (watch.Elapsed < limit && !hasExited())
                {
                    // Not listening yet: the server is still starting.
                    await Task.Delay(5);
                }
                catch (SocketException e)
                {
                    throw new InvalidOperationException($"Nothing listens on 127.0.0.1:{port}. {diagnostics()}", e);
                }
            }
        }
    }
}
