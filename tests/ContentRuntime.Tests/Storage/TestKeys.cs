/*
 * Creates two RSA key pairs on first use and keeps them for the life of the process. Signatures
 * come from the first pair, so they verify with its public key and not with the other one.
 */
using System.Security.Cryptography;

namespace Vrt.Halvesta.Tests.Storage;

/// <summary>A key pair made for this test run only, and the publisher's side of signing with it.</summary>
public static class TestKeys
{
    private static readonly Lazy<RSA> s_key = new(() => RSA.Create(2048));
    private static readonly Lazy<RSA> s_otherKey = new(() => RSA.Create(2048));

    public static string PublicKeyXml => s_key.Value.ToXmlString(includePrivateParameters: false);

    public static string PrivateKeyXml => s_key.Value.ToXmlString(includePrivateParameters: true);

    public static string OtherPublicKeyXml => s_otherKey.Value.ToXmlString(includePrivateParameters: false);

    public static string Sign(byte[] data) =>
        Convert.ToBase64String(s_key.Value.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    public static string Checksum(byte[] data) => Convert.ToBase64String(SHA1.HashData(data));

    public static byte[] Tampered(byte[] data, int index = 0)
    {
        var copy = (byte[])data.Clone();
        // Flipping the lowest bit keeps the length and changes exactly one byte, for example 0x41
        // to 0x40. The index must lie inside the data, so an empty array throws.
        copy[index] ^= 0x01;
        return copy;
    }
}
