using System.Globalization;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>The texts of the progress screen made from byte counts and speeds. None of them can fail.</summary>
public static class FormattingUtils
{
    private const long Kibibyte = 1L << 10;
    private const long Mebibyte = 1L << 20;
    private const long Gibibyte = 1L << 30;

    /// <summary>"512 B", "1.50 KB", "3.25 MB", "1.00 GB" (two decimals in the current culture); empty for 0 or less.</summary>
    public static string GetByteConversionFormattedText(long bytesAmount)
    {
        if (bytesAmount <= 0)
        {
            return string.Empty;
        }

        if (bytesAmount < Kibibyte)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0} B", bytesAmount);
        }

        // Single precision on purpose: the screen shows two decimals and the texts stay the
        // same as those the content tools print.
        float amount = bytesAmount;
        if (bytesAmount < Mebibyte)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:0.00} KB", amount * (1f / Kibibyte));
        }

        if (bytesAmount < Gibibyte)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:0.00} MB", amount * (1f / Mebibyte));
        }

        return string.Format(CultureInfo.CurrentCulture, "{0:0.00} GB", amount * (1f / Gibibyte));
    }

    /// <summary>"Speed: 2.00 KB/s"; empty when there is no speed to show.</summary>
    public static string GetStreamCopyingSpeedFormattedText(long bpsSpeed) =>
        bpsSpeed <= 0 ? string.Empty : "Speed: " + GetByteConversionFormattedText(bpsSpeed) + "/s";

    /// <summary>"12/2048 kB": whole kibibytes, truncated.</summary>
    public static string GetTransferProgressFormattedText(long currentProgress, long total) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1} kB", currentProgress / Kibibyte, total / Kibibyte);
}
