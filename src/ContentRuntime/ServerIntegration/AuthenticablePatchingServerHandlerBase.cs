using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.PatchesServerIntegration.Ftp;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// A handler that may talk TLS. Its certificate decision is attached to each request the handler
/// builds (never installed process-wide), so no other code in the process inherits it.
/// </summary>
public abstract class AuthenticablePatchingServerHandlerBase : PatchesServerHandlerBase
{
    private static readonly SslPolicyErrors[] s_policyErrorsInOrder =
    [
        SslPolicyErrors.RemoteCertificateNotAvailable,
        SslPolicyErrors.RemoteCertificateNameMismatch,
        SslPolicyErrors.RemoteCertificateChainErrors,
    ];

    protected bool UseSecureConnection { get; set; }

    /// <summary>
    /// The server certificate decision: whatever the platform's validation found wrong refuses the
    /// connection, after one line naming the failures.
    /// </summary>
    protected virtual bool IsCertificateValid(object? sender, X509Certificate? x509Certificate, X509Chain? x509Chain, SslPolicyErrors sslPolicyErrors)
    {
        if (sslPolicyErrors == SslPolicyErrors.None)
        {
            return true;
        }

        var names = s_policyErrorsInOrder.Where(e => (sslPolicyErrors & e) != 0).Select(e => e.ToString());
        VrtLogger.LogMessage(string.Format("SSL Certificate Validation Errors: {0}", string.Join(", ", names)), VrtLogger.LogSeverity.Error);
        return false;
    }

    /// <summary>
    /// The decision for a connection whose chain the platform judged against its own store only
    /// (the FTP client offers no chain policy): with a trust anchor set, the chain is judged
    /// again against that anchor, and only a chain error it clears is dropped.
    /// </summary>
    internal bool DecideWithTrustAnchor(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        IsCertificateValid(sender, certificate, chain, TrustAnchorCheck.Apply(TrustAnchor, certificate, errors));
}
