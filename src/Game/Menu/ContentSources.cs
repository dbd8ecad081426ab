using System.Text.Json;
using Morvane.Platform.Data;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Morvane.Menu;

/// <summary>
/// The three content sources in the order of the loader scene's downloaders, which of them the
/// configured settings give a server, and which one the player's saved choice stands for.
/// </summary>
public static class ContentSources
{
    /// <summary>The saved key holding the chosen source's index.</summary>
    public const string ChoiceKey = "QEL_Loader";

    public static readonly IReadOnlyList<ContentSource> All =
    [
        new("HTTP server", typeof(HttpServerHandler).FullName!, nameof(QelConfigAPI.HttpServerAddress)),
        new("FTP server", typeof(FtpServerHandler).FullName!, nameof(QelConfigAPI.FtpServerAddress)),
        new("cloud storage bucket", typeof(GoogleCloudStorageHandler).FullName!, nameof(QelConfigAPI.GoogleCloudStorageBucket)),
    ];

    /// <summary>The index of the source whose server handler is <paramref name="backendServer"/>, or -1.</summary>
    public static int IndexOf(string? backendServer)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (string.Equals(All[i].BackendServer, backendServer, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when the settings give source <paramref name="index"/> a server: its address setting is a text that is not empty.</summary>
    public static bool IsConfigured(FieldOverrides overrides, int index)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        if (index < 0 || index >= All.Count)
        {
            return false;
        }

        var setting = All[index].AddressSetting;
        string? last = null;
        foreach (var (_, fields) in overrides.For(typeof(QelConfigAPI)))
        {
            if (fields.TryGetProperty(setting, out var value))
            {
                last = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            }
        }

        return !string.IsNullOrEmpty(last);
    }

    public static IReadOnlyList<int> Configured(FieldOverrides overrides) =>
        Enumerable.Range(0, All.Count).Where(i => IsConfigured(overrides, i)).ToArray();

    /// <summary>
    /// The choice a start begins with. The player's saved choice stays while its source has a
    /// server; otherwise the source the settings' BackendServer names, when it has one; otherwise
    /// the first source that has one. Without any server the saved choice stays as it is.
    /// </summary>
    public static int Initial(FieldOverrides overrides, int? saved, string? named)
    {
        if (saved is { } chosen && IsConfigured(overrides, chosen))
        {
            return chosen;
        }

        var fromSettings = IndexOf(named);
        if (IsConfigured(overrides, fromSettings))
        {
            return fromSettings;
        }

        var configured = Configured(overrides);
        return configured.Count > 0 ? configured[0] : saved ?? 0;
    }

    /// <summary>Sets the saved choice to <see cref="Initial"/> when that differs; the keys are written on the way out as always.</summary>
    public static void ChooseInitial(KeyValueStore keys, FieldOverrides overrides, string? named)
    {
        ArgumentNullException.ThrowIfNull(keys);
        int? saved = keys.HasKey(ChoiceKey) ? keys.GetInt(ChoiceKey) : null;
        var initial = Initial(overrides, saved, named);
        if (initial != saved)
        {
            keys.SetInt(ChoiceKey, initial);
        }
    }
}
