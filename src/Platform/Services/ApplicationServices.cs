using System.Reflection;

namespace Morvane.Platform.Services;

/// <summary>
/// What the game asks of the application: its running state, version, platform, data
/// folder, quality level, memory, and the way out.
/// </summary>
public sealed class ApplicationServices
{
    private int _qualityLevel;

    public ApplicationServices(PlatformPaths paths, string? version = null, RuntimePlatform? platform = null)
    {
        Paths = paths ?? throw new ArgumentNullException(nameof(paths));
        Version = version ?? VersionOf(Assembly.GetEntryAssembly());
        Platform = platform ?? DetectPlatform();
    }

    /// <summary>Raised once, on the main thread, when the application starts to quit.</summary>
    public event Action? Quitting;

    /// <summary>True while the frame loop runs the game (false once quitting has begun).</summary>
    public bool IsPlaying { get; internal set; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>The informational version of the game's executable.</summary>
    public string Version { get; }

    public RuntimePlatform Platform { get; }

    public PlatformPaths Paths { get; }

    /// <summary>The per-application folder where downloaded content is kept.</summary>
    public string PersistentDataPath => Paths.PersistentDataPath;

    public IReadOnlyList<string> QualityNames { get; } = ["Low", "Medium", "High"];

    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, QualityNames.Count);
            _qualityLevel = value;
        }
    }

    /// <summary>Bytes the managed heap holds now.</summary>
    public long AllocatedMemory => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Asks the loop to stop after the current frame. Repeated calls keep the first exit code.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        ExitCode = exitCode;
    }

    public void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    internal void RaiseQuitting()
    {
        IsPlaying = false;
        Quitting?.Invoke();
    }

    public static string VersionOf(Assembly? assembly) =>
        assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly?.GetName().Version?.ToString()
        ?? "0.0.0";

    public static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IPhonePlayer;
        }

        if (OperatingSystem.IsLinux())
        {
            return RuntimePlatform.LinuxPlayer;
        }

        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }

        return RuntimePlatform.Other;
    }
}
