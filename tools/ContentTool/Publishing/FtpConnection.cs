using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using FluentFTP;
using Vrt.Halvesta.Core.PatchesServerIntegration.Ftp;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// How to reach an FTP(S) server: "ftp://host:port/folder" for plain FTP, "ftps://…" for
/// explicit TLS, an upload account, and optionally a certificate to trust as the one root (a
/// self-signed development server). The password comes from the environment, never from the
/// command line, where every user of the machine could read it in the process list.
/// </summary>
internal sealed record FtpConnection(Uri Address, string User, string Password, X509Certificate2? TrustAnchor)
{
    public const string PasswordVariable = "MORVANE_FTP_PASSWORD";

    public bool Secure => Address.Scheme == "ftps";

    /// <summary>The folder on the server the layout starts in, without a trailing "/".</summary>
    public string RootPath => Address.AbsolutePath.TrimEnd('/');

    /// <summary>For messages: the address without any user information.</summary>
    public string Description => $"{Address.Scheme}://{Address.Host}:{Address.Port}{Address.AbsolutePath}";

    public static FtpConnection Parse(string address, string? user, string? trustAnchorFile, Func<string, string?> environment)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "ftp" && uri.Scheme != "ftps"))
        {
            throw ToolException.Usage($"--ftp {address}: give an address such as ftp://host:21/content or ftps://host:21/content.");
        }

        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            throw ToolException.Usage("--ftp: leave the account out of the address; give --ftp-user and set " + PasswordVariable + ".");
        }

        if (string.IsNullOrEmpty(user))
        {
            throw ToolException.Usage("--ftp needs --ftp-user.");
        }

        var password = environment(PasswordVariable);
        if (string.IsNullOrEmpty(password))
        {
            throw ToolException.Usage($"--ftp needs the account's password in the environment variable {PasswordVariable}.");
        }

        X509Certificate2? anchor = null;
        if (!string.IsNullOrEmpty(trustAnchorFile))
        {
            if (!File.Exists(trustAnchorFile))
            {
                throw ToolException.Usage($"--ftp-ca {trustAnchorFile}: no such file.");
            }

            anchor = X509CertificateLoader.LoadCertificateFromFile(trustAnchorFile);
        }

        var port = uri.IsDefaultPort || uri.Port <= 0 ? 21 : uri.Port;
        var normalised = new UriBuilder(uri) { Port = port }.Uri;
        return new FtpConnection(normalised, user, password, anchor);
    }

    public string RemotePath(string location) => RootPath + "/" + location;

    public async Task<AsyncFtpClient> ConnectAsync(CancellationToken cancellationToken)
    {
        // A name that does not match is never forgiven; only a chain that ends in the anchor is.
        var client = FtpClientSetup.Create(Address.Host, Address.Port, User, Password, Secure, (certificate, _, errors) => TrustAnchorCheck.Apply(TrustAnchor, certificate, errors) == SslPolicyErrors.None);
        try
        {
            await client.Connect(cancellationToken);
        }
        catch
        {
            client.Dispose();
            throw;
        }

        return client;
    }

    /// <summary>A server's words as they may be shown: every form of the password masked.</summary>
    public string WithoutPassword(string text) => FtpPasswordMask.Apply(text, Password);
}
