extern alias service;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using service::Morvane.Tools.AccountService;

namespace Morvane.Accounts.Tests.Support;

/// <summary>
/// The account service, started in this process on a free loopback port against a test's
/// store, and stopped again. Tests reach it only over HTTP, as the game does.
/// </summary>
public sealed class RunningService : IAsyncDisposable
{
    /// <summary>Cheaper than the default work factor, so a test can register many accounts; one test uses the default.</summary>
    public const int TestIterations = 20_000;

    private readonly WebApplication _app;

    private RunningService(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <param name="settings">Further command-line settings, e.g. "--Accounts:ClientFailuresAllowed=3".</param>
    public static async Task<RunningService> StartAsync(ServiceStore store, TimeProvider? time = null, int iterations = TestIterations, params string[] settings)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", store.Setting, "--Accounts:HashIterations=" + iterations, "--Logging:LogLevel:Default=Warning", .. settings];
        var app = await AccountServiceHost.CreateAsync(args, time);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RunningService(app, new Uri(address + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
