namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>What a write came to. A failure flag is null when that check did not run.</summary>
public sealed class FileSystemWriterResponse
{
    /// <summary>The file is in place and passed every check that was asked for.</summary>
    public bool IsSuccessful { get; set; }

    /// <summary>Null: not verified (not asked, or the write failed first); true: verified and failed; false: passed.</summary>
    public bool? DigitalSignatureValidationFailure { get; set; }

    /// <summary>The same as <see cref="DigitalSignatureValidationFailure"/>, for the integrity checksum.</summary>
    public bool? ChecksumValidationFailure { get; set; }
}
