using System.Runtime.InteropServices;
using Morvane.Platform;

namespace Morvane.Desktop;

/// <summary>
/// Ctrl+C in the terminal and SIGTERM from whoever started the game end it the way its own Quit
/// does: after the frame under way, with the quitting handlers run and the saved keys written,
/// so an update in progress stops between two writes and resumes at the next start. The exit
/// code says which signal it was (130, 143). A second signal while that is still going on is
/// left to the runtime's default, which ends the process at once.
/// </summary>
public sealed class QuitOnSignal : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private readonly Engine _engine;
    private readonly PosixSignalRegistration[] _registrations;
    private string? _received;

    public QuitOnSignal(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, "SIGINT", InterruptExitCode)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, "SIGTERM", TerminateExitCode)),
        ];
    }

    /// <summary>The name of the signal that ended the game, or null when none did.</summary>
    public string? Received => Volatile.Read(ref _received);

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context, string name, int exitCode)
    {
        if (Interlocked.CompareExchange(ref _received, name, null) is not null)
        {
            return;
        }

        context.Cancel = true;

        // Signals arrive on a thread of their own; the quit is the main thread's, like every other.
        _engine.Context.Post(_ => _engine.Application.Quit(exitCode), null);
    }
}
