using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Morvane.LoopbackServer;

/// <summary>
/// ASP.NET Core's Kestrel listening on 127.0.0.1 only, with the caller's request pipeline and
/// none of the framework's console logging. Nothing outside this machine can reach it, which is
/// all a content server inside the game, a development server or a test server needs. It answers
/// on the web server's own threads; disposing stops it and waits for the answers under way.
/// </summary>
public sealed class LoopbackWebHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _disposed;

    private LoopbackWebHost(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The address as the loader's HTTP setting wants it: without a scheme, so the port is kept.</summary>
    public string HostAndPort => "127.0.0.1:" + Port;

    /// <summary>Cancelled when the host begins to stop, so an answer that waits on purpose can end.</summary>
    public CancellationToken Stopping => _app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;

    /// <summary>Starts listening; raises when the port cannot be had.</summary>
    /// <param name="contentRoot">The folder the framework takes as its content root.</param>
    /// <param name="configure">Builds the request pipeline.</param>
    /// <param name="port">0 lets the system choose a free port.</param>
    public static async Task<LoopbackWebHost> StartAsync(string contentRoot, Action<WebApplication> configure, int port = 0, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(configure);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        configure(app);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new LoopbackWebHost(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
