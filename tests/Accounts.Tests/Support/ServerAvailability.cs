namespace Morvane.Accounts.Tests.Support;

/// <summary>
/// What a test does when the server it needs is not installed here: skip with one line saying
/// so, except on the build server (CI=true), where a missing server fails the run.
/// </summary>
public static class ServerAvailability
{
    public static void Require(string? missingReason)
    {
        if (missingReason is null)
        {
            return;
        }

        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail(missingReason + " (required when CI=true; run tests/Accounts.Tests/install-servers.sh)");
        }

        Assert.Skip(missingReason + "; skipped (tests/Accounts.Tests/install-servers.sh installs it).");
    }
}
