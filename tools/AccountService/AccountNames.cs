using System.Globalization;
using System.Text;

namespace Morvane.Tools.AccountService;

/// <summary>
/// The key an account is found by. Names that read alike must meet on one key, or a second
/// player could register "Anna" beside "anna", a full-width "ａｎｎａ" or an "anna " beside both:
/// the key is the name's compatibility form (NFKC) with case folded, normalised again since
/// folding can undo the normal form, with runs of white space made one space and none at the
/// ends. The name as typed is kept for display.
/// </summary>
public static class AccountNames
{
    public static string Key(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var compatible = name.Normalize(NormalizationForm.FormKC);

        // Upper then lower folds what lower-casing alone keeps apart (final sigma, Kelvin sign).
        var folded = compatible.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
        var key = new StringBuilder(folded.Length);
        foreach (var c in folded)
        {
            if (char.IsWhiteSpace(c))
            {
                if (key.Length > 0 && key[^1] != ' ')
                {
                    key.Append(' ');
                }
            }
            else
            {
                key.Append(c);
            }
        }

        return key.ToString().TrimEnd(' ');
    }

    /// <summary>
    /// Whether the name holds characters that do not show (controls, zero-width and direction
    /// marks): with them two names that look the same would still be two keys.
    /// </summary>
    public static bool HasHiddenCharacters(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format && !Rune.IsWhiteSpace(rune))
            {
                return true;
            }
        }

        return false;
    }
}
