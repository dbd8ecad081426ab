using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// The JSON form of the bundles manifest. Written compact, members in declaration order and
/// every member present, absent texts as "" and absent lists as [], so any reader sees the same
/// shape. Read tolerantly: any member order, unknown members ignored, missing members left empty.
/// </summary>
public static class ManifestJson
{
    /// <summary>Local manifests are written as UTF-8 without a byte-order mark.</summary>
    public static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly JsonSerializerOptions s_readOptions = new()
    {
        IncludeFields = true,
    };

    private static readonly JsonWriterOptions s_writeOptions = new()
    {
        Indented = false,

        // Base64 texts carry '+' and names may carry any letter; the default encoder would turn
        // them into \u escapes that mean the same but no longer read as what they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(AssetBundlesInfo manifest) => Encoding.GetString(ToUtf8(manifest));

    public static byte[] ToUtf8(AssetBundlesInfo manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(nameof(AssetBundlesInfo.BundleBuildVersion), manifest.BundleBuildVersion ?? string.Empty);
            writer.WriteString(nameof(AssetBundlesInfo.LastModifiedTime), manifest.LastModifiedTime ?? string.Empty);
            writer.WriteBoolean(nameof(AssetBundlesInfo.VerifyIntegrityChecksum), manifest.VerifyIntegrityChecksum);
            writer.WriteBoolean(nameof(AssetBundlesInfo.UseDeltaPatching), manifest.UseDeltaPatching);
            writer.WriteBoolean(nameof(AssetBundlesInfo.EnforceMinimumPlayerVersionBeforeUpdate), manifest.EnforceMinimumPlayerVersionBeforeUpdate);
            writer.WriteBoolean(nameof(AssetBundlesInfo.ForceQuitGameIfOlderVersion), manifest.ForceQuitGameIfOlderVersion);
            writer.WriteNumber(nameof(AssetBundlesInfo.EnforcedMinimumVersion), manifest.EnforcedMinimumVersion);
            writer.WriteStartArray(nameof(AssetBundlesInfo.Bundles));
            foreach (var bundle in manifest.Bundles ?? [])
            {
                WriteBundle(writer, bundle ?? new BundleInfo());
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// The manifest in a JSON text, or null when the text is the JSON null. Malformed JSON raises
    /// <see cref="JsonException"/>, and so does a number its field cannot hold, so that every
    /// manifest read can be written back.
    /// </summary>
    public static AssetBundlesInfo? FromJson(string json) => Checked(JsonSerializer.Deserialize<AssetBundlesInfo>(json, s_readOptions));

    /// <summary>As <see cref="FromJson(string)"/>, from UTF-8 bytes (a leading byte-order mark is skipped).</summary>
    public static AssetBundlesInfo? FromUtf8(ReadOnlySpan<byte> utf8Json)
    {
        ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
        if (utf8Json.StartsWith(byteOrderMark))
        {
            utf8Json = utf8Json[byteOrderMark.Length..];
        }

        return Checked(JsonSerializer.Deserialize<AssetBundlesInfo>(utf8Json, s_readOptions));
    }

    /// <summary>One bundle entry in the manifest's compact JSON form, on one line.</summary>
    public static byte[] BundleToUtf8(BundleInfo bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            WriteBundle(writer, bundle);
        }

        return buffer.ToArray();
    }

    /// <summary>A bundle entry read back from <see cref="BundleToUtf8"/>'s form; malformed JSON raises <see cref="JsonException"/>.</summary>
    public static BundleInfo? BundleFromUtf8(ReadOnlySpan<byte> utf8Json) => JsonSerializer.Deserialize<BundleInfo>(utf8Json, s_readOptions);

    // The integer fields are refused by the parser itself when out of their range; a float is
    // not: a number beyond its range reads as an infinity, which the writer cannot write.
    private static AssetBundlesInfo? Checked(AssetBundlesInfo? manifest)
    {
        if (manifest is not null && !float.IsFinite(manifest.EnforcedMinimumVersion))
        {
            throw new JsonException("The manifest's " + nameof(AssetBundlesInfo.EnforcedMinimumVersion) + " is not a number a 32-bit float can hold.");
        }

        return manifest;
    }

    private static void WriteBundle(Utf8JsonWriter writer, BundleInfo bundle)
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(BundleInfo.DiskName), bundle.DiskName ?? string.Empty);
        writer.WriteString(nameof(BundleInfo.HumanReadableName), bundle.HumanReadableName ?? string.Empty);
        writer.WriteString(nameof(BundleInfo.ContentHash), bundle.ContentHash ?? string.Empty);
        writer.WriteString(nameof(BundleInfo.DigitalSignatureBase64), bundle.DigitalSignatureBase64 ?? string.Empty);
        writer.WriteString(nameof(BundleInfo.ErrorDetectionChecksum), bundle.ErrorDetectionChecksum ?? string.Empty);
        writer.WriteNumber(nameof(BundleInfo.Type), (int)bundle.Type);
        writer.WriteNumber(nameof(BundleInfo.Size), bundle.Size);
        writer.WriteStartArray(nameof(BundleInfo.DependentBundles));
        foreach (var dependency in bundle.DependentBundles ?? [])
        {
            writer.WriteStringValue(dependency ?? string.Empty);
        }

        writer.WriteEndArray();
        WritePatchData(writer, bundle.PatchData ?? new PatchData());
        writer.WriteEndObject();
    }

    private static void WritePatchData(Utf8JsonWriter writer, PatchData patchData)
    {
        writer.WriteStartObject(nameof(BundleInfo.PatchData));
        writer.WriteString(nameof(PatchData.BaseBundleContentHash), patchData.BaseBundleContentHash ?? string.Empty);
        writer.WriteString(nameof(PatchData.BaseBundleDigitalSignatureBase64), patchData.BaseBundleDigitalSignatureBase64 ?? string.Empty);
        writer.WriteString(nameof(PatchData.BaseBundleErrorDetectionChecksum), patchData.BaseBundleErrorDetectionChecksum ?? string.Empty);
        writer.WriteStartArray(nameof(PatchData.DeltaPatches));
        foreach (var patch in patchData.DeltaPatches ?? [])
        {
            var p = patch ?? new BundleDeltaPatch();
            writer.WriteStartObject();
            writer.WriteString(nameof(BundleDeltaPatch.FileName), p.FileName ?? string.Empty);
            writer.WriteNumber(nameof(BundleDeltaPatch.Size), p.Size);
            writer.WriteNumber(nameof(BundleDeltaPatch.DateTimeStamp), p.DateTimeStamp);
            writer.WriteString(nameof(BundleDeltaPatch.BundleContentHash), p.BundleContentHash ?? string.Empty);
            writer.WriteNumber(nameof(BundleDeltaPatch.BundleSize), p.BundleSize);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        if (patchData.BaseBundleSize != 0)
        {
            writer.WriteNumber(nameof(PatchData.BaseBundleSize), patchData.BaseBundleSize);
        }

        writer.WriteEndObject();
    }
}
