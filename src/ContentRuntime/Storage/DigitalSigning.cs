using System.Security.Cryptography;
using System.Text;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.Cryptography;

/// <summary>
/// Verification of what the publisher signed: RSA signatures (PKCS#1 v1.5 over SHA-256, Base64)
/// against the configured public key, and SHA-1 integrity checksums (Base64). Only verification
/// lives here; signing belongs to the publishing side. Every call parses the key anew and owns
/// its engines, so the class is safe on any thread.
/// </summary>
public static class DigitalSigning
{
    public const short SIGNATURE_KEY_SIZE = 2048;

    private const int Sha256DigestLength = 32;

    /// <summary>
    /// Whether <paramref name="base64SignatureData"/> (the UTF-8 bytes of a Base64 signature text)
    /// is the publisher's signature of the content. <paramref name="data"/> is the content itself
    /// when <paramref name="isRawData"/> is true, and its SHA-256 digest when it is false.
    /// A false answer does not say why; the log does. A signature text that is not Base64 raises.
    /// </summary>
    public static bool IsDataAuthentic(byte[]? data, byte[]? base64SignatureData, string? publicKeyXmlData, bool isRawData)
    {
        if (data is not { Length: > 0 } || base64SignatureData is not { Length: > 0 } || string.IsNullOrEmpty(publicKeyXmlData))
        {
            VrtLogger.LogMessage("Crypto: Invalid params", VrtLogger.LogSeverity.Error);
            return false;
        }

        var publicKey = GetPublicKey(publicKeyXmlData);
        if (publicKey is null)
        {
            VrtLogger.LogMessage("Crypto: No public key!", VrtLogger.LogSeverity.Error);
            return false;
        }

        if (isRawData)
        {
            using var content = new MemoryStream(data, writable: false);
            data = GetCryptographicHashForData(content);
        }

        if (data is not { Length: > 0 })
        {
            VrtLogger.LogMessage("Crypto: No data hash!", VrtLogger.LogSeverity.Error);
            return false;
        }

        // Convert skips blanks, tabs and line breaks, so a signature file ending in a newline is
        // fine; anything else that is not Base64 raises to the caller, which reports it.
        var signature = Convert.FromBase64String(Encoding.UTF8.GetString(base64SignatureData));
        return IsSignedDataValid(data, signature, publicKey.Value);
    }

    /// <summary>A new incremental SHA-256 engine, for hashing a file while it is written.</summary>
    public static IncrementalHash GetCryptographicHashAlgorithm() => IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>A new incremental SHA-1 engine, for the integrity checksum of a file while it is written.</summary>
    public static IncrementalHash GetChecksumHashAlgorithm() => IncrementalHash.CreateHash(HashAlgorithmName.SHA1);

    /// <summary>The integrity checksum (SHA-1, Base64) of the stream's remaining bytes, or null.</summary>
    public static string? GetNonCryptographicBase64HashForData(Stream? dataStream)
    {
        if (dataStream is null || !dataStream.CanRead)
        {
            VrtLogger.LogMessage("Crypto: Invalid params", VrtLogger.LogSeverity.Error);
            return null;
        }

        try
        {
            return Convert.ToBase64String(SHA1.HashData(dataStream));
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return null;
        }
    }

    private static byte[]? GetCryptographicHashForData(Stream? dataStream)
    {
        if (dataStream is null || !dataStream.CanRead)
        {
            VrtLogger.LogMessage("Crypto: Invalid params", VrtLogger.LogSeverity.Error);
            return null;
        }

        try
        {
            return SHA256.HashData(dataStream);
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return null;
        }
    }

    /// <summary>The modulus and exponent of the key text; private elements, if present, are dropped here.</summary>
    private static RSAParameters? GetPublicKey(string? xmlData)
    {
        if (string.IsNullOrEmpty(xmlData))
        {
            VrtLogger.LogMessage("Crypto: Invalid xml data for public key", VrtLogger.LogSeverity.Error);
            return null;
        }

        try
        {
            using var rsa = RSA.Create();
            rsa.KeySize = SIGNATURE_KEY_SIZE;
            rsa.FromXmlString(xmlData);
            return rsa.ExportParameters(includePrivateParameters: false);
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return null;
        }
    }

    private static bool IsSignedDataValid(byte[]? hashOfData, byte[]? signatureData, RSAParameters publicKey)
    {
        if (hashOfData is not { Length: > 0 } || signatureData is not { Length: > 0 })
        {
            VrtLogger.LogMessage("Crypto: Invalid params", VrtLogger.LogSeverity.Error);
            return false;
        }

        // Some providers raise on a digest of the wrong length and some answer false; either way
        // it is not a SHA-256 digest and must not verify.
        if (hashOfData.Length != Sha256DigestLength)
        {
            return false;
        }

        try
        {
            using var rsa = RSA.Create();
            rsa.KeySize = SIGNATURE_KEY_SIZE;
            rsa.ImportParameters(publicKey);
            return rsa.VerifyHash(hashOfData, signatureData, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return false;
        }
    }
}
