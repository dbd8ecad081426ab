/*
 * Holds the options for an FTP target: a command registers them with AddTo, then has ConnectionOf
 * turn its parse result into a connection.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Publishing;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>The options that reach an FTP(S) server, shared by publish and verify.</summary>
internal sealed class FtpOptions
{
    public Option<string?> Address { get; } = new("--ftp") { Description = "An FTP server instead of a folder: ftp://host:port/folder, or ftps://… for explicit TLS." };

    public Option<string?> User { get; } = new("--ftp-user") { Description = $"The FTP account; its password is read from {FtpConnection.PasswordVariable}." };

    public Option<string?> TrustAnchor { get; } = new("--ftp-ca") { Description = "A certificate (PEM or DER) to trust as the root for the FTPS server's certificate." };

    public void AddTo(Command command)
    {
        command.Options.Add(Address);
        command.Options.Add(User);
        command.Options.Add(TrustAnchor);
    }

    /// <summary>
    /// Null means that --ftp was not given, and callers choose another target by it; --ftp-user and
    /// --ftp-ca are then ignored. The environment reader is passed as a delegate, through which
    /// Parse can look up the password.
    /// </summary>
    public FtpConnection? ConnectionOf(ParseResult parse) =>
        parse.GetValue(Address) is { } address
            ? FtpConnection.Parse(address, parse.GetValue(User), parse.GetValue(TrustAnchor), Environment.GetEnvironmentVariable)
            : null;
}
