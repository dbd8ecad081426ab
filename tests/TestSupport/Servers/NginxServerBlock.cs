namespace Morvane.TestSupport.Servers;

/// <summary>
/// One <c>server { }</c> block of an <see cref="NginxServer"/>: the loopback port it listens on,
/// whether it speaks TLS there, and its directives (root, certificates, locations) as nginx reads them.
/// </summary>
public sealed record NginxServerBlock(int Port, string Directives, bool Tls = false);
