using System.Diagnostics;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// Shortens the rule that gives up on a stalled download to <see cref="MinimumBytes"/> within
/// <see cref="Window"/>, so a stall shows in a fraction of a second, and restores it afterwards.
/// Test classes run side by side, so scopes are counted: the first one shortens the rule, the
/// last one to end restores it, and every scope sees the same figures.
/// </summary>
public sealed class TransferSeams : IDisposable
{
    public static readonly TimeSpan Window = TimeSpan.FromMilliseconds(600);

    public const long MinimumBytes = 3;

    private static readonly Lock s_gate = new();
    private static int s_open;
    private static TimeSpan s_originalWindow;
    private static long s_originalMinimum;
    private bool _disposed;

    public TransferSeams()
    {
        lock (s_gate)
        {
            if (s_open++ == 0)
            {
                s_originalWindow = TransferProgressRule.Window;
                s_originalMinimum = TransferProgressRule.MinimumBytes;
                TransferProgressRule.Window = Window;
                TransferProgressRule.MinimumBytes = MinimumBytes;
            }
        }
    }

    /// <summary>
    /// Reads a download that stops moving until its read fails, checks that it failed no sooner
    /// than one window (a timer may fire a tick early) and long before the transfer would have
    /// ended on its own, and answers the failure.
    /// </summary>
    public static IOException ReadUntilStalled(ServerTestEngine t, Stream stream, string what)
    {
        var watch = Stopwatch.StartNew();
        IOException error = Assert.Throws<TransferStalledException>(() => t.ReadAll(stream));
        TestContext.Current.SendDiagnosticMessage($"{what}: the read failed after {watch.ElapsedMilliseconds} ms.");
        Assert.InRange(watch.Elapsed, Window * 0.9, TimeSpan.FromSeconds(5));
        return error;
    }

    public void Dispose()
    {
        lock (s_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (--s_open == 0)
            {
                TransferProgressRule.Window = s_originalWindow;
                TransferProgressRule.MinimumBytes = s_originalMinimum;
            }
        }
    }
}
