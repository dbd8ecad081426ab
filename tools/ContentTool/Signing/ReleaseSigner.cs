using System.Security.Cryptography;

namespace Morvane.Tools.ContentTool.Signing;

/// <summary>
/// Signs what a release carries with the publisher's private key: RSASSA-PKCS1-v1_5 over
/// SHA-256, as Base64 text, the form devices verify. The key is read from a PEM file and kept
/// only for the signer's lifetime.
/// </summary>
internal sealed class ReleaseSigner : IDisposable
{
    private readonly RSA _rsa;

    private ReleaseSigner(RSA rsa) => _rsa = rsa;

    public static ReleaseSigner FromPemFile(string privateKeyPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(privateKeyPath);
        if (!File.Exists(privateKeyPath))
        {
            throw ToolException.Usage($"No private key at {privateKeyPath}.");
        }

        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(privateKeyPath));
        }
        catch (ArgumentException e)
        {
            rsa.Dispose();
            throw ToolException.Usage($"{privateKeyPath} does not hold an RSA private key in PEM form ({e.Message}).");
        }

        if (rsa.KeySize != Vrt.Halvesta.Core.Cryptography.DigitalSigning.SIGNATURE_KEY_SIZE)
        {
            var size = rsa.KeySize;
            rsa.Dispose();
            throw ToolException.Usage($"{privateKeyPath} holds a {size}-bit key; devices verify 2048-bit signatures.");
        }

        return new ReleaseSigner(rsa);
    }

    /// <summary>The fingerprint of the public half, as verify and keygen show it.</summary>
    public string Fingerprint => Keys.KeyFingerprint.Of(_rsa);

    /// <summary>The public half in the XML form devices are configured with.</summary>
    public string PublicKeyXml => _rsa.ToXmlString(includePrivateParameters: false);

    public string SignData(byte[] data) =>
        Convert.ToBase64String(_rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    public string SignSha256(byte[] sha256Digest) =>
        Convert.ToBase64String(_rsa.SignHash(sha256Digest, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    public void Dispose() => _rsa.Dispose();
}
