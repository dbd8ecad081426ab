using System.Runtime.InteropServices;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>
/// SIGINT and SIGTERM as a cancellation token: the first one asks the running command to stop at
/// its next safe point and say what it left undone; a second one is left to the system, which
/// ends the process at once, for a command that does not stop soon enough.
/// </summary>
internal sealed class TerminationSignals : IDisposable
{
    private readonly CancellationTokenSource _source = new();
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public TerminationSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
    }

    public CancellationToken Token => _source.Token;

    /// <summary>The shell's convention for a process stopped by a signal: 128 and its number (130 for SIGINT, 143 for SIGTERM).</summary>
    public int ExitCode => _received switch
    {
        (int)PosixSignal.SIGTERM => 143,
        _ => 130,
    };

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _source.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0)
        {
            return;
        }

        context.Cancel = true;
        _source.Cancel();
    }
}
