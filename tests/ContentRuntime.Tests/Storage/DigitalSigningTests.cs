/*
 * Exercises DigitalSigning, which checks RSA signatures over SHA-256 digests and computes SHA-1
 * checksums. Each test opens a TestEngine before calling it, so that lines it logs land in a
 * captured log the test can read. Keys and signatures come from TestKeys, and a signature is
 * handed over as the UTF-8 bytes of its base64 text. The tests separate three outcomes: a plain
 * false for a mismatch, false plus logged lines for unusable inputs or keys, and an exception for
 * signature text that cannot be decoded.
 */
using System.Security.Cryptography;
using System.Text;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Storage;

public sealed class DigitalSigningTests
{
    private static readonly byte[] s_manifest = Encoding.UTF8.GetBytes("{\"BundleBuildVersion\":\"7\",\"Bundles\":[]}");

    [Fact]
    public void A_signed_manifest_verifies_as_raw_data_and_as_its_digest_and_one_changed_byte_does_not()
    {
        // With isRawData true the method hashes the data itself; with false it takes the data as a
        // finished SHA-256 digest. One signature must therefore satisfy both forms, and a changed
        // manifest must fail both.
        using var t = new TestEngine();
        var signature = Encoding.UTF8.GetBytes(TestKeys.Sign(s_manifest));

        Assert.True(DigitalSigning.IsDataAuthentic(s_manifest, signature, TestKeys.PublicKeyXml, isRawData: true));
        Assert.True(DigitalSigning.IsDataAuthentic(SHA256.HashData(s_manifest), signature, TestKeys.PublicKeyXml, isRawData: false));
        Assert.False(DigitalSigning.IsDataAuthentic(TestKeys.Tampered(s_manifest, 5), signature, TestKeys.PublicKeyXml, isRawData: true));
        Assert.False(DigitalSigning.IsDataAuthentic(SHA256.HashData(TestKeys.Tampered(s_manifest, 5)), signature, TestKeys.PublicKeyXml, isRawData: false));
        // A mismatch is an ordinary answer, so the two false results above must not have come from
        // a swallowed exception.
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    [Fact]
    public void Signature_text_may_end_in_a_line_break_and_a_key_with_private_parts_counts_as_its_public_part()
    {
        using var t = new TestEngine();
        // Base64 decoding skips white space, so a signature read from a text file with a trailing
        // line break still decodes to the same bytes.
        var withNewline = Encoding.UTF8.GetBytes(TestKeys.Sign(s_manifest) + "\r\n");

        Assert.True(DigitalSigning.IsDataAuthentic(s_manifest, withNewline, TestKeys.PublicKeyXml, isRawData: true));
        Assert.True(DigitalSigning.IsDataAuthentic(s_manifest, withNewline, TestKeys.PrivateKeyXml, isRawData: true));
        // The changed manifest shows that the private key text is really used to verify, not
        // merely accepted.
        Assert.False(DigitalSigning.IsDataAuthentic(TestKeys.Tampered(s_manifest), withNewline, TestKeys.PrivateKeyXml, isRawData: true));
    }

    [Fact]
    public void Another_publishers_key_and_a_short_digest_do_not_verify()
    {
        using var t = new TestEngine();
        var signature = Encoding.UTF8.GetBytes(TestKeys.Sign(s_manifest));

        Assert.False(DigitalSigning.IsDataAuthentic(s_manifest, signature, TestKeys.OtherPublicKeyXml, isRawData: true));
        // Cuts the 32-byte digest to 20 bytes. A digest of the wrong length answers false and does
        // not throw.
        Assert.False(DigitalSigning.IsDataAuthentic(SHA256.HashData(s_manifest)[..20], signature, TestKeys.PublicKeyXml, isRawData: false));
    }

    [Fact]
    public void A_signature_text_that_is_not_base64_raises()
    {
        using var t = new TestEngine();

        // The text is eight characters long, a valid base64 length, so the exclamation mark is
        // what breaks it. Unlike a bad key, this error reaches the caller, who has to handle it.
        Assert.Throws<FormatException>(() => DigitalSigning.IsDataAuthentic(s_manifest, Encoding.UTF8.GetBytes("abc!def="), TestKeys.PublicKeyXml, isRawData: true));
    }

    /// <summary>
    /// Each row leaves out one input, once as null and once as empty. The other values are present
    /// but unusable: the key has no modulus and the byte 1 is not base64, so reaching the parser
    /// would show up as an exception.
    /// </summary>
    public static TheoryData<byte[]?, byte[]?, string?> MissingInputs => new()
    {
        { null, [1], "<RSAKeyValue/>" },
        { [], [1], "<RSAKeyValue/>" },
        { [1], null, "<RSAKeyValue/>" },
        { [1], [], "<RSAKeyValue/>" },
        { [1], [1], "" },
        { [1], [1], null },
    };

    [Theory]
    [MemberData(nameof(MissingInputs))]
    public void Missing_inputs_answer_false_before_any_parsing(byte[]? data, byte[]? signature, string? key)
    {
        using var t = new TestEngine();

        Assert.False(DigitalSigning.IsDataAuthentic(data, signature, key, isRawData: true));
        Assert.Equal(["Crypto: Invalid params"], t.Lines(LogLevel.Error));
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<RSAKeyValue><Exponent>AQAB</Exponent></RSAKeyValue>")]
    public void A_key_text_that_is_not_a_key_is_reported_and_answers_false(string key)
    {
        using var t = new TestEngine();
        var signature = Encoding.UTF8.GetBytes(TestKeys.Sign(s_manifest));

        Assert.False(DigitalSigning.IsDataAuthentic(s_manifest, signature, key, isRawData: true));
        // Parsing fails once, either as XML or for the absent modulus. The method then goes on to
        // report that it has no key, so the last error line is the one compared.
        Assert.Single(t.Lines(LogLevel.Exception));
        Assert.Equal("Crypto: No public key!", t.Lines(LogLevel.Error)[^1]);
    }

    [Fact]
    public void Checksum_is_base64_sha1_of_the_remaining_bytes()
    {
        using var t = new TestEngine();
        var stream = new MemoryStream(Encoding.ASCII.GetBytes("xxabc"));
        // Skips "xx", so the expected value is the SHA-1 of "abc" alone. Hashing starts at the
        // current position and does not rewind.
        stream.Position = 2;

        Assert.Equal("qZk+NkcGgWq6PiVxeFDCbJzQ2J0=", DigitalSigning.GetNonCryptographicBase64HashForData(stream));
        Assert.Null(DigitalSigning.GetNonCryptographicBase64HashForData(null));
        Assert.Equal(["Crypto: Invalid params"], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Digest_engines_are_new_each_time()
    {
        using var sha256 = DigitalSigning.GetCryptographicHashAlgorithm();
        using var sha1 = DigitalSigning.GetChecksumHashAlgorithm();
        // Created before any data is appended. Were the instance shared with sha256, it would hold
        // "abc" at the end and not give the digest of empty input.
        using var another = DigitalSigning.GetCryptographicHashAlgorithm();
        sha256.AppendData("abc"u8);
        sha1.AppendData("abc"u8);

        Assert.Equal(SHA256.HashData("abc"u8), sha256.GetHashAndReset());
        Assert.Equal("qZk+NkcGgWq6PiVxeFDCbJzQ2J0=", Convert.ToBase64String(sha1.GetHashAndReset()));
        Assert.Equal(SHA256.HashData(ReadOnlySpan<byte>.Empty), another.GetHashAndReset());
    }
}
