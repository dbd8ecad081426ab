using System.Security.Cryptography;

namespace Morvane.Tools.ContentTool.Keys;

/// <summary>
/// A short name for a public key that both halves of a pair give: "SHA256:" and the digest of
/// its SubjectPublicKeyInfo in Base64 without padding, the form key tools commonly show, so a
/// publisher can tell which key signed a release without comparing XML.
/// </summary>
internal static class KeyFingerprint
{
    public static string Of(RSA key) =>
        "SHA256:" + Convert.ToBase64String(SHA256.HashData(key.ExportSubjectPublicKeyInfo())).TrimEnd('=');

    /// <summary>The fingerprint of a public key in the XML form devices are configured with.</summary>
    public static string OfPublicKeyXml(string publicKeyXml)
    {
        using var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(publicKeyXml);
        }
        catch (CryptographicException e)
        {
            throw ToolException.Usage($"the public key is not an RSA key in XML form ({e.Message}).");
        }

        return Of(rsa);
    }
}
