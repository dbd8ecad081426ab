/*
 * Starts a real file server on a temporary folder and requests paths from it over HTTP. Setup lays
 * out a published folder beside an outside one, joined by symbolic links of several kinds, and
 * starts the host last. The tests then compare status, body and headers, and teardown stops the
 * host before deleting the tree. Creating the links needs a system and an account that allow it.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Morvane.LoopbackServer.Tests;

/// <summary>
/// The loopback static file host against a published folder laid out on disk: what it serves, what
/// it answers 404 for (whatever sits behind a link that leads out), and byte ranges for resuming.
/// </summary>
public sealed class StaticFileHostTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each has its own folder, client and
    /// server.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("morvane-static-host-").FullName;
    private readonly HttpClient _client = new();
    /// <summary>
    /// Stays null if setup fails before the server has started, which is why DisposeAsync checks
    /// it.
    /// </summary>
    private StaticFileHost? _host;

    private string Published => Path.Combine(_root, "published");

    /// <summary>
    /// A sibling of the published folder under the same root, so the relative link targets that
    /// climb out reach it, and deleting the root removes both.
    /// </summary>
    private string Outside => Path.Combine(_root, "outside");

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Published, "sub"));
        Directory.CreateDirectory(Path.Combine(Outside, "folder"));
        // Ten bytes, each digit equal to its own offset, so a range can be checked by reading it.
        await File.WriteAllTextAsync(Path.Combine(Published, "LinuxPlayer_bundles.json"), "0123456789");
        await File.WriteAllTextAsync(Path.Combine(Published, "sub", "inner.bundle"), "inner");
        await File.WriteAllTextAsync(Path.Combine(Published, "empty.lockfile"), string.Empty);
        // Both outside files hold the word that refused responses are searched for.
        await File.WriteAllTextAsync(Path.Combine(Outside, "secret.txt"), "secret");
        await File.WriteAllTextAsync(Path.Combine(Outside, "folder", "secret.bundle"), "secret");

        // A relative target is resolved from the folder that holds the link, not from the working
        // directory of the test.
        File.CreateSymbolicLink(Path.Combine(Published, "inside-link.json"), "LinuxPlayer_bundles.json");
        File.CreateSymbolicLink(Path.Combine(Published, "chained-link.json"), "inside-link.json");
        Directory.CreateSymbolicLink(Path.Combine(Published, "inside-folder"), "sub");
        File.CreateSymbolicLink(Path.Combine(Published, "out-link.txt"), Path.Combine(Outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Published, "out-relative.txt"), "../outside/secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(Published, "out-folder"), Path.Combine(Outside, "folder"));
        // Two steps up from published/sub is the root, so this link leads to the whole outside
        // folder from one level down.
        Directory.CreateSymbolicLink(Path.Combine(Published, "sub", "up"), "../../outside");
        // A link can be created without its target existing; the loop below relies on this too, as
        // loop-a is made before loop-b.
        File.CreateSymbolicLink(Path.Combine(Published, "dangling.json"), "nowhere.json");
        File.CreateSymbolicLink(Path.Combine(Published, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(Published, "loop-b"), "loop-a");

        _host = await StaticFileHost.StartAsync(Published);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first and lets go of its connections, then the server stops, and only
        // then are the files it serves deleted.
        _client.Dispose();
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        // Recursive deletion removes a symbolic link itself and does not follow it, so the loop
        // and the links to folders do no harm.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each row holds a request path, the expected status and the expected body; the body is
    /// compared for OK rows only. In the climbing names %2e stands for a dot and %2f for a slash.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Paths => new()
    {
        { "/LinuxPlayer_bundles.json", HttpStatusCode.OK, "0123456789" },
        { "/sub/inner.bundle", HttpStatusCode.OK, "inner" },
        { "/empty.lockfile", HttpStatusCode.OK, string.Empty },
        // Links that stay inside the folder are ordinary names for its files.
        { "/inside-link.json", HttpStatusCode.OK, "0123456789" },
        { "/chained-link.json", HttpStatusCode.OK, "0123456789" },
        { "/inside-folder/inner.bundle", HttpStatusCode.OK, "inner" },
        // A linked file or folder that leads out is not served, by absolute or relative target, at any depth.
        { "/out-link.txt", HttpStatusCode.NotFound, string.Empty },
        { "/out-relative.txt", HttpStatusCode.NotFound, string.Empty },
        { "/out-folder/secret.bundle", HttpStatusCode.NotFound, string.Empty },
        { "/sub/up/secret.txt", HttpStatusCode.NotFound, string.Empty },
        { "/sub/up/folder/secret.bundle", HttpStatusCode.NotFound, string.Empty },
        // Names that climb out, folders, missing targets and loops of links.
        { "/%2e%2e/outside/secret.txt", HttpStatusCode.NotFound, string.Empty },
        { "/..%2foutside%2fsecret.txt", HttpStatusCode.NotFound, string.Empty },
        { "/sub", HttpStatusCode.NotFound, string.Empty },
        { "/", HttpStatusCode.NotFound, string.Empty },
        { "/dangling.json", HttpStatusCode.NotFound, string.Empty },
        { "/loop-a", HttpStatusCode.NotFound, string.Empty },
        { "/missing.bundle", HttpStatusCode.NotFound, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Serves_only_files_whose_real_path_lies_inside_the_published_folder(string path, HttpStatusCode status, string body)
    {
        using var response = await _client.GetAsync("http://" + _host!.HostAndPort + path);

        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
        }
        else
        {
            // The word is the content of the outside files and part of several requested names, so
            // a response that repeats such a path would fail here as well.
            Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_file_type_the_server_does_not_know_is_sent_as_bytes()
    {
        using var response = await _client.GetAsync("http://" + _host!.HostAndPort + "/sub/inner.bundle");

        // The .bundle extension has no registered media type, and the file must still be served
        // with the general binary type instead of being refused.
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task A_range_request_is_answered_with_the_asked_bytes_and_a_head_request_with_the_length()
    {
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "http://" + _host!.HostAndPort + "/LinuxPlayer_bundles.json");
        // With no end given, the range runs from offset 4 to the last byte: 6 of the 10 bytes,
        // "456789".
        ranged.Headers.Range = new RangeHeaderValue(4, null);
        using var partial = await _client.SendAsync(ranged);
        // HEAD asks for the headers alone, so the length must be announced although no body
        // follows.
        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "http://" + _host.HostAndPort + "/LinuxPlayer_bundles.json"));

        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("456789", await partial.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(10, head.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task A_folder_that_does_not_exist_is_refused_before_anything_listens()
    {
        // The folder is never created. The call must throw instead of returning a host, so there
        // is nothing to dispose; the server started in setup is a separate one.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => StaticFileHost.StartAsync(Path.Combine(_root, "nowhere")));
    }
}
