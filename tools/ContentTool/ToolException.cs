namespace Morvane.Tools.ContentTool;

/// <summary>
/// A failure the user can act on, told in one line on standard error. Usage faults (a bad
/// option value, a file that is not where the command line says) exit with 2, a command stopped
/// by a signal with 130 (or 143 for SIGTERM, which the entry point tells apart), everything else
/// the tool finds wrong with 1.
/// </summary>
internal sealed class ToolException : Exception
{
    public const int FailureExitCode = 1;
    public const int UsageExitCode = 2;
    public const int InterruptedExitCode = 130;

    public ToolException(string message, int exitCode = FailureExitCode, Exception? innerException = null)
        : base(message, innerException)
    {
        ExitCode = exitCode;
    }

    public int ExitCode { get; }

    public static ToolException Usage(string message) => new(message, UsageExitCode);

    /// <summary>A command stopped by a signal; the message says what it left undone.</summary>
    public static ToolException Interrupted(string message, Exception? cause = null) => new(message, InterruptedExitCode, cause);
}
