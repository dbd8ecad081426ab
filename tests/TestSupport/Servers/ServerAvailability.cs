namespace Morvane.TestSupport.Servers;

/// <summary>
/// What a test does when the server it needs is not installed here: skip with one line saying
/// so, except on the build server (CI=true), where a missing server fails the run.
/// </summary>
public static class ServerAvailability
{
    /// <summary>The script that installs the web and FTP servers; <c>./run-tests.sh</c> runs it as root.</summary>
    public const string ServerInstaller = "tests/ContentRuntime.Tests/ServerIntegration/install-servers.sh";

    /// <summary>The script that installs PostgreSQL for the account tests.</summary>
    public const string DatabaseInstaller = "tests/Accounts.Tests/install-servers.sh";

    public static void Require(string? missingReason, string installer = ServerInstaller)
    {
        if (missingReason is null)
        {
            return;
        }

        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail(missingReason + " (required when CI=true; run " + installer + ")");
        }

        Assert.Skip(missingReason + "; skipped (" + installer + " installs it).");
    }
}
