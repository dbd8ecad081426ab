using System.Text;

namespace Vrt.Halvesta.Core.PatchesServerIntegration.Ftp;

/// <summary>
/// Keeps an FTP password out of what is shown or logged. Some servers echo what they were sent
/// in a refusal, and a client or server of the wrong encoding degrades it on the way, so every
/// form it may come back in is masked.
/// </summary>
public static class FtpPasswordMask
{
    public const string Mask = "***";

    /// <summary>
    /// The password as written and as the usual wrong round trips between the client and a server
    /// degrade it (ASCII for either side, UTF-8 read as Latin-1 and the reverse), longest first so
    /// masking one leaves no part of a longer one.
    /// </summary>
    public static IReadOnlyList<string> Forms(string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        var utf8 = Encoding.UTF8.GetBytes(password);
        var latin1 = Encoding.Latin1.GetBytes(password);
        string[] forms =
        [
            password,
            Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(password)),
            Encoding.ASCII.GetString(utf8),
            Encoding.Latin1.GetString(utf8),
            Encoding.UTF8.GetString(latin1),
        ];
        return [.. forms.Distinct(StringComparer.Ordinal).OrderByDescending(form => form.Length)];
    }

    /// <summary>The text with every form of the password replaced by <see cref="Mask"/>.</summary>
    public static string Apply(string text, string password) =>
        Forms(password).Aggregate(text, (masked, form) => masked.Replace(form, Mask, StringComparison.Ordinal));

    /// <summary>
    /// Whether a message of the error or of an inner one carries a form of the password. Only
    /// messages count: a stack trace holds no input, and a short password is found in almost any trace.
    /// </summary>
    public static bool Carries(Exception error, string password)
    {
        ArgumentNullException.ThrowIfNull(error);
        var forms = Forms(password);
        for (var inner = error; inner is not null; inner = inner.InnerException)
        {
            if (forms.Any(form => inner.Message.Contains(form, StringComparison.Ordinal)))
            {
                return true;
            }
        }

        return false;
    }
}
