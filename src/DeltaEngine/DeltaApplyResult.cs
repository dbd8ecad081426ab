namespace Vrt.Halvesta.DeltaEngine;

/// <summary>Why applying a delta failed.</summary>
public enum DeltaApplyError
{
    /// <summary>It did not fail.</summary>
    None = 0,

    /// <summary>The header or a command is malformed (wrong magic or marker, bad hash length, negative numbers).</summary>
    InvalidFormat,

    /// <summary>The version byte is not 1.</summary>
    UnsupportedVersion,

    /// <summary>The hash algorithm is not SHA1.</summary>
    UnsupportedHashAlgorithm,

    /// <summary>The delta ends inside its header or a command, or a data command declares more bytes than remain.</summary>
    Truncated,

    /// <summary>A copy command reaches outside the basis.</summary>
    CopyOutsideBasis,

    /// <summary>A byte where a command should start is neither copy (0x60) nor data (0x80).</summary>
    UnknownCommand,

    /// <summary>The result's SHA-1 differs from the one in the header: wrong basis, or a damaged delta.</summary>
    HashMismatch,

    /// <summary>Reading the basis or the delta, or writing the output, failed.</summary>
    IoError,

    /// <summary>The result would not have the length the caller expects.</summary>
    LengthMismatch,
}

/// <summary>What <see cref="DeltaApplier.Apply"/> answers: success, or the error and a one-line reason.</summary>
public sealed class DeltaApplyResult
{
    private DeltaApplyResult(DeltaApplyError error, string? failureReason, long bytesWritten)
    {
        Error = error;
        FailureReason = failureReason;
        BytesWritten = bytesWritten;
    }

    public bool Success => Error == DeltaApplyError.None;

    public DeltaApplyError Error { get; }

    /// <summary>One line, fit for a log; null on success.</summary>
    public string? FailureReason { get; }

    /// <summary>Bytes written to the output. On failure the output holds partial or wrong bytes and must be discarded.</summary>
    public long BytesWritten { get; }

    public static DeltaApplyResult Succeeded(long bytesWritten) => new(DeltaApplyError.None, null, bytesWritten);

    /// <summary>A failure; public so that other engines behind the same seam (and test doubles) can answer one.</summary>
    public static DeltaApplyResult Failed(DeltaApplyError error, string reason, long bytesWritten = 0)
    {
        if (error == DeltaApplyError.None)
        {
            throw new ArgumentOutOfRangeException(nameof(error), error, "A failure needs an error.");
        }

        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        return new(error, reason, bytesWritten);
    }

    public override string ToString() => Success ? $"Success ({BytesWritten} bytes)" : $"{Error}: {FailureReason}";
}
