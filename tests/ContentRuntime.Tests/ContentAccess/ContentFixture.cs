using System.Buffers.Binary;
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.DataAccess.Bundles;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Core.ObjectsPooling;
using Vrt.Halvesta.Tests.Storage;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.ContentAccess;

/// <summary>
/// A headless runtime over a data folder that the test fills with bundles (written through
/// the engine's bundle writer) and a local manifest listing them. It swaps the descriptor
/// table for <see cref="TestContent"/> and restores every process-wide piece of the content
/// access layer afterwards.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string ManifestName = "bundles.json";
    public const string EntryPointName = "PluginEntry";

    private readonly List<BundleInfo> _bundles = new();
    private readonly ContentAccessScope _scope;

    public ContentFixture(bool headless = true, RuntimePlatform? platform = null, bool signedBundles = false, TestEngine? engine = null, GameObject? loaderObject = null)
    {
        T = engine ?? new TestEngine(platform: platform);
        _scope = new ContentAccessScope();
        Runtime = QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters
        {
            HeadlessLibraryMode = headless,
            BundlesManifestFileName = ManifestName,
            PluginEntryPointName = EntryPointName,
            UseDigitalSignedBundles = signedBundles,
            PublicKeyDataFile = signedBundles ? TextAsset.FromText("public-key", TestKeys.PublicKeyXml) : null,
            NimbraLoaderObject = loaderObject ?? T.Engine.FindObject(QelConfigAPI.LoaderObjectName),
        });
        T.Log.Clear();
    }

    public TestEngine T { get; }

    public QelRuntimeAPI Runtime { get; }

    public Morvane.Platform.Engine Engine => T.Engine;

    /// <summary>Memory in use that the cache reads, in bytes.</summary>
    public long AllocatedMemory
    {
        set => _scope.AllocatedMemory = value;
    }

    public IReadOnlyList<string> Errors => T.Lines(LogLevel.Error);

    public IReadOnlyList<string> Warnings => T.Lines(LogLevel.Warning);

    public static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>Writes a bundle into the data folder and lists it, signed, in the manifest (written by <see cref="WriteManifest"/>).</summary>
    public string AddBundle(string diskName, BundleWriter writer, BundleType type = BundleType.GameData, params string[] dependencies)
    {
        var path = Path.Combine(T.DataDir, diskName);
        Directory.CreateDirectory(T.DataDir);
        writer.WriteToFile(path);
        _bundles.Add(new BundleInfo
        {
            DiskName = diskName,
            HumanReadableName = diskName + " content",
            Type = type,
            Size = new FileInfo(path).Length,
            DigitalSignatureBase64 = TestKeys.Sign(File.ReadAllBytes(path)),
            DependentBundles = dependencies.Length == 0 ? null : dependencies,
        });
        return path;
    }

    /// <summary>Lists a bundle whose file is absent.</summary>
    public void AddMissingBundle(string diskName, BundleType type = BundleType.GameData) =>
        _bundles.Add(new BundleInfo { DiskName = diskName, HumanReadableName = diskName + " content", Type = type });

    public void WriteManifest(string? lastModifiedTime = "24/12/2026 10:00:00") =>
        FileSystemAndStreamsUtils.WriteManifestToLocalStorage(new AssetBundlesInfo { BundleBuildVersion = "1", LastModifiedTime = lastModifiedTime, Bundles = _bundles.ToList() }, ManifestName);

    /// <summary>A plugin bundle whose entry point carries the given components (JSON of the data form).</summary>
    public static BundleWriter PluginBundle(string components, params (string Name, string Json)[] configs)
    {
        var writer = new BundleWriter().AddObject(EntryPointName, $$"""{ "name": "{{EntryPointName}}", "components": [ {{components}} ] }""");
        foreach (var (name, json) in configs)
        {
            writer.AddConfig(name, json);
        }

        return writer;
    }

    public static string Component<T>(string fields = "{}") => $$"""{ "type": "{{typeof(T).FullName}}", "fields": {{fields}} }""";

    /// <summary>Writes the two core plugins into one bundle each, the accessors with the given settings.</summary>
    public void AddCorePlugins(string accessorFields = "{}", string mainMenu = "", string extraPlugins = "")
    {
        AddBundle("accessors", PluginBundle(Component<NimbraBundleAccessors>(accessorFields)), BundleType.Plugin);
        var loaderFields = mainMenu.Length == 0 ? "{}" : """{ "MainMenuLevelConfig": { "$asset": "MainMenu" } }""";
        AddBundle("levels", mainMenu.Length == 0
            ? PluginBundle(Component<LevelDataLoader>(loaderFields) + extraPlugins)
            : PluginBundle(Component<LevelDataLoader>(loaderFields) + extraPlugins, ("MainMenu", mainMenu)), BundleType.Plugin);
    }

    /// <summary>
    /// The tests' route content: "routes" (the scene Coast, the objects Signal and Lamp) depends
    /// on "shared" (the picture lamp); "depot" holds the scene Yard.
    /// </summary>
    public void AddRouteContent()
    {
        AddBundle("shared", new BundleWriter().AddPicture("lamp", Png(4, 4)));
        var lamp = $$"""{ "Aspect": 2, "Picture": { "$asset": "lamp", "$bundle": "shared" } }""";
        AddBundle("routes", new BundleWriter().AddDependency("shared")
            .AddScene("Scenes/Coast.scene.json", """{ "objects": [ { "name": "Track" }, { "name": "Platform" } ] }""")
            .AddObject("Signal", $$"""{ "name": "Signal", "position": [1, 2, 3], "components": [ {{Component<SignalLamp>(lamp)}} ] }""")
            .AddObject("Lamp", $$"""{ "name": "Lamp", "components": [ {{Component<SignalLamp>()}} ] }"""), BundleType.GameData, "shared");
        AddBundle("depot", new BundleWriter().AddScene("Scenes/Yard.scene.json", """{ "objects": [ { "name": "Shed" } ] }"""));
    }

    public bool LoadPlugins() => T.Run(Runtime.LoadNimbraPluginsFromBundles);

    public T Plugin<T>()
        where T : class => Runtime.GetPlugin<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} plugin.");

    /// <summary>Frames until the condition holds, a few simulated seconds each.</summary>
    public void Until(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            if (i > 200)
            {
                Engine.RunPostedWork(TimeSpan.FromMilliseconds(2));
            }

            T.Frames(1);
        }

        Assert.True(condition(), "The condition did not hold. " + string.Join(" | ", T.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message + " " + e.Exception)));
    }

    public IReadOnlyList<string> LoadedBundleNames => Engine.Bundles.LoadedBundles.Select(b => b.Name).ToArray();

    public void Dispose()
    {
        _scope.Dispose();
        T.Dispose();
    }
}

/// <summary>The descriptors of the tests' own content, grouped as the real table groups ours.</summary>
public static class TestContent
{
    public static class Routes
    {
        public static BundledAsset Coast = new() { AssetBundle = "routes", PropName = "Coast", UniqueProjectIdentifier = "0000000000000000000000000000c0a5", AssetType = typeof(Scene) };

        public static BundledAsset Signal = new() { AssetBundle = "routes", PropName = "Signal", UniqueProjectIdentifier = "000000000000000000000000005194a1", AssetType = typeof(GameObject) };

        public static BundledAsset Lamp = new() { AssetBundle = "routes", PropName = "Lamp", UniqueProjectIdentifier = "0000000000000000000000000000la4p", AssetType = typeof(GameObject) };
    }

    public static class Depot
    {
        public static BundledAsset Yard = new() { AssetBundle = "depot", PropName = "Yard", UniqueProjectIdentifier = "000000000000000000000000000ya4d0", AssetType = typeof(Scene) };
    }
}

/// <summary>A component of the tests' content: a lamp with a picture from a shared bundle.</summary>
public sealed class SignalLamp : Component
{
    public int Aspect;
    public Texture2D? Picture;
}
