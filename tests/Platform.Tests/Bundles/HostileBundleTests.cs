/*
 * Checks that opening a damaged bundle file ends in one logged refusal and leaves nothing loaded.
 * The main test builds a sound bundle in memory, passes it through a change from the Cases table,
 * writes the result and opens it through the bundle service; a second test opens the unchanged
 * file. Set, U32 and U64 overwrite bytes at fixed positions, so the table holds as long as the
 * writer's layout does.
 */
using System.Buffers.Binary;
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Bundles;

/// <summary>
/// Files that are not sound bundles, made by changing a few bytes of a sound one. Layout of
/// the sound one: header 0-31; dependency "dep" 32-36; entry config "a" 37-56 (offset at 41,
/// length at 49); entry picture "b" 57-76 (kind at 57, name at 60, offset at 61, length at 69);
/// data 77-81.
/// </summary>
public sealed class HostileBundleTests
{
    /// <summary>
    /// Maps a case name to the file name to write and the change to make. In the header, version is
    /// at 8, flags at 10, dependency count at 12, entry count at 16, table length at 20 and data
    /// offset at 24 (77 when sound). Entry b has offset 2, so 1 overlaps a's two bytes, and
    /// ulong.MaxValue is -1 when read as signed. The last case changes no byte: a bundle is named
    /// after its file, so one called dep depends on itself.
    /// </summary>
    private static readonly Dictionary<string, (string FileName, Func<byte[], byte[]> Change)> Cases = new()
    {
        ["empty file"] = ("route", _ => []),
        ["bad magic"] = ("route", b => Set(b, 0, (byte)'X')),
        ["unknown version"] = ("route", b => Set(b, 8, 3)),
        ["unknown flags"] = ("route", b => Set(b, 10, 1)),
        ["truncated header"] = ("route", b => b[..20]),
        ["truncated table"] = ("route", b => b[..50]),
        ["truncated data"] = ("route", b => b[..80]),
        ["trailing bytes"] = ("route", b => [.. b, 0]),
        ["huge entry count"] = ("route", b => U32(b, 16, uint.MaxValue)),
        ["counts the table cannot hold"] = ("route", b => U32(b, 16, 1000)),
        ["huge dependency count"] = ("route", b => U32(b, 12, 100_000)),
        ["huge table length"] = ("route", b => U32(b, 20, int.MaxValue)),
        ["data offset off the table"] = ("route", b => U64(b, 24, 78)),
        ["entry past the end"] = ("route", b => U64(b, 69, 1000)),
        ["entry length beyond any array"] = ("route", b => U64(b, 69, ulong.MaxValue - 1)),
        ["overlapping offsets"] = ("route", b => U64(b, 61, 1)),
        ["negative offset"] = ("route", b => U64(b, 61, ulong.MaxValue)),
        ["duplicate names"] = ("route", b => Set(Set(b, 57, (byte)BundleEntryKind.Config), 60, (byte)'a')),
        ["table out of order"] = ("route", b => Set(b, 57, (byte)BundleEntryKind.Scene)),
        ["unknown entry kind"] = ("route", b => Set(b, 37, 99)),
        ["bad UTF-8 name"] = ("route", b => Set(b, 40, 0xFF)),
        ["control character in a name"] = ("route", b => Set(b, 40, 0x01)),
        ["empty name"] = ("route", b => Set(b, 38, 0)),
        ["name longer than its table"] = ("route", b => Set(b, 59, 0xFF)),
        ["depends on itself"] = ("dep", b => b),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_file_fails_to_open_with_one_line_and_nothing_loaded(string name)
    {
        using var h = new TestHost();
        var (fileName, change) = Cases[name];
        var sound = new BundleWriter().AddDependency("dep").AddConfig("a", "{}").AddPicture("b", [1, 2, 3]).ToArray();
        // 32 header + 5 dependency + 2 entries of 20 + 5 data = 82. A change of layout fails here
        // instead of sending the cases to the wrong bytes.
        Assert.Equal(82, sound.Length);
        var path = BundleFiles.WriteBytes(h, fileName, change(sound));

        var result = BundleFiles.Finish(h, h.Engine.Bundles.OpenAsync(path));

        Assert.Null(result);
        var line = Assert.Single(h.Lines(LogLevel.Warning));
        Assert.StartsWith($"Bundles: cannot open {path}: {fileName}: not a usable bundle: ", line, StringComparison.Ordinal);
        Assert.Empty(h.Engine.Bundles.LoadedBundles);
        Assert.Empty(h.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// Without this, the cases above could pass because of a fault in the file they start from.
    /// </summary>
    [Fact]
    public void The_sound_file_the_cases_start_from_opens()
    {
        using var h = new TestHost();
        var path = BundleFiles.Write(h, "route", new BundleWriter().AddDependency("dep").AddConfig("a", "{}").AddPicture("b", [1, 2, 3]));

        var bundle = BundleFiles.Open(h, path);

        Assert.Equal([new BundleEntry(BundleEntryKind.Config, "a", 0, 2), new BundleEntry(BundleEntryKind.Picture, "b", 2, 3)], bundle.Entries);
    }

    /// <summary>
    /// Works on a copy, so calls can be nested and the caller's array stays as it was.
    /// </summary>
    private static byte[] Set(byte[] b, int at, byte value)
    {
        var copy = (byte[])b.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] U32(byte[] b, int at, uint value)
    {
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] U64(byte[] b, int at, ulong value)
    {
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
