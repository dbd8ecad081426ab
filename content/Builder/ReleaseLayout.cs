namespace Morvane.Content.Builder;

/// <summary>
/// Where one content build puts things under its output folder: the key pair, and per release
/// (1 to <see cref="Releases"/>) the staged source, the release folder and the web folder to serve.
/// </summary>
public sealed record ReleaseLayout(string Root, int Releases = ReleaseLayout.GameReleases)
{
    /// <summary>The releases of the game's own content source.</summary>
    public const int GameReleases = 3;

    /// <summary>The platform names devices ask with; the web folders hold each one's files.</summary>
    public static readonly IReadOnlyList<string> Platforms = ["LinuxPlayer", "WindowsPlayer", "OSXPlayer"];

    /// <summary>The folder name under a site that the game's HTTP address points at.</summary>
    public const string ServedFolder = "content";

    public string KeyFolder => Path.Combine(Root, "keys");

    public string PrivateKey => Path.Combine(KeyFolder, "content.pem");

    public string PublicKey => Path.Combine(KeyFolder, "public-key.xml");

    /// <summary>The content source as the tool reads it: the committed files and what is generated.</summary>
    public string Stage(int release) => Path.Combine(Root, "stage", "release-" + release);

    /// <summary>The tool's build of the source.</summary>
    public string Build(int release) => Path.Combine(Root, "build", "release-" + release);

    /// <summary>The release as devices get it: the first is its build, later ones carry delta chains.</summary>
    public string Release(int release) => release == 1 ? Build(1) : Path.Combine(Root, "releases", "release-" + release);

    /// <summary>A web server root; the release lies flat in its <see cref="ServedFolder"/>.</summary>
    public string Site(int release) => Path.Combine(Root, "site", "release-" + release);

    public string Published(int release) => Path.Combine(Site(release), ServedFolder);

    /// <summary>A game settings file for the web server on 127.0.0.1:8080 that serves a site.</summary>
    public string Settings => Path.Combine(Root, "settings.json");

    /// <summary>The folders a build writes afresh; the key folder is kept.</summary>
    public IEnumerable<string> Outputs => ["stage", "build", "releases", "site"];
}
