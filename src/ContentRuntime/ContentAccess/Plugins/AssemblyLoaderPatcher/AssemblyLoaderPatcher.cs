using System.Reflection;
using System.Runtime.Loader;
using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.NimbraPlugins.AssemblyLoaderPatcher;

/// <summary>
/// The plugin that loads a code module shipped with its plugin bundle, as Base64 text, into a
/// load context of its own. It loads only when bundles must be signed, because only then did
/// the bundle that carries the module pass signature verification when it was stored.
/// Loading runs no code of the module: its component and configuration types are registered
/// with the engine, so scene and bundle data can name them, and its code runs only when such
/// a component is created from data or a configuration asset is read.
/// </summary>
public sealed class AssemblyLoaderPatcher : NimbraPluginBase
{
    public const string LoadContextName = "Assembly Auto Patcher";

    private static readonly RuntimePlatform[] s_compatiblePlatforms =
    [
        RuntimePlatform.Android,
        RuntimePlatform.LinuxPlayer,
        RuntimePlatform.WindowsPlayer,
        RuntimePlatform.OSXPlayer,
    ];

    public TextAsset? ShippedAssemblyFile;

    public AssemblyLoaderPatcher()
    {
        IsEnabled = true;
    }

    /// <summary>The module loaded by <see cref="Initialise"/>; null before, or when nothing was loaded.</summary>
    public Assembly? LoadedModule { get; private set; }

    public override void Initialise(QelRuntimeAPI handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!IsEnabled || !IsRunTimeCompatible())
        {
            return;
        }

        if (ShippedAssemblyFile is null || ShippedAssemblyFile.Bytes.Length == 0)
        {
            VrtLogger.LogMessage("AsmLoader: Can not load game assembly. No shipped assembly file or content!", VrtLogger.LogSeverity.Error);
            return;
        }

        if (!handler.RuntimeParameters.UseDigitalSignedBundles)
        {
            return;
        }

        try
        {
            var image = Convert.FromBase64String(ShippedAssemblyFile.Text.Trim());
            var context = new AssemblyLoadContext(LoadContextName, isCollectible: false);
            using var stream = new MemoryStream(image, writable: false);
            var module = context.LoadFromStream(stream);
            var engine = Engine.Current;
            foreach (var type in module.GetExportedTypes().Where(t => typeof(Morvane.Platform.Scenes.Component).IsAssignableFrom(t) || typeof(ConfigAsset).IsAssignableFrom(t)))
            {
                engine.ComponentTypes.Register(type);
            }

            LoadedModule = module;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
        }
    }

    public override object GetModuleEntryPoint() => this;

    public override bool IsEssential() => false;

    public override bool IsRunTimeCompatible() => s_compatiblePlatforms.Contains(Engine.Current.Application.Platform);

    public override string GetPluginName() => "Assembly Auto Patcher";
}
