namespace Morvane.Platform.Data;

/// <summary>How much of a value an error about it may show.</summary>
public enum ValueDisclosure
{
    /// <summary>A short value is quoted, the way a scene's author finds the typo.</summary>
    ShortValues,

    /// <summary>
    /// Only where the value is and what kind was expected: settings and saved keys hold
    /// passwords, and an error text reaches the terminal and the log file.
    /// </summary>
    None,
}
