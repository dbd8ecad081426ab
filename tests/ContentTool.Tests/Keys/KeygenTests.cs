using System.Security.Cryptography;
using System.Text;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core.Cryptography;

namespace Morvane.Tools.ContentTool.Tests.Keys;

public sealed class KeygenTests
{
    [Fact]
    public void The_pair_signs_what_the_runtime_verifies_and_the_private_half_is_owner_only()
    {
        using var folder = new TempFolder();
        Tool.Ok("keygen", "--public-key", folder["pub.xml"], "--private-key", folder["priv.pem"]);

        var pem = File.ReadAllText(folder["priv.pem"]);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem, StringComparison.Ordinal);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        Assert.Equal(2048, rsa.KeySize);

        var data = Encoding.UTF8.GetBytes("a manifest");
        var signature = Convert.ToBase64String(rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        var publicXml = File.ReadAllText(folder["pub.xml"]);
        Assert.DoesNotContain("<D>", publicXml, StringComparison.Ordinal);
        Assert.True(DigitalSigning.IsDataAuthentic(data, Encoding.UTF8.GetBytes(signature), publicXml, isRawData: true));

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder["priv.pem"]));
        }
    }

    [Theory]
    [InlineData(".git folder", false)]
    [InlineData(".git file", false)]
    [InlineData(".git folder", true)]
    public void A_private_key_inside_a_git_work_tree_needs_the_explicit_flag(string marker, bool allow)
    {
        using var folder = new TempFolder();
        if (marker == ".git folder")
        {
            Directory.CreateDirectory(folder[".git"]);
        }
        else
        {
            // A linked work tree or submodule: ".git" is a file pointing elsewhere.
            File.WriteAllText(folder[".git"], "gitdir: /elsewhere\n");
        }

        Directory.CreateDirectory(folder["keys/deep"]);
        string[] args = ["keygen", "--public-key", folder["keys/pub.xml"], "--private-key", folder["keys/deep/priv.pem"]];
        var result = Tool.Run(allow ? [.. args, "--allow-in-repo"] : args);

        if (allow)
        {
            Assert.Equal(0, result.ExitCode);
            Assert.True(File.Exists(folder["keys/deep/priv.pem"]));
        }
        else
        {
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("inside the git work tree " + folder.Path, result.Error, StringComparison.Ordinal);
            Assert.False(File.Exists(folder["keys/deep/priv.pem"]));
            Assert.False(File.Exists(folder["keys/pub.xml"]));
        }
    }

    [Fact]
    public void An_existing_key_is_never_overwritten()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["priv.pem"], "the old key");

        var result = Tool.Run("keygen", "--public-key", folder["pub.xml"], "--private-key", folder["priv.pem"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("already exists", result.Error, StringComparison.Ordinal);
        Assert.Equal("the old key", File.ReadAllText(folder["priv.pem"]));
    }
}
