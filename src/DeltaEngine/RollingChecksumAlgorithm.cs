namespace Vrt.Halvesta.DeltaEngine;

/// <summary>The rolling (weak) checksum named in a signature.</summary>
public enum RollingChecksumAlgorithm
{
    /// <summary>
    /// Octodiff's default: Adler-style sums taken modulo 65536 (not zlib's Adler-32). The one to write.
    /// </summary>
    Adler32 = 0,

    /// <summary>
    /// zlib's Adler-32 (modulo 65521) with Octodiff's faulty rotation. Read for compatibility; writing it makes
    /// the real tool miss most matches.
    /// </summary>
    Adler32V2 = 1,
}
