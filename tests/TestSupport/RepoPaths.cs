namespace Morvane.TestSupport;

/// <summary>Finds the repository root and the shared folder beside it.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "MorvaneRail.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("The repository root (MorvaneRail.sln) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The shared folder beside the repository; tests using it skip where it is absent, but fail under CI.</summary>
    public static string Shared(string relative)
    {
        var path = Path.GetFullPath(Path.Combine(Root, "..", "shared", relative));
        if (!Directory.Exists(path) && !File.Exists(path))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                Assert.Fail($"The shared test material {path} is missing.");
            }

            Assert.Skip($"The shared test material {path} is not here; skipped.");
        }

        return path;
    }
}
