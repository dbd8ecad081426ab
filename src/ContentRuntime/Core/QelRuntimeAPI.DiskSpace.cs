using System.Globalization;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    /// <summary>Free bytes on the volume that holds a folder; replaceable by tests to stand for a full disk.</summary>
    internal static Func<string, long> AvailableDiskSpace { get; set; } = DefaultAvailableDiskSpace;

    /// <summary>
    /// Stops before a transfer that cannot fit, with one line naming the bytes needed and free,
    /// rather than filling the disk and failing half-way through a bundle.
    /// </summary>
    private static void EnsureDiskSpace(string? fileName, long bytesNeeded) =>
        EnsureDiskSpace(fileName, bytesNeeded, bytesNeeded <= 0 ? 0 : AvailableDiskSpace(RuntimeFilesUtils.GetRuntimePlatformBundlesPath()));

    private static void EnsureDiskSpace(string? fileName, long bytesNeeded, long free)
    {
        if (bytesNeeded > 0 && free < bytesNeeded)
        {
            throw new IOException(string.Format(
                CultureInfo.InvariantCulture,
                "QEL Runtime Core: Not enough free disk space for <{0}>: {1} bytes needed, {2} bytes free.",
                LocalStoragePaths.Printable(fileName),
                bytesNeeded,
                free));
        }
    }

    /// <summary>
    /// Sizes the server gave, added up. A negative size or a sum past what a file can hold is
    /// refused: wrapped round, it would turn negative and slip past the disk check and the caps.
    /// </summary>
    internal static long CheckedSizeSum(string? fileName, params ReadOnlySpan<long> sizes)
    {
        long total = 0;
        foreach (var size in sizes)
        {
            if (size < 0 || size > long.MaxValue - total)
            {
                throw new InvalidDataException(string.Format(
                    CultureInfo.InvariantCulture,
                    "QEL Runtime Core: The sizes given for <{0}> are negative or past what a file can hold.",
                    LocalStoragePaths.Printable(fileName)));
            }

            total += size;
        }

        return total;
    }

    private static long DefaultAvailableDiskSpace(string folder)
    {
        Directory.CreateDirectory(folder);
        return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
    }
}
