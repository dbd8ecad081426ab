using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Morvane.LoopbackServer;

namespace Morvane.Accounts.Tests.Support;

/// <summary>
/// A stand-in for the account service on a free loopback port: it keeps every request body as
/// it came and answers what the test's function returns for it, when the function says so.
/// </summary>
public sealed class StubService : IAsyncDisposable
{
    private readonly List<string> _bodies = new();
    private LoopbackWebHost? _host;

    public string BaseUrl => "http://" + _host!.HostAndPort + "/";

    public IReadOnlyList<string> Bodies
    {
        get
        {
            lock (_bodies)
            {
                return _bodies.ToArray();
            }
        }
    }

    public static async Task<StubService> StartAsync(Func<string, Task<(int Status, string Text)>> answer)
    {
        var stub = new StubService();
        stub._host = await LoopbackWebHost.StartAsync(AppContext.BaseDirectory, app => app.MapPost("/", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            lock (stub._bodies)
            {
                stub._bodies.Add(body);
            }

            var (status, text) = await answer(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(text);
        }));
        return stub;
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
    }
}
