/*
 * Exercises version 2 bundles by writing real files into a test host's home folder and opening
 * them through the engine's bundle service. Shared and Route build a pair in which route depends
 * on shared. Because route records the content hash of the shared file, shared has to be written
 * and hashed before route can be built. The tests then damage bytes, swap the dependency or misuse
 * the writer, and read the outcome from null results, exceptions and the warnings in the host's
 * log.
 */
using System.Buffers.Binary;
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Bundles;

/// <summary>Format version 2: compressed entries, entry hashes checked at read, dependencies named with content hashes.</summary>
public sealed class BundleFormatVersion2Tests
{
    /// <summary>
    /// The bundle's JSON names component types by full name, so this must match the namespace and
    /// name of the Signal class.
    /// </summary>
    private const string SignalType = "Morvane.Platform.Tests.Bundles.Signal";

    /// <summary>A kilobyte of text that compresses well, and a picture that does not.</summary>
    private static readonly string Notes = string.Concat(Enumerable.Repeat("Up main line, down relief line. ", 32));

    /// <summary>
    /// The width changes the picture's bytes and with them the content hash, which gives two
    /// different bundles under one name.
    /// </summary>
    private static BundleWriter Shared(int lampWidth = 4) => new BundleWriter { FormatVersion = BundleFormat.Version2, Compression = BundleCompression.Deflate }
        .AddPicture("lamp", BundleFiles.Png(lampWidth, 2));

    private static BundleWriter Route(ReadOnlySpan<byte> sharedHash, BundleCompression compression = BundleCompression.Deflate) =>
        new BundleWriter { FormatVersion = BundleFormat.Version2, Compression = compression }
            .AddDependency("shared", sharedHash)
            .AddText(BundleEntryKind.Text, "notes", Notes)
            .AddObject("signal", $$"""{ "components": [ { "type": "{{SignalType}}", "fields": { "Number": 7, "Lamp": { "$asset": "lamp", "$bundle": "shared" } } } ] }""");

    [Theory]
    [InlineData(BundleCompression.None)]
    [InlineData(BundleCompression.Deflate)]
    public void Entries_come_out_as_they_went_in_and_compression_shrinks_only_what_it_can(BundleCompression compression)
    {
        using var h = new TestHost();
        var sharedPath = BundleFiles.Write(h, "shared", Shared());
        BundleFiles.Open(h, sharedPath);
        var route = BundleFiles.Open(h, BundleFiles.Write(h, "route", Route(BundleFormat.ContentHashOf(sharedPath), compression)));

        Assert.Equal(Notes, BundleFiles.Take<TextAsset>(h, route, "notes")!.Text);
        var signal = BundleFiles.Take<Signal>(h, route, "signal")!;
        Assert.Equal((7, 4), (signal.Number, signal.Lamp!.Width));
        var notes = route.Entries.Single(e => e.Name == "notes");
        // Notes is 32 repeats of 32 ASCII characters, so Size is 1024 bytes whatever the
        // compression. Length is what the file stores: 1024 for None, under 200 for Deflate.
        Assert.Equal((compression, Notes.Length), (notes.Compression, (int)notes.Size));
        Assert.Equal(compression == BundleCompression.None, notes.Length == Notes.Length);
        Assert.True(notes.Length < 200 || compression == BundleCompression.None, $"{notes.Length} bytes stored");
        Assert.Empty(h.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(BundleCompression.None)]
    [InlineData(BundleCompression.Deflate)]
    public void A_flipped_byte_in_an_entry_is_found_when_it_is_read_and_the_others_still_come_out(BundleCompression compression)
    {
        using var h = new TestHost();
        var sharedPath = BundleFiles.Write(h, "shared", Shared());
        var bytes = Route(BundleFormat.ContentHashOf(sharedPath), compression).ToArray();
        var path = BundleFiles.WriteBytes(h, "route", bytes);
        BundleFiles.Open(h, sharedPath);
        var route = BundleFiles.Open(h, path);
        var notes = route.Entries.Single(e => e.Name == "notes");
        // Counts back from the end of the file, where the data ends. The lengths of notes and of
        // the entries behind it add up to the distance from the start of notes to the end, and
        // taking off half of notes lands in its middle. With 100 bytes of notes and 50 behind
        // them, 150 - 50 = 100 from the end, which is byte 50 of notes.
        bytes[^(int)(route.Entries.Where(e => e.Offset >= notes.Offset).Sum(e => e.Length) - (notes.Length / 2))] ^= 0x20;
        // The loaded route has to go first, as a second bundle of the same name is refused while
        // one is loaded.
        h.Engine.Bundles.Unload(route, destroyObjects: true);
        File.WriteAllBytes(path, bytes);
        route = BundleFiles.Open(h, path);

        Assert.Null(BundleFiles.Take<TextAsset>(h, route, "notes"));
        Assert.StartsWith("Bundles: cannot take notes out of route: route: not a usable bundle: entry notes ", Assert.Single(h.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.NotNull(BundleFiles.Take<Signal>(h, route, "signal"));
    }

    [Fact]
    public void An_entry_that_expands_beyond_its_stated_length_is_stopped_there()
    {
        using var h = new TestHost();
        var bytes = new BundleWriter { FormatVersion = BundleFormat.Version2, Compression = BundleCompression.Deflate }
            .Add(BundleEntryKind.Text, "bomb", new byte[1 << 20]).ToArray();
        // With no dependencies the first entry starts right after the 32-byte header. Two bytes of
        // name length precede the four letters of the name, and offset and length take 8 bytes
        // apiece, so the expanded size sits at byte 56.
        const int SizeAt = 32 + 1 + 2 + 4 + 16 + 1; // header, kind, name, offset and length, compression
        var stored = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(32 + 1 + 2 + 4 + 8));
        Assert.Equal(1 << 20, BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(SizeAt)));
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(SizeAt), 100);
        var bundle = BundleFiles.Open(h, BundleFiles.WriteBytes(h, "bomb", bytes));

        Assert.Null(BundleFiles.Take<TextAsset>(h, bundle, "bomb"));
        Assert.EndsWith("entry bomb expands beyond its stated 100 bytes.", Assert.Single(h.Lines(LogLevel.Warning)), StringComparison.Ordinal);

        // A claim no deflate stream can reach is refused at the door, before anything is allocated for it.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(SizeAt), (stored * BundleFormat.MaxDeflateRatio) + 1);
        // The file gets a new name because bomb is still loaded.
        Assert.Null(BundleFiles.Finish(h, h.Engine.Bundles.OpenAsync(BundleFiles.WriteBytes(h, "claim", bytes))));
        Assert.Contains("states a length of", h.Lines(LogLevel.Warning)[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, "route: its dependency shared is not the one it was built against")]
    [InlineData(false, "shared: its content is not the one route was built against")]
    public void A_bundle_and_a_dependency_other_than_the_one_it_was_built_against_are_not_used_together(bool dependencyFirst, string why)
    {
        using var h = new TestHost();
        // The hash is taken before the next line writes a different shared over the same path.
        var builtAgainst = BundleFormat.ContentHashOf(BundleFiles.Write(h, "shared", Shared(lampWidth: 4)));
        var swapped = BundleFiles.Write(h, "shared", Shared(lampWidth: 8));
        var routePath = BundleFiles.Write(h, "route", Route(builtAgainst));

        // Whichever bundle comes second is the one refused, so the order decides which of the two
        // messages is logged.
        var first = BundleFiles.Finish(h, h.Engine.Bundles.OpenAsync(dependencyFirst ? swapped : routePath));
        var second = BundleFiles.Finish(h, h.Engine.Bundles.OpenAsync(dependencyFirst ? routePath : swapped));

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Contains(why, Assert.Single(h.Lines(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_version_1_bundle_opens_beside_version_2_ones_and_the_writer_refuses_mixed_settings()
    {
        using var h = new TestHost();
        var old = BundleFiles.Open(h, BundleFiles.Write(h, "old", new BundleWriter().AddDependency("shared").AddText(BundleEntryKind.Text, "notes", Notes)));

        Assert.Equal(BundleFormat.Version, old.FormatVersion);
        Assert.Equal(Notes, BundleFiles.Take<TextAsset>(h, old, "notes")!.Text);
        Assert.Null(old.Entries.Single().Hash);
        // The refused mixtures are compression under version 1, a version 2 dependency without a
        // hash, and a version 1 dependency with one.
        Assert.Throws<InvalidOperationException>(() => new BundleWriter { Compression = BundleCompression.Deflate }.AddConfig("a", "{}").ToArray());
        Assert.Throws<InvalidOperationException>(() => new BundleWriter { FormatVersion = BundleFormat.Version2 }.AddDependency("shared").ToArray());
        Assert.Throws<InvalidOperationException>(() => new BundleWriter().AddDependency("shared", new byte[BundleFormat.HashBytes]).ToArray());
    }
}
