using Microsoft.Win32.SafeHandles;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Bundles;

/// <summary>
/// A content bundle opened by <see cref="BundleService"/>: its name (the file name it was
/// opened from), its table, and while loaded the open file and the templates of the object
/// assets taken out of it.
/// </summary>
public sealed class ContentBundle
{
    private readonly Dictionary<(BundleEntryKind, string), BundleEntry> _byName;
    private readonly string[] _scenePaths;

    internal ContentBundle(string name, string filePath, BundleTable table, SafeFileHandle file, Scene templates)
    {
        Name = name;
        FilePath = filePath;
        FormatVersion = table.Version;
        Dependencies = table.Dependencies;
        DependencyHashes = table.DependencyHashes;
        ContentHash = table.ContentHash;
        Entries = table.Entries;
        DataOffset = table.DataOffset;
        File = file;
        Templates = templates;
        _byName = table.Entries.ToDictionary(e => (e.Kind, e.Name));
        _scenePaths = table.Entries.Where(e => e.Kind == BundleEntryKind.Scene).Select(e => e.Name).ToArray();
    }

    /// <summary>The file name it was opened from; compared exactly.</summary>
    public string Name { get; }

    public string FilePath { get; }

    public ushort FormatVersion { get; }

    /// <summary>Names of the bundles its references may point into.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Beside each of <see cref="Dependencies"/>, the content hash it was built against; null in format version 1.</summary>
    public IReadOnlyList<ReadOnlyMemory<byte>?> DependencyHashes { get; }

    /// <summary>What a bundle depending on this one names it by (<see cref="BundleFormat.ContentHashOf"/>).</summary>
    public ReadOnlyMemory<byte> ContentHash { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal long DataOffset { get; }

    internal SafeFileHandle File { get; }

    /// <summary>Holds the object templates taken out; the frame loop does not know this scene.</summary>
    internal Scene Templates { get; }

    /// <summary>The paths of its scenes, in table order.</summary>
    public IReadOnlyList<string> GetAllScenePaths() => _scenePaths;

    public bool TryGetEntry(BundleEntryKind kind, string name, out BundleEntry entry) => _byName.TryGetValue((kind, name), out entry);

    public override string ToString() => Name;
}
