using System.Diagnostics;

namespace Morvane.Desktop.Tests.Support;

/// <summary>
/// The game's content published into the work tree's build/content by content/build-releases.sh,
/// the folder a start without a content server plays from. Built once per test run: the builder
/// gives the same bytes for the same source and keeps the signing key it made before.
/// </summary>
public static class WorkTreeContent
{
    private static readonly Lazy<string> s_folder = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The content build's folder (its key, settings and releases), built first when this run has not yet.</summary>
    public static string Folder => s_folder.Value;

    /// <summary>The published folder of the first release, as the embedded server serves it.</summary>
    public static string FirstRelease => Path.Combine(s_folder.Value, "site", "release-1", "content");

    private static string Build()
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = GameProcess.RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine("content", "build-releases.sh"));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("content/build-releases.sh could not be started.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("content/build-releases.sh did not finish within 5 minutes.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"content/build-releases.sh failed with exit code {process.ExitCode}:\n{output.Result}\n{errors.Result}");
        }

        return Path.Combine(GameProcess.RepoRoot, "build", "content");
    }
}
