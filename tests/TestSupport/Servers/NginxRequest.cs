namespace Morvane.TestSupport.Servers;

/// <summary>One line of an <see cref="NginxServer"/>'s access log: the method, the decoded path, the status and the body bytes sent.</summary>
public sealed record NginxRequest(string Method, string Path, int Status, long Bytes);
