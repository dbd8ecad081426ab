/*
 * Climbs from the tests' base directory one parent at a time, afresh on each read of Root; above
 * the filesystem root Parent is null, so the search ends in the exception.
 */
namespace Morvane.TestSupport;

/// <summary>Finds the repository root (the folder holding MorvaneRail.sln) above the running tests.</summary>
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
}
