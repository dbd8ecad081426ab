namespace Morvane.TestSupport.Servers;

/// <summary>How one port of a <see cref="PyFtpServer"/> speaks.</summary>
public enum FtpListener
{
    /// <summary>Plain FTP.</summary>
    Plain,

    /// <summary>Explicit TLS required on control and data, with the certificate for 127.0.0.1.</summary>
    TlsRequired,

    /// <summary>Explicit TLS offered, with the certificate for another host name.</summary>
    TlsWrongName,
}
