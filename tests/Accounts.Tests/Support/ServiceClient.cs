/*
 * Posts form fields to one service through a shared HttpClient; the register and login helpers go
 * through PostAsync, which encodes the fields and hands them to SendAsync.
 */
using System.Net;

namespace Morvane.Accounts.Tests.Support;

/// <summary>A plain HTTP client posting the game's forms to a service.</summary>
public sealed class ServiceClient(Uri baseUrl) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(60) };

    public async Task<(HttpStatusCode Status, string Text)> PostAsync(params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        return await SendAsync(content);
    }

    public async Task<(HttpStatusCode Status, string Text)> SendAsync(HttpContent content)
    {
        // An empty relative address resolves to baseUrl itself. An error status does not throw
        // here; it is returned with its body.
        using var answer = await _http.PostAsync(string.Empty, content);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Drops the status, so a test that checks it must call PostAsync.
    /// </summary>
    public async Task<string> RegisterAsync(string name, string password) =>
        (await PostAsync(("newAccountUsername", name), ("newAccountPassword", password))).Text;

    public async Task<string> LoginAsync(string name, string password) =>
        (await PostAsync(("loginUsername", name), ("loginPassword", password))).Text;

    public void Dispose() => _http.Dispose();
}
