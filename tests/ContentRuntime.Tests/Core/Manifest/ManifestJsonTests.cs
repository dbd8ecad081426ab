/*
 * Fixes the JSON form of the manifest and how tolerant its reader is. Writing is strict, with a
 * set order, every member present and nulls written as empty values, while reading accepts any
 * order, skips unknown members and leaves absent ones null or at their default. A null therefore
 * does not survive a round trip: it comes back as an empty text, list or object. Numbers that do
 * not fit their field are refused on reading, through both the text and the byte entry points.
 */
using System.Text.Json;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Tests.Core.Manifest;

public sealed class ManifestJsonTests
{
    [Fact]
    public void Written_form_is_compact_in_declaration_order_with_every_member_and_absent_values_empty()
    {
        var manifest = new AssetBundlesInfo { EnforcedMinimumVersion = 0.5f, Bundles = [new BundleInfo { DiskName = "a+b", Type = BundleType.Plugin, Size = 7 }] };

        // The exact string pins the format: the enum is written as its number (Plugin is 2), the
        // null PatchData becomes an object with empty members, and '+' stays literal although
        // System.Text.Json escapes it by default.
        Assert.Equal(
            "{\"BundleBuildVersion\":\"\",\"LastModifiedTime\":\"\",\"VerifyIntegrityChecksum\":false,\"UseDeltaPatching\":false," +
            "\"EnforceMinimumPlayerVersionBeforeUpdate\":false,\"ForceQuitGameIfOlderVersion\":false,\"EnforcedMinimumVersion\":0.5,\"Bundles\":[" +
            "{\"DiskName\":\"a+b\",\"HumanReadableName\":\"\",\"ContentHash\":\"\",\"DigitalSignatureBase64\":\"\",\"ErrorDetectionChecksum\":\"\"," +
            "\"Type\":2,\"Size\":7,\"DependentBundles\":[],\"PatchData\":{\"BaseBundleContentHash\":\"\",\"BaseBundleDigitalSignatureBase64\":\"\"," +
            "\"BaseBundleErrorDetectionChecksum\":\"\",\"DeltaPatches\":[]}}]}",
            ManifestJson.ToJson(manifest));
        // With nothing set, the null bundle list is written as [] rather than null, and the float
        // zero as a bare 0.
        Assert.Equal("{\"BundleBuildVersion\":\"\",\"LastModifiedTime\":\"\",\"VerifyIntegrityChecksum\":false,\"UseDeltaPatching\":false," +
            "\"EnforceMinimumPlayerVersionBeforeUpdate\":false,\"ForceQuitGameIfOlderVersion\":false,\"EnforcedMinimumVersion\":0,\"Bundles\":[]}",
            ManifestJson.ToJson(new AssetBundlesInfo()));
    }

    [Fact]
    public void A_manifest_written_and_read_back_has_the_same_values()
    {
        var original = ManifestSamples.Server();

        var json = ManifestJson.ToJson(original);
        var copy = ManifestJson.FromJson(json)!;

        // Writing the copy again must give identical text, which compares every written member;
        // the assertions below check chosen values in case both writes share the same loss.
        Assert.Equal(json, ManifestJson.ToJson(copy));
        Assert.Equal(original.BundleBuildVersion, copy.BundleBuildVersion);
        Assert.Equal(1.25f, copy.EnforcedMinimumVersion);
        var bundle = copy.Bundles![0];
        Assert.Equal("Western \"Ghats\" route", bundle.HumanReadableName);
        Assert.Equal("ab+/cd==", bundle.DigitalSignatureBase64);
        // Five billion is beyond a 32-bit integer, so sizes have to be read as long.
        Assert.Equal(5_000_000_000, bundle.Size);
        Assert.Equal(["core_plugins", "shared"], bundle.DependentBundles!);
        // This value is far above 2^53, so passing it through a double would change its last
        // digits.
        Assert.Equal(3_155_378_975_999_999_999, bundle.PatchData!.DeltaPatches![1].DateTimeStamp);
        Assert.Equal("ghats_2.delta", bundle.PatchData.DeltaPatches[1].FileName);
        Assert.Equal(5_000_000_100, bundle.PatchData.DeltaPatches[0].BundleSize);
        Assert.Equal(BundleType.Plugin, copy.Bundles[1].Type);

        // The second bundle had no signature, checksum, dependencies or patch data: they come back empty.
        Assert.Equal(string.Empty, copy.Bundles[1].DigitalSignatureBase64);
        Assert.Empty(copy.Bundles[1].DependentBundles!);
        Assert.Equal(string.Empty, copy.Bundles[1].PatchData!.BaseBundleContentHash);
        Assert.Empty(copy.Bundles[1].PatchData!.DeltaPatches!);

        // Non-ASCII text and '+' stay readable in the file.
        Assert.Contains("«Ghats»", json, StringComparison.Ordinal);
        Assert.Contains("qZk+NkcGgWq6PiVxeFDCbJzQ2J0=", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_accepts_any_order_ignores_unknown_members_and_leaves_missing_ones_empty()
    {
        const string json = """
            {
              "Bundles": [ { "Size": 3, "Extra": { "nested": [1, 2] }, "DiskName": "b1" } ],
              "FutureFlag": true,
              "EnforcedMinimumVersion": 2,
              "BundleBuildVersion": "9"
            }
            """;

        // The bundles come before the header fields, an unknown object is nested inside an entry,
        // and a whole number stands in for the float; none of these may disturb the members around
        // them.
        var manifest = ManifestJson.FromJson(json)!;

        Assert.Equal("9", manifest.BundleBuildVersion);
        // Reading does not fill gaps: an absent text or list stays null, in contrast to the empty
        // values the writer produces. Code that uses a manifest just read must allow for null.
        Assert.Null(manifest.LastModifiedTime);
        Assert.False(manifest.VerifyIntegrityChecksum);
        Assert.Equal(2f, manifest.EnforcedMinimumVersion);
        var bundle = Assert.Single(manifest.Bundles!);
        Assert.Equal(("b1", 3L, BundleType.None), (bundle.DiskName, bundle.Size, bundle.Type));
        Assert.Null(bundle.PatchData);
        Assert.Null(bundle.DependentBundles);
    }

    /// <summary>
    /// The cases are an object that is never closed, text where a number belongs, and an array
    /// where the manifest object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"diskname\":1")]
    [InlineData("{\"Bundles\":[{\"Size\":\"big\"}]}")]
    [InlineData("[1,2]")]
    public void Malformed_text_raises(string json)
    {
        // ThrowsAny is needed because the parser may raise a type derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => ManifestJson.FromJson(json));
    }

    // A number beyond a float's range used to read as an infinity that the writer then refused,
    // so the in-progress manifest of such an update could never be recorded.
    [Theory]
    [InlineData("{\"EnforcedMinimumVersion\":1e39}", "EnforcedMinimumVersion")]
    [InlineData("{\"EnforcedMinimumVersion\":-3.5e38}", "EnforcedMinimumVersion")]
    [InlineData("{\"EnforcedMinimumVersion\":1e400}", "EnforcedMinimumVersion")]
    [InlineData("{\"Bundles\":[{\"Size\":9223372036854775808}]}", "Size")]
    [InlineData("{\"Bundles\":[{\"Type\":4294967296}]}", "Type")]
    [InlineData("{\"Bundles\":[{\"Size\":1.5}]}", "Size")]
    [InlineData("{\"Bundles\":[{\"PatchData\":{\"DeltaPatches\":[{\"DateTimeStamp\":1e19}]}}]}", "DateTimeStamp")]
    [InlineData("{\"Bundles\":[{\"PatchData\":{\"DeltaPatches\":[{\"BundleSize\":-9223372036854775809}]}}]}", "BundleSize")]
    public void A_number_its_field_cannot_hold_is_refused_naming_the_field(string json, string field)
    {
        // The same input goes through the string and the UTF-8 reader, as both must apply the same
        // range check. The limits are tight: 9223372036854775808 is one more than a long can hold,
        // and 4294967296 is 2^32, which an unchecked cast to int would turn into 0.
        var fromText = Assert.ThrowsAny<JsonException>(() => ManifestJson.FromJson(json));
        var fromBytes = Assert.ThrowsAny<JsonException>(() => ManifestJson.FromUtf8(System.Text.Encoding.UTF8.GetBytes(json)));

        Assert.Contains(field, fromText.Message, StringComparison.Ordinal);
        Assert.Contains(field, fromBytes.Message, StringComparison.Ordinal);
        // The message has to stay on one line, so it fits a single log entry.
        Assert.DoesNotContain('\n', fromText.Message);
    }

    /// <summary>
    /// The first two are the largest finite floats of either sign and must not be mistaken for
    /// overflow. 1e-50 is smaller than any float above zero, so it loses its value by rounding but
    /// is still accepted.
    /// </summary>
    [Theory]
    [InlineData("3.4028235e38")]
    [InlineData("-3.4028235e38")]
    [InlineData("1e-50")]
    public void The_extremes_a_float_can_hold_are_read_and_written_back(string number)
    {
        var manifest = ManifestJson.FromJson("{\"EnforcedMinimumVersion\":" + number + "}")!;

        var again = ManifestJson.FromJson(ManifestJson.ToJson(manifest))!;

        // The values are compared, not the texts, because the writer may spell the same float
        // differently.
        Assert.Equal(manifest.EnforcedMinimumVersion, again.EnforcedMinimumVersion);
    }

    [Fact]
    public void Member_names_are_matched_exactly()
    {
        var manifest = ManifestJson.FromJson("{\"bundlebuildversion\":\"x\",\"BundleBuildVersion\":\"y\"}")!;

        // The exactly spelled member has to supply the value even when one that differs only in
        // case stands beside it.
        Assert.Equal("y", manifest.BundleBuildVersion);
    }
}
