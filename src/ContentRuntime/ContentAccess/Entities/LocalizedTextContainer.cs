using Morvane.Platform;

namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>One translatable text: its wording in each language, by <see cref="ApplicationLanguage"/> value.</summary>
public sealed class LocalizedTextContainer
{
    public const string LanguageKey = "Language";

    public List<string> Texts = new();

    /// <summary>The text's identifier, the hash of the localization plugin's field that holds it.</summary>
    public int Guid { get; set; }

    /// <summary>The name of the field that holds it.</summary>
    public string PropName { get; set; } = string.Empty;

    /// <summary>The text in the stored language; the placeholders are shown as they stand, so a gap in the content is visible.</summary>
    public string GetLocalizedText()
    {
        if (Texts is null || Texts.Count == 0)
        {
            return "<no localized texts>";
        }

        // Read on every call: a language change must show at once, without telling each container.
        var language = Engine.Current.KeyValues.GetInt(LanguageKey, 0);
        if (language < 0 || language >= Texts.Count)
        {
            return "<invalid language>";
        }

        var text = Texts[language];
        return string.IsNullOrEmpty(text) ? "<no text>" : text;
    }
}
