using Morvane.Tools.ContentTool.Releases;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// Where a file a device asks for by its logical name lies on each backend, mirroring the
/// addresses the runtime's handlers build: the flat stores take the platform name, "_" and the
/// name with its folders flattened by "_" (LinuxPlayer_DeltaPatches_p1.delta); FTP keeps one
/// folder per platform and the name as it is (LinuxPlayer/DeltaPatches/p1.delta). The lock
/// file's place follows the same rule, which is also where the handlers probe for it.
/// </summary>
internal static class PublishLayout
{
    /// <summary>The platform names devices ask with; anything else would be a folder no device reads.</summary>
    public static readonly IReadOnlyList<string> PlatformNames = ["Android", "IPhonePlayer", "LinuxPlayer", "OSXPlayer", "WindowsPlayer", "Other"];

    public static string Location(Backend backend, string platform, string logicalName) => backend switch
    {
        Backend.Ftp => platform + "/" + logicalName,
        Backend.Http or Backend.Bucket => platform + "_" + logicalName.Replace('/', '_').Replace('\\', '_'),
        _ => throw new ArgumentOutOfRangeException(nameof(backend)),
    };

    public static string LockLocation(Backend backend, string platform) => Location(backend, platform, ReleaseFiles.LockFileName);

    public static void CheckPlatforms(IReadOnlyCollection<string> platforms)
    {
        if (platforms.Count == 0)
        {
            throw ToolException.Usage("Give at least one --platform (" + string.Join(", ", PlatformNames) + ").");
        }

        foreach (var platform in platforms)
        {
            if (!PlatformNames.Contains(platform, StringComparer.Ordinal))
            {
                throw ToolException.Usage($"--platform {platform}: devices ask for one of " + string.Join(", ", PlatformNames) + ".");
            }
        }
    }
}
