/*
 * Checks the status command against a published folder, first untouched and then damaged in four
 * ways. The same target is read as a folder and over HTTP through DevServer, and the damaged state
 * is read both as JSON and as a table, which have to agree.
 */
using System.Text.Json;
using Morvane.Tools.ContentTool.Serving;
using Morvane.Tools.ContentTool.Tests.Support;

namespace Morvane.Tools.ContentTool.Tests.Publishing;

public sealed class StatusTests : IDisposable
{
    private readonly ContentFixture _content = new();

    [Fact]
    public async Task Status_tells_in_sync_missing_different_extra_and_lock_and_says_the_same_in_json()
    {
        var update = SampleReleases.Update(_content);
        var published = _content["published"];
        Tool.Ok("publish", "--release", update, "--backend", "Http", "--to", published, "--platform", "LinuxPlayer");
        string[] status = ["status", "--release", update, "--backend", "Http", "--to", published, "--platform", "LinuxPlayer"];

        Assert.Contains("is in sync with", Tool.Ok(status), StringComparison.Ordinal);
        await using (var server = await DevServer.StartAsync(published, 0, TestContext.Current.CancellationToken))
        {
            // Cuts the last four arguments, --to with its folder and --platform with its name,
            // then puts the address and the platform back.
            var overHttp = Tool.Ok([.. status[..^4], "--http", $"http://{server.HostAndPort}/", "--platform", "LinuxPlayer"]);
            Assert.Contains("is in sync with", overHttp, StringComparison.Ordinal);
            // Over HTTP the command does not list the target, so it must say that extra files were
            // left out.
            Assert.Contains("extra files not looked for", overHttp, StringComparison.Ordinal);
        }

        // The next four lines cause one state each: missing, different, extra and lock present.
        File.Delete(Path.Combine(published, "LinuxPlayer_props"));
        File.WriteAllText(Path.Combine(published, "LinuxPlayer_route"), "not the route");
        File.WriteAllText(Path.Combine(published, "LinuxPlayer_old-bundle"), "left over");
        File.WriteAllText(Path.Combine(published, "LinuxPlayer_qel.lockfile"), "upload in progress");

        var result = Tool.Run([.. status, "--json"]);
        Assert.Equal(1, result.ExitCode);
        using var document = JsonDocument.Parse(result.Output);
        Assert.False(document.RootElement.GetProperty("inSync").GetBoolean());
        // Sorting the pairs by location makes the comparison independent of the order in the
        // report.
        var states = document.RootElement.GetProperty("files").EnumerateArray()
            .Where(f => f.GetProperty("state").GetString() != "in sync")
            .Select(f => (f.GetProperty("location").GetString(), f.GetProperty("state").GetString()))
            .Order()
            .ToList();
        Assert.Equal(
            [("LinuxPlayer_old-bundle", "extra"), ("LinuxPlayer_props", "missing"), ("LinuxPlayer_qel.lockfile", "lock present"), ("LinuxPlayer_route", "different")],
            states);

        var table = Tool.Run(status);
        Assert.Contains("1 missing, 1 different, 1 extra, 1 lock present", table.Output, StringComparison.Ordinal);
        // Padding of the columns must not leave spaces at the end of a line.
        Assert.All(table.Output.Split('\n'), line => Assert.Equal(line.TrimEnd(), line));
    }

    public void Dispose() => _content.Dispose();
}
