using Morvane.Tools.ContentTool.Tests.Support;

namespace Morvane.Tools.ContentTool.Tests.Cli;

public sealed class SignalTests : IDisposable
{
    private readonly TempFolder _folder = new();

    [Theory]
    [InlineData(ToolProcess.SigInt)]
    [InlineData(ToolProcess.SigTerm)]
    public async Task Serve_stops_within_a_second_of_each_signal_and_says_so(int signal)
    {
        var served = Directory.CreateDirectory(_folder["served"]).FullName;
        await File.WriteAllTextAsync(Path.Combine(served, "LinuxPlayer_bundles.json"), "{}", TestContext.Current.CancellationToken);
        using var tool = ToolProcess.Start(null, "serve", "--folder", served, "--port", "0");
        var line = await tool.WaitForLineAsync(l => l.StartsWith("Serving ", StringComparison.Ordinal));
        var address = line.Split(' ').Single(word => word.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));
        using (var client = new HttpClient())
        {
            Assert.Equal("{}", await client.GetStringAsync(address + "LinuxPlayer_bundles.json", TestContext.Current.CancellationToken));
        }

        tool.Signal(signal);
        var (exitCode, took, error) = await tool.WaitForExitAsync(TimeSpan.FromSeconds(20));

        Assert.True(exitCode == 0, $"exit {exitCode}: {error}");
        Assert.True(took < TimeSpan.FromSeconds(1), $"it took {took.TotalMilliseconds} ms to stop");
        Assert.Contains("Stopped serving", tool.Output, StringComparison.Ordinal);
    }

    public void Dispose() => _folder.Dispose();
}
