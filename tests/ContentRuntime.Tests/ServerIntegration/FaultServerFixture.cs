using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Morvane.LoopbackServer;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// The faults a static file server cannot make, on loopback: an in-process HTTP server (the loopback web host) whose
/// answer depends on a word in the requested path, a TCP port that accepts connections and
/// never says a word (an FTP server that never greets), and a TCP port that answers every HTTP
/// request with a body cut short. Every request target of the HTTP server is recorded as it
/// arrived on the wire.
/// </summary>
/// <remarks>
/// Words: "hang" never answers; "status500" answers 500; "len0" answers 200 with a length of 0;
/// "nolen" answers 200 without any length; "stall" sends the headers of a 1000-byte body and then
/// nothing; "trickle" followed by a number of milliseconds sends <see cref="TrickleBody"/> one
/// byte at a time with that pause between bytes; "wrongrange" answers a range request with 206
/// from byte 0 whatever was asked, and a plain request with the short body; "ok" answers 200
/// with a short body, ranges ignored; anything else 404.
/// The cut-short port declares 1000 bytes, sends 100 and closes its side in order; it is written
/// by hand because the HTTP server can only drop such a connection hard, and a reset may reach
/// the client before the headers do.
/// </remarks>
public sealed class FaultServerFixture : IAsyncLifetime
{
    public static readonly byte[] OkBody = "fault server body"u8.ToArray();

    public static readonly byte[] TrickleBody = "trickled slowly."u8.ToArray();

    private readonly ConcurrentQueue<string> _requests = new();
    private readonly List<TcpClient> _silentClients = new();
    private LoopbackWebHost? _http;
    private TcpListener? _silent;
    private TcpListener? _cutShort;
    private CancellationTokenSource? _stopping;
    private Task? _silentAccepting;
    private Task? _cutShortAccepting;

    /// <summary>host:port of the HTTP fault server.</summary>
    public string HostAndPort { get; private set; } = string.Empty;

    /// <summary>A port that accepts and then stays silent.</summary>
    public int SilentPort { get; private set; }

    /// <summary>host:port of a server whose every answer declares 1000 bytes and delivers 100.</summary>
    public string CutShortHostAndPort { get; private set; } = string.Empty;

    public TimeSpan StartupTime { get; private set; }

    /// <summary>"METHOD target" of every request so far, in order, with " Range=..." when one was asked for.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    public async ValueTask InitializeAsync()
    {
        var watch = Stopwatch.StartNew();
        _stopping = new CancellationTokenSource();
        _http = await LoopbackWebHost.StartAsync(AppContext.BaseDirectory, app => app.Run(context => AnswerAsync(context, _http!.Stopping)));
        HostAndPort = _http.HostAndPort;
        StartupTime = watch.Elapsed;

        _silent = new TcpListener(IPAddress.Loopback, 0);
        _silent.Start();
        SilentPort = ((IPEndPoint)_silent.LocalEndpoint).Port;
        _silentAccepting = AcceptSilentlyAsync(_silent, _stopping.Token);
        _cutShort = new TcpListener(IPAddress.Loopback, 0);
        _cutShort.Start();
        CutShortHostAndPort = "127.0.0.1:" + ((IPEndPoint)_cutShort.LocalEndpoint).Port;
        _cutShortAccepting = AnswerCutShortAsync(_cutShort, _stopping.Token);
        TestContext.Current.SendDiagnosticMessage($"Kestrel fault server listening after {StartupTime.TotalMilliseconds:F0} ms.");
    }

    public async ValueTask DisposeAsync()
    {
        _stopping?.Cancel();
        _silent?.Stop();
        _cutShort?.Stop();
        if (_silentAccepting is not null)
        {
            await _silentAccepting;
        }

        if (_cutShortAccepting is not null)
        {
            await _cutShortAccepting;
        }

        lock (_silentClients)
        {
            foreach (var client in _silentClients)
            {
                client.Dispose();
            }
        }

        if (_http is not null)
        {
            await _http.DisposeAsync();
        }

        _stopping?.Dispose();
    }

    private async Task AnswerAsync(HttpContext context, CancellationToken stopping)
    {
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var range = context.Request.Headers.Range.ToString();
        _requests.Enqueue(context.Request.Method + " " + target + (range.Length > 0 ? " Range=" + range : string.Empty));
        var response = context.Response;
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        if (target.Contains("hang", StringComparison.Ordinal))
        {
            await UntilClientLeavesAsync(either.Token);
            return;
        }

        if (target.Contains("stall", StringComparison.Ordinal))
        {
            response.ContentLength = 1000;
            await response.StartAsync();
            await response.Body.FlushAsync();
            await UntilClientLeavesAsync(either.Token);
            return;
        }

        var trickle = target.IndexOf("trickle", StringComparison.Ordinal);
        if (trickle >= 0)
        {
            var pause = TimeSpan.FromMilliseconds(int.Parse(target.AsSpan(trickle + "trickle".Length).TrimEnd("abcdefghijklmnopqrstuvwxyz._")));
            response.ContentLength = TrickleBody.Length;
            try
            {
                for (var i = 0; i < TrickleBody.Length; i++)
                {
                    await response.Body.WriteAsync(TrickleBody.AsMemory(i, 1), either.Token);
                    await response.Body.FlushAsync(either.Token);
                    if (i + 1 < TrickleBody.Length)
                    {
                        await Task.Delay(pause, either.Token);
                    }
                }
            }
            catch (OperationCanceledException)
            {
                // The client gave up on the trickle, which is what the slow cases expect.
            }

            return;
        }

        if (target.Contains("status500", StringComparison.Ordinal))
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        if (target.Contains("len0", StringComparison.Ordinal))
        {
            response.ContentLength = 0;
            return;
        }

        if (target.Contains("nolen", StringComparison.Ordinal))
        {
            // Headers go out before any length is known, so none is declared.
            await response.StartAsync();
            return;
        }

        if (target.Contains("wrongrange", StringComparison.Ordinal) && range.Length > 0)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes 0-{OkBody.Length - 1}/{OkBody.Length}";
        }

        if (target.Contains("ok", StringComparison.Ordinal) || target.Contains("wrongrange", StringComparison.Ordinal))
        {
            response.ContentLength = OkBody.Length;
            await response.Body.WriteAsync(OkBody);
            return;
        }

        response.StatusCode = StatusCodes.Status404NotFound;
    }

    private static async Task UntilClientLeavesAsync(CancellationToken leaving)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, leaving);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, or the fixture is stopping: both are the expected end.
        }
    }

    private static async Task AnswerCutShortAsync(TcpListener listener, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            using (socket)
            {
                try
                {
                    await AnswerOneCutShortAsync(socket, stopping);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException)
                {
                    // The client left early, or the fixture is stopping; the next one is served alike.
                }
            }
        }
    }

    private static async Task AnswerOneCutShortAsync(Socket socket, CancellationToken stopping)
    {
        // Read the whole request first: closing with unread input would reset the connection.
        var received = new List<byte>();
        var buffer = new byte[4096];
        while (!received.ToArray().AsSpan().EndsWith("\r\n\r\n"u8))
        {
            var read = await socket.ReceiveAsync(buffer, stopping);
            if (read == 0)
            {
                return;
            }

            received.AddRange(buffer.AsSpan(0, read).ToArray());
        }

        await socket.SendAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"u8.ToArray(), stopping);
        await socket.SendAsync(new byte[100], stopping);
        socket.Shutdown(SocketShutdown.Send);
    }

    private async Task AcceptSilentlyAsync(TcpListener listener, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stopping);
                lock (_silentClients)
                {
                    _silentClients.Add(client);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The listener was stopped: the fixture is being disposed.
                return;
            }
        }
    }
}
