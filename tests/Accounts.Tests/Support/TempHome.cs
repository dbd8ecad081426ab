namespace Morvane.Accounts.Tests.Support;

/// <summary>A game home folder (saved keys, log, content) that outlives one engine, for restarts.</summary>
public sealed class TempHome : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("morvane-accounts-home-").FullName;

    public string PreferencesFile => System.IO.Path.Combine(Path, "prefs.json");

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
