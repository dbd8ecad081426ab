using Morvane.Platform.Assets;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Storage;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>
/// A device: a headless engine on a stepped clock (Android unless told) with its own data folder,
/// the runtime created against a backend, and what the pipeline left behind.
/// </summary>
public sealed class Device : IDisposable
{
    public const string HttpBackend = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler";

    private readonly bool _ownsEngine;

    /// <param name="engine">An engine someone else owns (a loader scene's), or null for a new one.</param>
    public Device(TestEngine? engine = null, string version = "1.2.3")
    {
        _ownsEngine = engine is null;
        T = engine ?? new TestEngine(version, Morvane.Platform.Services.RuntimePlatform.Android);
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>The server's name for this device's platform.</summary>
    public string Platform => T.Engine.Application.Platform == Morvane.Platform.Services.RuntimePlatform.Android ? "Android" : "LinuxPlayer";

    public TestEngine T { get; }

    public string DataDir => T.DataDir;

    public string ManifestPath => Path.Combine(DataDir, PublishedContent.ManifestName);

    public List<bool> FailedEvents { get; } = new();

    public int CompletedEvents { get; private set; }

    public QelRuntimeAPI? Runtime { get; private set; }

    public static QelRuntimeParameters Parameters(string address, bool headless = true, bool signed = true, float inMemoryMiB = 10f) => new()
    {
        BackendServer = HttpBackend,
        HttpServerAddress = address,
        HttpConnectionTimeout = 10_000,
        BundlesManifestFileName = PublishedContent.ManifestName,
        OctoDeltasFolderName = QelConfigAPI.OCTO_DELTAS_FOLDER_NAME,
        HeadlessLibraryMode = headless,
        UseDigitalSignedBundles = signed,
        PublicKeyDataFile = signed ? TextAsset.FromText("public-key", TestKeys.PublicKeyXml) : null,
        InMemoryPatchingBundleSizeThreshold = inMemoryMiB,
    };

    public QelRuntimeAPI Create(QelRuntimeParameters parameters)
    {
        Runtime = QelRuntimeAPI.GetCreateRuntime(parameters);
        Runtime.OnAssetsPatchingFailed += FailedEvents.Add;
        Runtime.OnAssetsPatchingCompleted += () => CompletedEvents++;
        return Runtime;
    }

    /// <summary>Runs the pipeline to its end, waiting on the main-thread queue for the network.</summary>
    public RuntimePatcherResponse Update() => T.Run(() => Runtime!.CheckForAndApplyUpdatesAsync(), maxFrames: 0);

    /// <summary>What a device looks like after installing <paramref name="content"/> completely.</summary>
    public void Install(PublishedContent content)
    {
        foreach (var (name, bytes) in content.Final)
        {
            File.WriteAllBytes(Path.Combine(DataDir, name), bytes);
        }

        WriteManifest(content.Manifest);
    }

    public void WriteManifest(AssetBundlesInfo manifest) => File.WriteAllBytes(ManifestPath, ManifestJson.ToUtf8(manifest));

    public AssetBundlesInfo? Manifest() => File.Exists(ManifestPath) ? ManifestJson.FromUtf8(File.ReadAllBytes(ManifestPath)) : null;

    public byte[] Read(string name) => File.ReadAllBytes(Path.Combine(DataDir, name));

    /// <summary>Where an update stages its files until it switches.</summary>
    public string StagedDir => Path.Combine(DataDir, ".staging", "files");

    public string[] StagedFileNames() =>
        Directory.Exists(StagedDir) ? Directory.GetFiles(StagedDir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>The bundles the staging record holds as finished, in name order.</summary>
    public string[] StagedFinished() =>
        QelRuntimeAPI.ReadStagingRecord().Where(p => !p.Value.BaseOnly).Select(p => p.Key).Order(StringComparer.Ordinal).ToArray();

    public string[] FileNames() => Directory.GetFiles(DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Messages of the errors reported as exceptions, in order.</summary>
    public string[] Reported() => T.Log.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Exception?.Message ?? e.Message).ToArray();

    public IReadOnlyList<string> Errors => T.Lines(LogLevel.Error);

    /// <summary>The local files hold exactly the final bytes of every bundle and a complete manifest equal to the server's.</summary>
    public void AssertUpToDateWith(PublishedContent content)
    {
        foreach (var (name, bytes) in content.Final)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(Read(name)), name + " differs from the server's final bytes");
        }

        Assert.Equal(content.ManifestJsonText(), ManifestJson.ToJson(Manifest()!));
        Assert.Equal(content.Final.Keys.Append(PublishedContent.ManifestName).Order(StringComparer.Ordinal), FileNames());
    }

    public void Dispose()
    {
        if (_ownsEngine)
        {
            T.Dispose();
        }
    }
}
