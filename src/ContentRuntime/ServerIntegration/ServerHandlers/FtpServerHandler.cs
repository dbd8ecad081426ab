using FluentFTP;
using FluentFTP.Exceptions;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

/// <summary>
/// Reads content from an FTP server through a download account, with explicit TLS when
/// configured. The server keeps one folder per platform, and logical names keep their folders
/// (S/Android/DeltaPatches/p1). Downloads use RETR, existence probes SIZE; transfers are binary
/// over passive data connections.
/// </summary>
/// <remarks>
/// The password is a deployment secret: it goes into the login and nowhere else. No client
/// logging is attached, and an error whose text carries it (a server that echoes what it was
/// sent) is logged with the password masked.
/// </remarks>
public sealed class FtpServerHandler : AuthenticablePatchingServerHandlerBase
{
    private const string Tag = "FTPHandler: ";

    private const string FileUnavailable = "550";

    private string? _ftpDownloadUsername;
    private string? _ftpDownloadPassword;

    public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters)
    {
        ClientInitialized = false;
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
        ClientInitialized = true;
        return true;
    }

    public override async Task<Stream?> GetFileStreamFromServerAsync(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(ServerAddress)
            || string.IsNullOrEmpty(_ftpDownloadPassword) || string.IsNullOrEmpty(_ftpDownloadUsername))
        {
            VrtLogger.LogMessage(Tag + "Invalid filename. Can not download", VrtLogger.LogSeverity.Error);
            return null;
        }

        // A download answers every failure, a time limit below -1 included, with a report and
        // null; only the probe lets such errors reach its caller.
        try
        {
            var address = ParseAddress(DownloadAddress(fileName));
            var (completed, stream) = await RequestRace.RunAsync(token => OpenDownloadAsync(address, token), ConnectionTimeout, ReleaseLate);
            return completed ? stream : null;
        }
        catch (FileUnavailableException)
        {
            if (!(fileName.Contains(FileSystemAndStreamsUtils.SIGNATURE_FILE_EXTENSION, StringComparison.Ordinal) && !UseDigitalSignedBundles))
            {
                VrtLogger.LogMessage(Tag + "No file with name <" + fileName + "> on FTP server for current platform!", VrtLogger.LogSeverity.Error);
            }

            return null;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(WithoutSecret(e));
            return null;
        }
    }

    public override async Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder)
    {
        if (string.IsNullOrEmpty(ServerAddress) || string.IsNullOrEmpty(_ftpDownloadPassword) || string.IsNullOrEmpty(_ftpDownloadUsername)
            || string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(platformFolder))
        {
            VrtLogger.LogMessage(Tag + "Invalid params", VrtLogger.LogSeverity.Error);
            return false;
        }

        // An address that is no FTP address, or a bad time limit, reaches the caller.
        var address = ParseAddress(ExistenceAddress(fileName, platformFolder));
        RequestRace.ThrowIfInvalidTimeout(ConnectionTimeout);
        try
        {
            var (completed, exists) = await RequestRace.RunAsync(token => ProbeAsync(address, token), ConnectionTimeout, _ => ValueTask.CompletedTask);
            return completed && exists;
        }
        catch (Exception)
        {
            // A probe that fails for any reason (refused, login, TLS) reads as "no such file";
            // a refused certificate has already said why.
            return false;
        }
    }

    /// <summary>S/P/N, joined exactly; the logical name keeps its folders.</summary>
    internal string DownloadAddress(string fileName) => ServerAddress + "/" + GetRuntimePlatformName() + "/" + fileName;

    /// <summary>S/F/N, joined exactly.</summary>
    internal string ExistenceAddress(string fileName, string platformFolder) => ServerAddress + "/" + platformFolder + "/" + fileName;

    private static Uri ParseAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeFtp)
        {
            // The address stays out of the text: a deployment may have written an account into it.
            throw new UriFormatException(Tag + "The configured FTP server address does not form an absolute FTP address.");
        }

        return uri;
    }

    private static string RemotePath(Uri address) => Uri.UnescapeDataString(address.AbsolutePath);

    private static async ValueTask ReleaseLate(Stream? late)
    {
        if (late is not null)
        {
            await late.DisposeAsync();
        }
    }

    private AsyncFtpClient CreateClient(Uri address)
    {
        var client = new AsyncFtpClient(address.Host, _ftpDownloadUsername!, _ftpDownloadPassword!, address.Port);
        client.Config.EncryptionMode = UseSecureConnection ? FtpEncryptionMode.Explicit : FtpEncryptionMode.None;
        client.Config.DataConnectionEncryption = true;
        client.Config.DataConnectionType = FtpDataConnectionType.AutoPassive;
        client.Config.ValidateAnyCertificate = false;
        client.ValidateCertificate += (_, e) => e.Accept = DecideWithTrustAnchor(client, e.Certificate, e.Chain, e.PolicyErrors);
        return client;
    }

    /// <summary>Logs in, learns the size and opens the transfer; the stream it answers owns the connection.</summary>
    private async Task<Stream?> OpenDownloadAsync(Uri address, CancellationToken token)
    {
        var client = CreateClient(address);
        try
        {
            var path = RemotePath(address);
            await client.Connect(token);

            // The size the server reports is what the transfer must deliver; -1 when it cannot say.
            var size = await client.GetFileSize(path, -1, token);
            Stream data;
            try
            {
                data = await client.OpenRead(path, FtpDataType.Binary, 0, size > 0 ? size : -1, token);
            }
            catch (FtpCommandException e) when (e.CompletionCode == FileUnavailable)
            {
                // Only the retrieval's 550 means "no such file"; a 550 to the login is a refusal.
                throw new FileUnavailableException(e);
            }

            var ftpData = data as FtpDataStream;
            return new VerifiedDownloadStream(
                data,
                size >= 0 ? size : null,
                "<" + address + ">",
                confirmEnd: ftpData is null ? null : () => ConfirmTransfer(() => ftpData.Close()),
                confirmEndAsync: ftpData is null ? null : async t => await ConfirmTransferAsync(ftpData, t),
                owned: client);
        }
        catch
        {
            await client.DisposeAsync();
            throw;
        }
    }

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

    /// <summary>The error as it may be logged: when its text carries the password, a copy with the password masked.</summary>
    private Exception WithoutSecret(Exception e)
    {
        var password = _ftpDownloadPassword;
        if (string.IsNullOrEmpty(password) || !e.ToString().Contains(password, StringComparison.Ordinal))
        {
            return e;
        }

        return new IOException(Tag + e.GetType().FullName + ": " + e.Message.Replace(password, "***", StringComparison.Ordinal));
    }
}
