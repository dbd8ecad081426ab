using System.Globalization;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// The manifest's publication time, "dd/MM/yyyy HH:mm:ss" with invariant rules. Devices take an
/// update only when this time is later than the one they hold, so it must come from the release
/// (its sources or the command line), never from the clock of whoever happens to build it.
/// </summary>
internal static class ReleaseTime
{
    public const string Format = "dd/MM/yyyy HH:mm:ss";

    public static string ToText(DateTime time) => time.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    public static DateTime Parse(string? text, string what) =>
        TryParse(text, out var time)
            ? time
            : throw ToolException.Usage($"{what} \"{text}\" is not a time of the form {Format} (for example 24/12/2026 15:30:00).");
}
