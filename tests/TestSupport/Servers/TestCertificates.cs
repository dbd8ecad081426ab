/*
 * Runs the openssl program to write two certificate and key pairs, which servers can load by path
 * and tests can read back as objects. FindOpenSsl gives the program's path, or null when there is
 * none, and that path goes into Create. The constructor is private and only works out file paths,
 * so an instance a caller holds comes from Create, after both openssl runs have succeeded.
 */
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;

namespace Morvane.TestSupport.Servers;

/// <summary>
/// Two throw-away self-signed certificates made with openssl into a fixture's folder: one for
/// 127.0.0.1 (and localhost), and one for another host name to provoke a name mismatch.
/// </summary>
public sealed class TestCertificates
{
    private TestCertificates(string folder)
    {
        GoodCertificateFile = Path.Combine(folder, "good.crt");
        GoodKeyFile = Path.Combine(folder, "good.key");
        WrongNameCertificateFile = Path.Combine(folder, "wrong.crt");
        WrongNameKeyFile = Path.Combine(folder, "wrong.key");
    }

    public const string WrongHostName = "wrong.example.invalid";

    public string GoodCertificateFile { get; }

    public string GoodKeyFile { get; }

    public string WrongNameCertificateFile { get; }

    public string WrongNameKeyFile { get; }

    /// <summary>
    /// Loaded from disk on every read: the caller gets a new object to dispose, without the private
    /// key, and the file must still exist.
    /// </summary>
    public X509Certificate2 Good => X509CertificateLoader.LoadCertificateFromFile(GoodCertificateFile);

    public X509Certificate2 WrongName => X509CertificateLoader.LoadCertificateFromFile(WrongNameCertificateFile);

    public static string? FindOpenSsl() => ServerProcess.Find("openssl", "/usr/bin/openssl");

    /// <summary>
    /// The folder must already exist, since openssl does not create it.
    /// </summary>
    public static TestCertificates Create(string openssl, string folder)
    {
        var certificates = new TestCertificates(folder);
        Make(openssl, certificates.GoodCertificateFile, certificates.GoodKeyFile, "localhost", "DNS:localhost,IP:127.0.0.1");
        Make(openssl, certificates.WrongNameCertificateFile, certificates.WrongNameKeyFile, WrongHostName, "DNS:" + WrongHostName);
        return certificates;
    }

    private static void Make(string openssl, string certificateFile, string keyFile, string commonName, string alternativeNames)
    {
        var info = new ProcessStartInfo(openssl)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -nodes leaves the key unencrypted, so openssl does not stop to ask for a passphrase.
        foreach (var argument in new[]
        {
            // An elliptic-curve key is made in milliseconds; an RSA one takes most of a second.
            "req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-days", "30", "-subj", "/CN=" + commonName,
            "-addext", "subjectAltName=" + alternativeNames, "-keyout", keyFile, "-out", certificateFile,
        })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("openssl did not start.");
        // Both pipes are drained at once: reading one to its end first could hang if openssl
        // filled the other.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("openssl req failed: " + errors.Result);
        }
    }
}
