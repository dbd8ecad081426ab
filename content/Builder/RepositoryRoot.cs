namespace Morvane.Content.Builder;

/// <summary>Finds the repository the content source lives in, from the working folder or the program's own folder.</summary>
public static class RepositoryRoot
{
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "MorvaneRail.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new ContentBuildException("The repository (MorvaneRail.sln) was not found above the working folder or the builder.");
    }
}
