namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// An address as messages may show it. A deployment may write an account into a server
/// address (user:password@host); messages reach the log and the player's screen, so the
/// account part never goes with them.
/// </summary>
internal static class SafeAddress
{
    /// <summary>The address without its user information, between angle brackets.</summary>
    public static string ForMessages(Uri? address) =>
        address is null
            ? "<>"
            : "<" + address.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped) + ">";
}
