/*
 * Posts form fields to one service address and hands back the status and body as text.
 * RegisterAsync and LoginAsync go through PostAsync, which encodes the fields, and then SendAsync,
 * which also takes any other content. An error status is returned, not thrown.
 */
using System.Net;
using System.Net.Sockets;

namespace Morvane.TestSupport.Clients;

/// <summary>
/// A plain HTTP client posting the game's forms to a service; given a loopback address of its
/// own (127.0.0.2, 127.0.0.3, …) it connects from there, so the service sees another client.
/// </summary>
public sealed class ServiceClient(Uri baseUrl, IPAddress? from = null) : IDisposable
{
    private readonly HttpClient _http = new(Handler(from)) { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// With no address the callback stays null and the handler connects in its usual way.
    /// </summary>
    public static SocketsHttpHandler Handler(IPAddress? from) => new()
    {
        ConnectCallback = from is null ? null : async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding has to come before connecting, as it fixes the source address; port 0
                // lets the system pick a free port.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the stream exists nothing else owns the socket, so a failed bind or
                // connect must close it here.
                socket.Dispose();
                throw;
            }
        },
    };

    public async Task<(HttpStatusCode Status, string Text)> PostAsync(params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        return await SendAsync(content);
    }

    public async Task<(HttpStatusCode Status, string Text)> SendAsync(HttpContent content)
    {
        // The empty path posts to the base address itself.
        using var answer = await _http.PostAsync(string.Empty, content);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public async Task<string> RegisterAsync(string name, string password) =>
        (await PostAsync(("newAccountUsername", name), ("newAccountPassword", password))).Text;

    public async Task<string> LoginAsync(string name, string password) =>
        (await PostAsync(("loginUsername", name), ("loginPassword", password))).Text;

    public void Dispose() => _http.Dispose();
}
