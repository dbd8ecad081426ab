namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// One request to the verifying writer. Built for one write and not reused: the writer
/// replaces <see cref="SourceStream"/> by its hashing wrapper and closes it after the copy.
/// </summary>
public sealed class FileSystemWriterPayload
{
    /// <summary>When true, no progress texts are sent to the progress screen.</summary>
    public bool HeadlessLibraryMode { get; set; }

    /// <summary>The bytes to write, read from the current position to the end.</summary>
    public Stream? SourceStream { get; set; }

    /// <summary>Full path of the final file; it must lie directly in the local content folder.</summary>
    public string? LocalStoragePath { get; set; }

    /// <summary>Name shown in progress texts.</summary>
    public string? HumanReadableFileName { get; set; }

    /// <summary>Called after every write step with (bytes of this step, bytes so far, bytes per second).</summary>
    public Action<long, long, long>? WriteProgressHandler { get; set; }

    public bool VerifyDigitalSignature { get; set; }

    /// <summary>The public key as RSA key XML.</summary>
    public string? PublicKey { get; set; }

    /// <summary>Base64 signature the written bytes must match.</summary>
    public string? ExpectedDigitalSignature { get; set; }

    public bool VerifyIntegrityChecksum { get; set; }

    /// <summary>Base64 SHA-1 text the written bytes must match, compared exactly.</summary>
    public string? ExpectedIntegrityChecksum { get; set; }

    /// <summary>Buffer size for the copy, in bytes (the copy clamps it).</summary>
    public int WorkingBufferSize { get; set; }

    /// <summary>
    /// The most bytes the source may hold; null for no limit. A source that goes on past it
    /// fails the write after one byte more has been read, and nothing is put in place. A
    /// source that ends short of it is left to the checksum to judge.
    /// </summary>
    public long? ExpectedSize { get; set; }

    /// <summary>
    /// Bytes of the file already in the output (the temporary file when one is used) from an
    /// interrupted write: the source holds the rest. They are hashed again before the copy, so
    /// the checks cover the whole file; <see cref="ExpectedSize"/> counts them too. An output of
    /// another length fails the write.
    /// </summary>
    public long KeptPrefixLength { get; set; }

    /// <summary>Write to the final path followed by ".tmp" and put it in place only once every check passed.</summary>
    public bool UseTemporaryFile { get; set; }
}
