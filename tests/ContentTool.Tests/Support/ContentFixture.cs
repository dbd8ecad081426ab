using Morvane.Platform.Bundles;
using Morvane.Tools.ContentTool.Verification;
using Vrt.Halvesta.Core;

namespace Morvane.Tools.ContentTool.Tests.Support;

/// <summary>
/// A working folder with a key pair made for this run and small content sources: ready bundle
/// files of seeded random bytes and a bundle list naming them. Releases of a test are made from
/// sources that differ in a few bytes, the way real updates do.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public ContentFixture()
    {
        Directory.CreateDirectory(_folder["keys"]);
        Tool.Ok("keygen", "--public-key", PublicKeyPath, "--private-key", PrivateKeyPath);
    }

    public string PublicKeyPath => _folder["keys/public.xml"];

    public string PrivateKeyPath => _folder["keys/private.pem"];

    public string PublicKeyXml => File.ReadAllText(PublicKeyPath);

    public string this[string relative] => _folder[relative];

    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A bundle file holding the bytes as one text entry, so that a few changed bytes make a small patch.</summary>
    public static byte[] Bundle(byte[] data, string? dependency = null)
    {
        var writer = new BundleWriter().Add(BundleEntryKind.Text, "data", data);
        if (dependency is not null)
        {
            writer.AddDependency(dependency);
        }

        using var file = new MemoryStream();
        writer.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>A plugin bundle with the entry point the runtime looks for, carrying both core plugins, and the bytes.</summary>
    public static byte[] PluginBundle(byte[] data)
    {
        var components = string.Join(", ", QelRuntimeAPI.CorePluginTypes.Select(t => $$"""{ "type": "{{t.FullName}}" }"""));
        var writer = new BundleWriter()
            .Add(BundleEntryKind.Text, "data", data)
            .AddObject(ContentChecks.DefaultEntryPointName, $$"""{ "name": "{{ContentChecks.DefaultEntryPointName}}", "components": [ {{components}} ] }""");
        using var file = new MemoryStream();
        writer.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// Writes a source folder: the bundle files ("route" depends on "props"; "plugin" is a plugin
    /// with the core plugins), each holding the bytes given, and its bundle list with the given release time.
    /// </summary>
    public string WriteSource(string name, string releaseTime, byte[] route, byte[] props, byte[] plugin, string version = "1.0")
    {
        var folder = Directory.CreateDirectory(_folder[name]).FullName;
        File.WriteAllBytes(Path.Combine(folder, "route.bin"), Bundle(route, "props"));
        File.WriteAllBytes(Path.Combine(folder, "props.bin"), Bundle(props));
        File.WriteAllBytes(Path.Combine(folder, "plugin.bin"), PluginBundle(plugin));
        File.WriteAllText(Path.Combine(folder, "bundle-list.json"), $$"""
            {
              "BundleBuildVersion": "{{version}}",
              "ReleaseTime": "{{releaseTime}}",
              "Bundles": [
                { "DiskName": "plugin", "HumanReadableName": "Core plugins", "Type": "Plugin", "File": "plugin.bin" },
                { "DiskName": "props", "HumanReadableName": "Station props", "File": "props.bin" },
                { "DiskName": "route", "HumanReadableName": "New Delhi To Kanpur Central", "DependentBundles": ["props"], "File": "route.bin" }
              ]
            }
            """);
        return folder;
    }

    /// <summary>A source of other content, one bundle ("scenery") that no release of <see cref="WriteSource"/> has.</summary>
    public string WriteOther(string name, string releaseTime)
    {
        var folder = Directory.CreateDirectory(_folder[name]).FullName;
        File.WriteAllBytes(Path.Combine(folder, "scenery.bin"), Bundle(Bytes(5_000, 77)));
        File.WriteAllText(Path.Combine(folder, "bundle-list.json"), $$"""{ "ReleaseTime": "{{releaseTime}}", "Bundles": [ { "DiskName": "scenery", "File": "scenery.bin" } ] }""");
        return folder;
    }

    /// <summary>Builds a source into a release folder with the manifest step.</summary>
    public string Release(string source, string output)
    {
        Tool.Ok("manifest", "--bundles", Path.Combine(source, "bundle-list.json"), "--out", _folder[output], "--key", PrivateKeyPath);
        return _folder[output];
    }

    public void Dispose() => _folder.Dispose();
}
