namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// When a download that is still connected counts as dead: fewer than <see cref="MinimumBytes"/>
/// arrived within one <see cref="Window"/> of waiting for the server. Every backend's download
/// stream applies it, because a request's time limit ends once the transfer has begun and
/// nothing else stops a server that stalls or trickles.
/// </summary>
/// <remarks>
/// The defaults are chosen for the worst link a player may update over, a weak mobile signal:
/// anything that still moves there delivers far more than 1 KiB in 30 s, and 30 s outlasts the
/// silences of TCP's retransmission back-off on a lossy link (1, 2, 4, 8 s and so on), so
/// a slow but moving download is never cut. Only the time spent waiting for the server counts:
/// a caller busy writing what it already got does not make the server look stalled. Read when a
/// download starts; tests shorten both through their seam so a stall shows in a second instead
/// of half a minute.
/// </remarks>
internal static class TransferProgressRule
{
    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(30);

    public const long DefaultMinimumBytes = 1024;

    public static TimeSpan Window { get; set; } = DefaultWindow;

    public static long MinimumBytes { get; set; } = DefaultMinimumBytes;
}
