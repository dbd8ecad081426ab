using Morvane.Tools.ContentTool.Tests.Support;

namespace Morvane.Tools.ContentTool.Tests.Cli;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--help" }, 0, "keygen")]
    [InlineData(new[] { "publish", "--help" }, 0, "--backend")]
    [InlineData(new[] { "verify", "-h" }, 0, "--public-key")]
    [InlineData(new string[0], 2, "Required command was not provided")]
    [InlineData(new[] { "sign" }, 2, "'sign'")]
    [InlineData(new[] { "build", "--source", "s" }, 2, "Option '--out' is required")]
    [InlineData(new[] { "publish", "--release", "r", "--backend", "Web", "--platform", "Android", "--to", "x" }, 2, "--backend Web: give one of Http, Bucket, Ftp.")]
    [InlineData(new[] { "serve", "--folder", "/nonexistent-morvane-folder", "--port", "0" }, 2, "no such folder")]
    [InlineData(new[] { "verify", "--folder", ".", "--public-key", "/nonexistent-morvane-key.xml" }, 2, "no such file")]
    public void Exit_codes_and_where_the_words_go(string[] args, int exitCode, string expected)
    {
        var result = Tool.Run(args);

        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains(expected, exitCode == 0 ? result.Output : result.Error, StringComparison.Ordinal);
        if (exitCode != 0)
        {
            Assert.Empty(result.Output);
        }
    }

    [Fact]
    public void Publish_to_an_unknown_platform_is_refused_before_anything_is_written()
    {
        using var folder = new TempFolder();
        using var content = new ContentFixture();
        var release = content.Release(content.WriteSource("s", "01/12/2026 10:00:00", [1, 2, 3], [4, 5], [6]), "r");

        var result = Tool.Run("publish", "--release", release, "--backend", "Http", "--platform", "android", "--to", folder["out"]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--platform android: devices ask for one of Android,", result.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder["out"]));
    }
}
