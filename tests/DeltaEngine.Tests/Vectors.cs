using System.Text.Json;

namespace Vrt.Halvesta.DeltaEngine.Tests;

/// <summary>
/// The real tool's test vectors, read from ../shared/vectors/octodiff relative to the repository root (the folder
/// holding MorvaneRail.sln). Missing vectors skip the test, except on CI (CI=true), where they fail it.
/// </summary>
internal static class Vectors
{
    public static readonly string[] CaseNames =
    [
        "01-text-edits",
        "02-identical",
        "03-all-different",
        "04-empty-base",
        "05-empty-new",
        "06-both-empty",
        "07-binary-3mb",
        "08a-unaligned-short-chunk-at-eof",
        "08b-unaligned-short-chunk-missed",
        "09-chunk-128",
        "10-chunk-31744",
        "11-repeated-blocks",
        "12-weak-checksum-collision",
        "13-buffer-boundary",
        "14-adler32v2-identical",
    ];

    private static readonly Lazy<string?> Folder = new(FindFolder);

    /// <summary>The vectors folder; skips (or, on CI, fails) the calling test when it is absent.</summary>
    public static string RequireFolder()
    {
        if (Folder.Value is { } folder)
        {
            return folder;
        }

        const string message = "Octodiff test vectors not found: expected ../shared/vectors/octodiff beside the repository root (the folder holding MorvaneRail.sln).";
        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail(message);
        }

        Assert.Skip(message);
        return null!; // not reached: Assert.Skip throws
    }

    public static string CaseFolder(string caseName) => Path.Combine(RequireFolder(), caseName);

    public static byte[] Read(string caseName, string file) => File.ReadAllBytes(Path.Combine(CaseFolder(caseName), file));

    /// <summary>Chunk size and rolling checksum of a case, from cases.json.</summary>
    public static (int ChunkSize, RollingChecksumAlgorithm Algorithm) Parameters(string caseName)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(RequireFolder(), "cases.json")));
        foreach (var entry in json.RootElement.GetProperty("cases").EnumerateArray())
        {
            if (entry.GetProperty("case").GetString() == caseName)
            {
                var algorithm = entry.GetProperty("rolling_checksum").GetString() == "Adler32V2"
                    ? RollingChecksumAlgorithm.Adler32V2
                    : RollingChecksumAlgorithm.Adler32;
                return (entry.GetProperty("chunk_size").GetInt32(), algorithm);
            }
        }

        throw new InvalidOperationException($"Case {caseName} is not in cases.json.");
    }

    private static string? FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MorvaneRail.sln")))
            {
                var vectors = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "vectors", "octodiff"));
                return Directory.Exists(vectors) ? vectors : null;
            }
        }

        return null;
    }
}
