using System.Security.Cryptography;
using System.Text;
using Vrt.Halvesta.Core.Cryptography;

namespace Morvane.Tools.ContentTool.Keys;

/// <summary>
/// Makes the publisher's signing key pair: the public half in the XML form devices are
/// configured with, the private half as a PKCS#8 PEM file that only its owner may read.
/// </summary>
internal static class KeyPairWriter
{
    /// <summary>Owner read and write, nothing for group or others.</summary>
    internal const UnixFileMode PrivateKeyMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Write(string publicKeyPath, string privateKeyPath, bool allowInRepository)
    {
        ArgumentException.ThrowIfNullOrEmpty(publicKeyPath);
        ArgumentException.ThrowIfNullOrEmpty(privateKeyPath);

        var privateFull = Path.GetFullPath(privateKeyPath);
        var publicFull = Path.GetFullPath(publicKeyPath);
        if (string.Equals(privateFull, publicFull, StringComparison.Ordinal))
        {
            throw ToolException.Usage("keygen: the public and the private key need two different files.");
        }

        var privateFolder = Path.GetDirectoryName(privateFull)!;
        var repository = GitWorkTree.FindRoot(privateFolder);
        if (repository is not null && !allowInRepository)
        {
            throw new ToolException(
                $"keygen: refusing to write the private key {privateFull} inside the git work tree {repository}; put it elsewhere or pass --allow-in-repo.");
        }

        foreach (var path in new[] { privateFull, publicFull })
        {
            if (File.Exists(path))
            {
                throw new ToolException($"keygen: {path} already exists; a key is never overwritten.");
            }
        }

        using var rsa = RSA.Create(DigitalSigning.SIGNATURE_KEY_SIZE);
        Directory.CreateDirectory(privateFolder);
        WritePrivateKey(privateFull, rsa.ExportPkcs8PrivateKeyPem());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(publicFull)!);
            File.WriteAllText(publicFull, rsa.ToXmlString(includePrivateParameters: false), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch
        {
            // Half a pair is of no use and the private half must not linger unnoticed.
            File.Delete(privateFull);
            throw;
        }
    }

    private static void WritePrivateKey(string path, string pem)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            // Created with these permissions, not narrowed afterwards: there is no moment in which
            // another user could open the file.
            options.UnixCreateMode = PrivateKeyMode;
        }

        using var file = new FileStream(path, options);
        file.Write(Encoding.ASCII.GetBytes(pem));
        file.Flush(flushToDisk: true);
    }
}
