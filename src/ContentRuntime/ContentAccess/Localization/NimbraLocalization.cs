using System.Collections.Immutable;
using System.Reflection;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.NimbraPlugins.Localization;

/// <summary>
/// The plugin that holds the interface's translated texts, one public field per text, and
/// the chosen language. A text's identifier is the hash of its field's name; labels in
/// content store those numbers, so the hash must never change.
/// </summary>
public sealed class NimbraLocalization : NimbraPluginBase
{
    public LocalizedTextContainer DemoLevelButton = new();
    public LocalizedTextContainer QuitButton = new();
    public LocalizedTextContainer BackToMenuButton = new();
    public LocalizedTextContainer TestInstantiationButton = new();
    public LocalizedTextContainer BundledSceneButton = new();

    private ImmutableList<Action<ApplicationLanguage>> _onApplicationLanguageChanged = ImmutableList<Action<ApplicationLanguage>>.Empty;
    private Dictionary<long, LocalizedTextContainer>? _guidToLocalizedMap;

    public NimbraLocalization()
    {
        IsEnabled = true;
    }

    public event Action<ApplicationLanguage> OnApplicationLanguageChanged
    {
        add => ImmutableInterlocked.Update(ref _onApplicationLanguageChanged, static (l, h) => l.Add(h), value);
        remove => ImmutableInterlocked.Update(ref _onApplicationLanguageChanged, static (l, h) => l.Remove(h), value);
    }

    public override void Initialise(QelRuntimeAPI handler)
    {
    }

    public override object GetModuleEntryPoint() => this;

    public override bool IsEssential() => false;

    public override bool IsRunTimeCompatible() => true;

    public override string GetPluginName() => "Nimbra Localization";

    /// <summary>
    /// The identifier of a text field's name: two interleaved multiply-by-33 XOR hashes over
    /// the name's UTF-16 units (even units into the first, odd into the second), stopping at
    /// the end or at a zero unit, combined as first + second × 1566083941, all modulo 2^32.
    /// </summary>
    public static int HashIdentifier(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h1 = 5381, h2 = 5381;
            for (var i = 0; i < name.Length && name[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ name[i];
                if (i + 1 >= name.Length || name[i + 1] == '\0')
                {
                    break;
                }

                h2 = (h2 * 33) ^ name[i + 1];
            }

            return (int)(h1 + (h2 * 1566083941u));
        }
    }

    /// <summary>Every text field with its container, in declaration order; each container learns its identifier and name here.</summary>
    public List<(FieldInfo Field, LocalizedTextContainer Container)> GetLocalizedTextFields()
    {
        var fields = new List<(FieldInfo, LocalizedTextContainer)>();
        foreach (var field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(LocalizedTextContainer)).OrderBy(f => f.MetadataToken))
        {
            var container = (LocalizedTextContainer)field.GetValue(this)!;
            container.Guid = HashIdentifier(field.Name);
            container.PropName = field.Name;
            fields.Add((field, container));
        }

        return fields;
    }

    public LocalizedTextContainer? GetLocalizedTextForGuid(long guid)
    {
        if (_guidToLocalizedMap is null)
        {
            CacheLocalizedTexts();
        }

        return _guidToLocalizedMap!.GetValueOrDefault(guid);
    }

    public ApplicationLanguage GetApplicationLanguage() => (ApplicationLanguage)Morvane.Platform.Engine.Current.KeyValues.GetInt(LocalizedTextContainer.LanguageKey, 0);

    public void SetApplicationLanguage(ApplicationLanguage language)
    {
        Morvane.Platform.Engine.Current.KeyValues.SetInt(LocalizedTextContainer.LanguageKey, (int)language);
        foreach (var handler in _onApplicationLanguageChanged)
        {
            handler(language);
        }
    }

    private void CacheLocalizedTexts()
    {
        _guidToLocalizedMap = new Dictionary<long, LocalizedTextContainer>();
        foreach (var (_, container) in GetLocalizedTextFields())
        {
            _guidToLocalizedMap[container.Guid] = container;
        }
    }
}
