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

    [Fact]
    public void With_json_each_command_writes_one_document_and_with_quiet_nothing_but_errors()
    {
        using var content = new ContentFixture();
        var update = SampleReleases.Update(content);
        var published = content["published"];
        string[] publish = ["publish", "--release", update, "--backend", "Http", "--platform", "LinuxPlayer", "--to", published];

        Assert.Empty(Tool.Ok([.. publish, "--quiet"]));
        using (var sent = System.Text.Json.JsonDocument.Parse(Tool.Ok([.. publish, "--json"])))
        {
            Assert.Equal(0, sent.RootElement.GetProperty("sent").GetArrayLength());
            Assert.Equal(6, sent.RootElement.GetProperty("unchanged").GetArrayLength());
        }

        using var verified = System.Text.Json.JsonDocument.Parse(Tool.Ok("verify", "--folder", update, "--public-key", content.PublicKeyPath, "--json"));
        Assert.True(verified.RootElement.GetProperty("verified").GetBoolean());
        Assert.StartsWith("SHA256:", verified.RootElement.GetProperty("keyFingerprint").GetString(), StringComparison.Ordinal);

        using var built = System.Text.Json.JsonDocument.Parse(Tool.Ok("manifest", "--bundles", Path.Combine(content["s1"], "bundle-list.json"), "--out", content["again"], "--key", content.PrivateKeyPath, "--json"));
        Assert.Equal(3, built.RootElement.GetProperty("bundles").GetArrayLength());

        using var delta = System.Text.Json.JsonDocument.Parse(Tool.Ok("delta", "--previous", content["b1"], "--current", content["b2"], "--out", content["update-again"], "--key", content.PrivateKeyPath, "--json"));
        Assert.Contains(delta.RootElement.GetProperty("bundles").EnumerateArray(), b => b.GetProperty("outcome").GetString() == "Patched");
    }
}
