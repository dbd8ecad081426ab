using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Vrt.Halvesta.Core.PatchesServerIntegration.Ftp;

/// <summary>
/// A certificate (a development server's own, say) trusted as the one root for a server's
/// chain, besides the platform's store. The FTP client offers no chain policy of its own, so its
/// decision judges the chain again against the anchor; the web requests take the policy itself.
/// </summary>
public static class TrustAnchorCheck
{
    /// <summary>A chain policy that trusts the anchor as its root.</summary>
    public static X509ChainPolicy Policy(X509Certificate2 anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,

            // A self-signed loopback anchor has no revocation list to ask.
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(anchor);
        return policy;
    }

    /// <summary>
    /// The platform's findings with a chain error dropped when the chain builds to the anchor;
    /// every other finding, a name that does not match above all, stays.
    /// </summary>
    public static SslPolicyErrors Apply(X509Certificate2? anchor, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (anchor is null || certificate is null || (errors & SslPolicyErrors.RemoteCertificateChainErrors) == 0)
        {
            return errors;
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain { ChainPolicy = Policy(anchor) };
        return chain.Build(leaf) ? errors & ~SslPolicyErrors.RemoteCertificateChainErrors : errors;
    }
}
