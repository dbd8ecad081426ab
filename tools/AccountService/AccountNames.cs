using System.Text;

namespace Morvane.Tools.AccountService;

/// <summary>
/// The key an account is found by. Names that read alike must meet on one key, or a second
/// player could register "Anna" beside "anna", or a full-width "ａｎｎａ" beside both: the key is
/// the name's compatibility form (NFKC) with case folded, normalised again since folding can
/// undo the normal form. The name as typed is kept for display.
/// </summary>
public static class AccountNames
{
    public static string Key(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var compatible = name.Normalize(NormalizationForm.FormKC);

        // Upper then lower folds what lower-casing alone keeps apart (final sigma, Kelvin sign).
        var folded = compatible.ToUpperInvariant().ToLowerInvariant();
        return folded.Normalize(NormalizationForm.FormKC);
    }
}
