using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// What went wrong between the game and its content server, read from the log lines the
/// runtime writes anyway (the exception of a failed request, the line of a missing file or of
/// a signature that does not verify), so the loader can tell the player in a line of its own.
/// The first problem of a run is kept: later ones follow from it.
/// </summary>
public sealed class ServerProblem : ILogSink
{
    public const string Refused = "the connection was refused";
    public const string TimedOut = "the connection timed out";
    public const string NotFound = "the content was not found there";
    public const string HostNotFound = "no server of that name was found";
    public const string NotAuthentic = "what it sent is not authentic";
    public const string NoAnswer = "no answer came in time";

    private string? _what;

    /// <summary>The problem seen first, or null when none was.</summary>
    public string? What => Volatile.Read(ref _what);

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (Classify(entry) is { } what)
        {
            Interlocked.CompareExchange(ref _what, what, null);
        }
    }

    public static string? Classify(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.Exception is { } exception ? Classify(exception) : ClassifyLine(entry.Message);
    }

    public static string? Classify(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return Refused;
                case SocketException { SocketErrorCode: SocketError.TimedOut }:
                case TimeoutException:
                case OperationCanceledException:
                    return TimedOut;
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain }:
                    return HostNotFound;
                case HttpRequestException { StatusCode: HttpStatusCode.NotFound }:
                    return NotFound;
                case AuthenticationException:
                    return NotAuthentic;
            }
        }

        return null;
    }

    private static string? ClassifyLine(string message)
    {
        if (message.Contains("No file with name <", StringComparison.Ordinal))
        {
            return NotFound;
        }

        // A request that runs out of time ends without a line of its own; the manifest missing
        // with nothing seen before it is what is left of it.
        if (message.Contains("No or invalid manifest data received!", StringComparison.Ordinal))
        {
            return NoAnswer;
        }

        return message.Contains("is not authentic", StringComparison.Ordinal) ? NotAuthentic : null;
    }

    /// <summary>The server the parameters name, as the player may see it: never an account or a password.</summary>
    public static string ServerName(QelRuntimeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var backend = parameters.BackendServer;
        if (backend.EndsWith(".FtpServerHandler", StringComparison.Ordinal))
        {
            return "the FTP server " + WithoutAccount(parameters.FtpServerAddress);
        }

        if (backend.EndsWith(".GoogleCloudStorageHandler", StringComparison.Ordinal))
        {
            return "the cloud storage bucket " + parameters.GoogleCloudStorageBucket;
        }

        return (parameters.UseHTTPS ? "the HTTPS server " : "the HTTP server ") + WithoutAccount(parameters.HttpServerAddress);
    }

    /// <summary>The line under a message: which server, and what went wrong.</summary>
    public static string Describe(QelRuntimeParameters parameters, string what) =>
        "Could not update from " + ServerName(parameters) + ": " + what + ".";

    private static string WithoutAccount(string address)
    {
        var start = address.IndexOf("://", StringComparison.Ordinal) is var scheme and >= 0 ? scheme + 3 : 0;
        var end = address.IndexOf('/', start) is var slash and >= 0 ? slash : address.Length;
        if (end <= start)
        {
            return address;
        }

        var at = address.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? address : address[..start] + address[(at + 1)..];
    }
}
