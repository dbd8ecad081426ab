using System.Text.Json;
using Morvane.TestSupport;

namespace Vrt.Halvesta.DeltaEngine.Tests;

/// <summary>
/// The real tool's test vectors, kept beside these tests in vectors/octodiff: one folder per case with the
/// basis and new files, the signature and delta the tool wrote, and cases.json with each case's parameters.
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

    private static readonly string Folder = Path.Combine(RepoPaths.Root, "tests", "DeltaEngine.Tests", "vectors", "octodiff");

    public static string CaseFolder(string caseName) => Path.Combine(Folder, caseName);

    public static byte[] Read(string caseName, string file) => File.ReadAllBytes(Path.Combine(CaseFolder(caseName), file));

    /// <summary>Chunk size and rolling checksum of a case, from cases.json.</summary>
    public static (int ChunkSize, RollingChecksumAlgorithm Algorithm) Parameters(string caseName)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, "cases.json")));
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
}
