using FluentFTP;
using FluentFTP.Exceptions;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.Core.PatchesServerIntegration.Ftp;

namespace Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

/// <summary>
/// Reads content from an FTP server through a download account, with explicit TLS when
/// configured. The server keeps one folder per platform, and logical names keep their folders
/// (S/Android/DeltaPatches/p1). Downloads use RETR, existence probes SIZE; transfers are binary
/// over passive data connections. Paths are relative to the account's login directory, as
/// in any FTP address: ftp://H/content/m is content/m under it, and ftp://H/%2Fcontent/m is /content/m.
/// </summary>
/// <remarks>
/// The password is a deployment secret: it goes into the login and nowhere else. No client
/// logging is attached, and an error whose messages carry it (a server that echoes what it was
/// sent, even re-encoded) is logged with the password masked. The control connection speaks
/// UTF-8 from the start, so a password or name beyond ASCII reaches the server as written.
/// </remarks>
public sealed class FtpServerHandler : AuthenticablePatchingServerHandlerBase
{
    private const string Tag = "FTPHandler: ";

    private const string FileUnavailable = "550";

    // What servers answer a REST they do not take: unknown or unimplemented command, bad
    // argument, or an offset they refuse.
    private static readonly string[] s_restartRefusals = ["500", "501", "502", "504", "554"];

    // Keeps the client's own limits behind the handler's race, which ends a slow answer silently;
    // they still bound what comes after the race, such as the server's word at a transfer's end.
    private const int ClientTimeoutMargin = 1000;

    private const int NoReadLimit = int.MaxValue;

    private string? _ftpDownloadUsername;
    private string? _ftpDownloadPassword;

    // The configured server, then each further one, every one reached with the same account.
    private IReadOnlyList<string?> _servers = [];

    public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters)
    {
        ClientInitialized = false;
        _servers = [];
        if (runtimeParameters is null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(runtimeParameters.FtpServerAddress))
        {
            VrtLogger.LogMessage(Tag + "Invalid FTP server address. Can not initialise server backend", VrtLogger.LogSeverity.Error);
            return false;
        }

        if (string.IsNullOrEmpty(runtimeParameters.FtpDownloadUsername))
        {
            VrtLogger.LogMessage(Tag + "Invalid FTP server download access username. Can not initialise server backend", VrtLogger.LogSeverity.Error);
            return false;
        }

        if (string.IsNullOrEmpty(runtimeParameters.FtpDownloadPassword))
        {
            VrtLogger.LogMessage(Tag + "Invalid FTP server download access password. Can not initialise server backend", VrtLogger.LogSeverity.Error);
            return false;
        }

        ServerAddress = runtimeParameters.FtpServerAddress;
        _ftpDownloadUsername = runtimeParameters.FtpDownloadUsername;
        _ftpDownloadPassword = runtimeParameters.FtpDownloadPassword;
        UseSecureConnection = runtimeParameters.UseTLS;
        ConnectionTimeout = runtimeParameters.FtpConnectionTimeout;
        UseDigitalSignedBundles = runtimeParameters.UseDigitalSignedBundles;
        if (!TakeDeliverySettings(runtimeParameters, Tag))
        {
            return false;
        }

        _servers = [ServerAddress, .. MirrorServerAddresses];
        ClientInitialized = true;
        return true;
    }

    public override async Task<Stream?> GetFileStreamFromServerAsync(string fileName) => (await DownloadAsync(fileName, 0))?.Stream;

    /// <summary>Restarts the retrieval at the offset (REST); a server that refuses it sends the whole file.</summary>
    public override Task<PartialFileStream?> GetFileStreamFromOffsetAsync(string fileName, long fromOffset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fromOffset);
        return DownloadAsync(fileName, fromOffset);
    }

    private async Task<PartialFileStream?> DownloadAsync(string fileName, long fromOffset)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(ServerAddress)
            || string.IsNullOrEmpty(_ftpDownloadPassword) || string.IsNullOrEmpty(_ftpDownloadUsername))
        {
            VrtLogger.LogMessage(Tag + "Invalid filename. Can not download", VrtLogger.LogSeverity.Error);
            return null;
        }

        var (download, server) = await OpenFromAsync(fileName, fromOffset, 0);
        if (download is null || server == Servers.Count - 1)
        {
            return download;
        }

        // Servers are left to go on from should this one stall.
        var stream = new FailoverDownloadStream(download, server, Servers.Count - 1, (offset, next) => OpenFromAsync(fileName, offset, next), Tag);
        return new PartialFileStream(stream, download.StartOffset);
    }

    /// <summary>
    /// The download from the first server from index <paramref name="first"/> on that serves it,
    /// and which one did. A server that cannot be reached or does not answer in time is passed
    /// over for the next, after one warning; a server's own refusal (a reply such as 550 or a
    /// refused login) and a configuration error stand as they would with one server. With
    /// several servers, the one that serves the file says so in the log.
    /// </summary>
    private async Task<(PartialFileStream? Download, int Server)> OpenFromAsync(string fileName, long fromOffset, int first)
    {
        var servers = Servers;
        for (var server = first; ; server++)
        {
            var last = server == servers.Count - 1;
            Uri? address = null;

            // A download answers every failure, a time limit below -1 included, with a report and
            // null; only the probe lets such errors reach its caller.
            try
            {
                address = ParseAddress(DownloadAddress(servers[server], fileName));
                var (completed, download) = await RequestRace.RunAsync(token => OpenDownloadAsync(address, fromOffset, token), ConnectionTimeout, ReleaseLate);
                if (completed && servers.Count > 1)
                {
                    VrtLogger.LogMessage($"{Tag}{fileName} comes from {SafeAddress.ForMessages(address)}.", VrtLogger.LogSeverity.Debug);
                }

                if (completed || last)
                {
                    return (download, server);
                }

                WarnPassedOver(address, null);
            }
            catch (FileUnavailableException)
            {
                if (!(fileName.Contains(FileSystemAndStreamsUtils.SIGNATURE_FILE_EXTENSION, StringComparison.Ordinal) && !UseDigitalSignedBundles))
                {
                    VrtLogger.LogMessage(Tag + "No file with name <" + fileName + "> on FTP server for current platform!", VrtLogger.LogSeverity.Error);
                }

                return (null, server);
            }
            catch (Exception e) when (!last && address is not null && IsUnreachable(e))
            {
                WarnPassedOver(address, WithoutSecret(e));
            }
            catch (Exception e)
            {
                VrtLogger.LogException(WithoutSecret(e));
                return (null, server);
            }
        }
    }

    /// <summary>A failure to reach the server at all, as against its own reply or a setting that cannot work anywhere.</summary>
    private static bool IsUnreachable(Exception e) => e is not FtpCommandException and not ArgumentException and not UriFormatException;

    private static void WarnPassedOver(Uri address, Exception? failure) =>
        VrtLogger.LogMessage(
            $"{Tag}{SafeAddress.ForMessages(address)} {(failure is null ? "did not answer in time" : "could not be reached: " + failure.Message)}; trying the next server.",
            VrtLogger.LogSeverity.Warn);

    public override async Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder)
    {
        if (string.IsNullOrEmpty(ServerAddress) || string.IsNullOrEmpty(_ftpDownloadPassword) || string.IsNullOrEmpty(_ftpDownloadUsername)
            || string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(platformFolder))
        {
            VrtLogger.LogMessage(Tag + "Invalid params", VrtLogger.LogSeverity.Error);
            return false;
        }

        // An address that is no FTP address, or a bad time limit, reaches the caller.
        var addresses = Servers.Select(s => ParseAddress(ExistenceAddress(s, fileName, platformFolder))).ToArray();
        RequestRace.ThrowIfInvalidTimeout(ConnectionTimeout);
        for (var server = 0; ; server++)
        {
            var last = server == addresses.Length - 1;
            try
            {
                var (completed, exists) = await RequestRace.RunAsync(token => ProbeAsync(addresses[server], token), ConnectionTimeout, _ => ValueTask.CompletedTask);
                if (completed || last)
                {
                    return completed && exists;
                }

                WarnPassedOver(addresses[server], null);
            }
            catch (Exception e) when (!last && IsUnreachable(e))
            {
                WarnPassedOver(addresses[server], WithoutSecret(e));
            }
            catch (Exception)
            {
                // A probe that fails for any reason (refused, login, TLS) reads as "no such file";
                // a refused certificate has already said why.
                return false;
            }
        }
    }

    /// <summary>S/P/N, joined exactly; the logical name keeps its folders.</summary>
    internal string DownloadAddress(string fileName) => DownloadAddress(ServerAddress, fileName);

    /// <summary>S/F/N, joined exactly.</summary>
    internal string ExistenceAddress(string fileName, string platformFolder) => ExistenceAddress(ServerAddress, fileName, platformFolder);

    private static string DownloadAddress(string? server, string fileName) => server + "/" + GetRuntimePlatformName() + "/" + fileName;

    private static string ExistenceAddress(string? server, string fileName, string platformFolder) => server + "/" + platformFolder + "/" + fileName;

    /// <summary>Every server to try in order; the configured one alone until credentials were taken.</summary>
    private IReadOnlyList<string?> Servers => _servers.Count > 0 ? _servers : [ServerAddress];

    private static Uri ParseAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeFtp)
        {
            // The address stays out of the text: a deployment may have written an account into it.
            throw new UriFormatException(Tag + "The configured FTP server address does not form an absolute FTP address.");
        }

        return uri;
    }

    /// <summary>
    /// The path as the server is asked for it: relative to the login directory. Only an escaped
    /// "/" (%2F) at its start makes it absolute.
    /// </summary>
    internal static string RemotePath(Uri address) => Uri.UnescapeDataString(address.AbsolutePath.TrimStart('/'));

    private static ValueTask ReleaseLate(PartialFileStream late) => late.Stream.DisposeAsync();

    /// <summary>The client's own limit for one answer: none for -1, otherwise just behind the handler's.</summary>
    private static int ClientTimeout(int configured, int none) =>
        configured < 0 ? none : (int)Math.Min((long)configured + ClientTimeoutMargin, int.MaxValue);

    internal AsyncFtpClient CreateClient(Uri address)
    {
        AsyncFtpClient? client = null;
        client = FtpClientSetup.Create(
            address.Host,
            address.Port,
            _ftpDownloadUsername!,
            _ftpDownloadPassword!,
            UseSecureConnection,
            (certificate, chain, errors) => DecideWithTrustAnchor(client, certificate, chain, errors));

        // The client's defaults (15 s) would end a wait the deployment asked to be longer or
        // unlimited, and loudly. Data is read without a limit of its own: a transfer is judged by
        // its progress, which the download stream watches. For the client a connect limit of 0 is
        // the system's own, while a read limit of -1 gives up at once: the longest one it takes
        // stands for none.
        client.Config.ConnectTimeout = ClientTimeout(ConnectionTimeout, none: 0);
        client.Config.ReadTimeout = ClientTimeout(ConnectionTimeout, none: NoReadLimit);
        client.Config.DataConnectionConnectTimeout = ClientTimeout(ConnectionTimeout, none: 0);
        client.Config.DataConnectionReadTimeout = NoReadLimit;
        return client;
    }

    /// <summary>
    /// Logs in, learns the size and opens the transfer, restarted at <paramref name="fromOffset"/>
    /// when above 0; the stream it answers owns the connection. A refused restart is tried again
    /// for the whole file on a fresh connection, since the refusal may have left the data
    /// connection half open.
    /// </summary>
    private async Task<PartialFileStream> OpenDownloadAsync(Uri address, long fromOffset, CancellationToken token)
    {
        var (download, restartRefusal) = await OpenTransferAsync(address, fromOffset, token);
        if (download is not null)
        {
            return download;
        }

        WarnWholeFile(address, fromOffset, "REST answered " + restartRefusal);
        return (await OpenTransferAsync(address, 0, token)).Download!;
    }

    /// <summary>One connection's attempt: the download, or no download and the reply that refused the restart.</summary>
    private async Task<(PartialFileStream? Download, string? RestartRefusal)> OpenTransferAsync(Uri address, long fromOffset, CancellationToken token)
    {
        var client = CreateClient(address);
        try
        {
            var path = RemotePath(address);
            await client.Connect(token);

            // The size the server reports is what the transfer must deliver; -1 when it cannot say.
            var size = await client.GetFileSize(path, -1, token);
            if (fromOffset > 0 && size >= 0 && fromOffset >= size)
            {
                // Nothing is left to restart at; the file may have changed since the first part.
                WarnWholeFile(address, fromOffset, "the file has " + size + " bytes");
                fromOffset = 0;
            }

            Stream data;
            try
            {
                data = await client.OpenRead(path, FtpDataType.Binary, fromOffset, size > 0 ? size : -1, token);
            }
            catch (FtpCommandException e) when (e.CompletionCode == FileUnavailable)
            {
                // Only the retrieval's 550 means "no such file"; a 550 to the login is a refusal.
                throw new FileUnavailableException(e);
            }
            catch (FtpCommandException e) when (fromOffset > 0 && s_restartRefusals.Contains(e.CompletionCode))
            {
                await client.DisposeAsync();
                return (null, e.CompletionCode);
            }

            var ftpData = data as FtpDataStream;
            var stream = new VerifiedDownloadStream(
                data,
                size >= 0 ? size - fromOffset : null,
                SafeAddress.ForMessages(address),
                confirmEnd: ftpData is null ? null : () => ConfirmTransfer(() => ftpData.Close()),
                confirmEndAsync: ftpData is null ? null : async t => await ConfirmTransferAsync(ftpData, t),
                owned: client)
            {
                Limit = Bandwidth,
            };
            return (new PartialFileStream(stream, fromOffset), null);
        }
        catch
        {
            await client.DisposeAsync();
            throw;
        }
    }

    private static void WarnWholeFile(Uri address, long fromOffset, string reason) =>
        VrtLogger.LogMessage(
            $"{Tag}The server did not restart {SafeAddress.ForMessages(address)} at byte {fromOffset} ({reason}); downloading the whole file.",
            VrtLogger.LogSeverity.Warn);

    /// <summary>Closing the data connection reads the server's verdict on the transfer; anything but success fails the download.</summary>
    private static void ConfirmTransfer(Action close)
    {
        try
        {
            close();
        }
        catch (Exception e) when (e is not IOException)
        {
            throw new IOException("The FTP server did not confirm the transfer.", e);
        }
    }

    private static async ValueTask ConfirmTransferAsync(FtpDataStream data, CancellationToken token)
    {
        try
        {
            await data.CloseAsync(token);
        }
        catch (Exception e) when (e is not IOException and not OperationCanceledException)
        {
            throw new IOException("The FTP server did not confirm the transfer.", e);
        }
    }

    private async Task<bool> ProbeAsync(Uri address, CancellationToken token)
    {
        await using var client = CreateClient(address);
        await client.Connect(token);

        // Some servers refuse SIZE in ASCII mode.
        var type = await client.Execute("TYPE I", token);
        if (!type.Success)
        {
            return false;
        }

        var size = await client.Execute("SIZE " + RemotePath(address), token);
        return size.Success;
    }

    /// <summary>The server has no such file for the retrieval (reply 550).</summary>
    private sealed class FileUnavailableException(Exception reply) : Exception(reply.Message, reply);

    /// <summary>
    /// The error as it may be logged: when one of its messages carries the password, in any form a
    /// server may echo it in, a copy with the password masked.
    /// </summary>
    private Exception WithoutSecret(Exception e)
    {
        var password = _ftpDownloadPassword;
        if (string.IsNullOrEmpty(password) || !FtpPasswordMask.Carries(e, password))
        {
            return e;
        }

        return new IOException(Tag + e.GetType().FullName + ": " + FtpPasswordMask.Apply(e.Message, password));
    }
}
