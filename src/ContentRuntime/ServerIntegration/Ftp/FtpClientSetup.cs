using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using FluentFTP;

namespace Vrt.Halvesta.Core.PatchesServerIntegration.Ftp;

/// <summary>
/// An FTP(S) client set up the one way this code talks to FTP servers, for the runtime's
/// download handler and the publishing tool alike: UTF-8 from the first command, explicit TLS
/// for a secure server with the data connections encrypted too, passive data connections, binary
/// transfers, and a certificate decision of the caller's instead of the client's "accept any".
/// Time limits stay with the caller, whose waits differ.
/// </summary>
public static class FtpClientSetup
{
    /// <param name="decide">Accepts or refuses the server's certificate from the platform's findings.</param>
    public static AsyncFtpClient Create(
        string host,
        int port,
        string user,
        string password,
        bool secure,
        Func<X509Certificate?, X509Chain?, SslPolicyErrors, bool> decide)
    {
        ArgumentNullException.ThrowIfNull(decide);
        var client = new AsyncFtpClient(host, user, password, port);

        // Without this the login goes out in ASCII, which turns every other letter into "?": the
        // client would only switch after the login, once FEAT lists UTF8 (it still sends OPTS UTF8
        // ON then). For ASCII text the bytes are the same, so a server without UTF-8 sees no change.
        client.Encoding = Encoding.UTF8;
        client.Config.EncryptionMode = secure ? FtpEncryptionMode.Explicit : FtpEncryptionMode.None;
        client.Config.DataConnectionEncryption = true;
        client.Config.DataConnectionType = FtpDataConnectionType.AutoPassive;
        client.Config.ValidateAnyCertificate = false;
        client.Config.UploadDataType = FtpDataType.Binary;
        client.Config.DownloadDataType = FtpDataType.Binary;
        client.ValidateCertificate += (_, e) => e.Accept = decide(e.Certificate, e.Chain, e.PolicyErrors);
        return client;
    }
}
