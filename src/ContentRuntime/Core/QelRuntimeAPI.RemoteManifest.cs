using System.Globalization;
using Morvane.Platform;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    private const string ManifestTimeFormat = "dd/MM/yyyy HH:mm:ss";

    // Bounds for what the server sends as the manifest and its signature, far above any real
    // one: a broken or hostile server must not fill the memory with an endless answer.
    private const long MaximumManifestSize = 64L * 1024 * 1024;
    private const long MaximumSignatureSize = 64L * 1024;

    /// <summary>
    /// Fetches the server manifest and, when signing is on, its signature; verifies the bytes as
    /// downloaded before they are parsed, so an unauthentic manifest is never read. Null after
    /// one logged reason when there is no usable manifest.
    /// </summary>
    private async Task<AssetBundlesInfo?> TryGetRemoteManifestAsync()
    {
        Stream? manifestStream = null;
        Stream? signatureStream = null;
        try
        {
            var manifestName = RuntimeParameters.BundlesManifestFileName;
            var signatureName = manifestName + "." + FileSystemAndStreamsUtils.SIGNATURE_FILE_EXTENSION;
            var handler = _patchingServerHandler!;

            ShowProgressText("Accessing Remote Manifest...");
            // A download cannot be asked its length; its first bytes tell whether it has any.
            manifestStream = await (await handler.GetFileStreamFromServerAsync(manifestName)).WithContentOrNullAsync();
            if (manifestStream is null)
            {
                return Fail("QEL Runtime Core: No or invalid manifest data received!");
            }

            ShowProgressText("Accessing Signing Data...");

            // Asked for also when signing is off: a signed server facing an unsigned client is a
            // deployment error worth stopping on.
            signatureStream = await (await handler.GetFileStreamFromServerAsync(signatureName)).WithContentOrNullAsync();
            var signed = RuntimeParameters.UseDigitalSignedBundles;
            var signatureHasContent = signatureStream is not null;
            if (!signed && signatureHasContent)
            {
                return Fail("QEL Runtime Core: Server contains signed data but client is not setup for it!");
            }

            if (signed && !signatureHasContent)
            {
                return Fail("QEL Runtime Core: No manifest signature file");
            }

            ShowProgressText("Downloading manifest...");
            var bufferSize = FileSystemAndStreamsUtils.GetOptimizedBufferSize(RuntimeParameters);
            var limitedManifest = new SizeLimitedReadStream(manifestStream!, MaximumManifestSize);
            using var manifestCopy = await FileSystemAndStreamsUtils.CopyStreamToMemoryAsync(limitedManifest, ManifestCopyProgress("Manifest "), bufferSize);
            if (manifestCopy.IsNullOrHasNoContent() || limitedManifest.LimitExceeded)
            {
                return Fail("QEL Runtime Core: Failed to download in memory the manifest file");
            }

            var manifestBytes = manifestCopy!.ToArray();
            if (manifestBytes.Length == 0)
            {
                return Fail("QEL Runtime Core: Invalid manifest data received!");
            }

            if (signed)
            {
                ShowCurrentFileText("Downloading and validationg digital signature...");
                var limitedSignature = new SizeLimitedReadStream(signatureStream!, MaximumSignatureSize);
                using var signatureCopy = await FileSystemAndStreamsUtils.CopyStreamToMemoryAsync(limitedSignature, ManifestCopyProgress("Signature "), bufferSize);
                if (signatureCopy.IsNullOrHasNoContent() || limitedSignature.LimitExceeded)
                {
                    return Fail("QEL Runtime Core: Failed to download in memory the manifest signature file");
                }

                if (!DigitalSigning.IsDataAuthentic(manifestBytes, signatureCopy!.ToArray(), PublicKeyText(), isRawData: true))
                {
                    return Fail("QEL Runtime Core: Remote manifest file is not authentic!");
                }
            }

            var manifest = ManifestJson.FromUtf8(manifestBytes);
            return manifest ?? Fail("QEL Runtime Core: Invalid remote manifest file.");
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return null;
        }
        finally
        {
            // Streams the checks refused are never read; their transfers end here.
            manifestStream.CloseIfPossible();
            signatureStream.CloseIfPossible();
        }

        static AssetBundlesInfo? Fail(string message)
        {
            VrtLogger.LogMessage(message, VrtLogger.LogSeverity.Error);
            return null;
        }
    }

    private Action<long, long, long> ManifestCopyProgress(string prefix) => (_, soFar, speed) =>
    {
        ShowCurrentFileText(prefix + FormattingUtils.GetByteConversionFormattedText(soFar));
        ShowSpeedText(FormattingUtils.GetStreamCopyingSpeedFormattedText(speed));
    };

    /// <summary>Whether the device should update: the server's publication time is later, or local content is incomplete.</summary>
    internal static bool NewContentForPatchingExists(AssetBundlesInfo? localManifest, AssetBundlesInfo? remoteManifest)
    {
        if (remoteManifest is null || string.IsNullOrEmpty(remoteManifest.LastModifiedTime))
        {
            return false;
        }

        if (localManifest is null || string.IsNullOrEmpty(localManifest.LastModifiedTime) || IsLocalBundleIntegrityCompromised(localManifest))
        {
            return true;
        }

        try
        {
            var local = DateTime.ParseExact(localManifest.LastModifiedTime, ManifestTimeFormat, CultureInfo.InvariantCulture);
            var remote = DateTime.ParseExact(remoteManifest.LastModifiedTime, ManifestTimeFormat, CultureInfo.InvariantCulture);
            return local < remote;
        }
        catch (FormatException e)
        {
            VrtLogger.LogException(e);
            return false;
        }
    }

    /// <summary>
    /// True when this application is older than the server manifest allows; <paramref name="shouldQuit"/>
    /// then says whether it must quit rather than go on with its old content.
    /// </summary>
    private static bool IsMinimumPlayerVersionEnforcementInEffect(AssetBundlesInfo? remoteManifest, out bool shouldQuit)
    {
        shouldQuit = false;
        if (remoteManifest is null)
        {
            throw new ArgumentException("QEL Runtime Core: Can not check for minimum player enforcement. No manifest");
        }

        // The device's own number format, as the player reads the version on the screen; a text
        // that is not one number (1.2.3) never triggers the gate.
        if (remoteManifest.EnforceMinimumPlayerVersionBeforeUpdate
            && float.TryParse(Engine.Current.Application.Version, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var version)
            && version < remoteManifest.EnforcedMinimumVersion)
        {
            shouldQuit = remoteManifest.ForceQuitGameIfOlderVersion;
            return true;
        }

        return false;
    }

    private string? PublicKeyText() => RuntimeParameters.PublicKeyDataFile?.Text;
}
