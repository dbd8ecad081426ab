using System.Globalization;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>Byte sizes and counts as people read them in a summary.</summary>
internal static class Sizes
{
    public static string Text(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB",
        < 1024 * 1024 * 1024 => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MiB",
        _ => (bytes / (1024.0 * 1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " GiB",
    };

    /// <summary>Two sizes as they are compared in a sentence: in exact bytes when rounding would show them equal.</summary>
    public static (string First, string Second) Compared(long first, long second)
    {
        var (a, b) = (Text(first), Text(second));
        return a == b && first != second
            ? (first.ToString("N0", CultureInfo.InvariantCulture) + " bytes", second.ToString("N0", CultureInfo.InvariantCulture) + " bytes")
            : (a, b);
    }

    /// <summary>"1 patch", "2 patches".</summary>
    public static string Count(long count, string one, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? one : many);
}
