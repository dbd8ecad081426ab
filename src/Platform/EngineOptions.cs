using Morvane.Platform.Assets;
using Morvane.Platform.Audio;
using Morvane.Platform.Data;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;

namespace Morvane.Platform;

/// <summary>What an engine is made of; everything but the paths has a headless default.</summary>
public sealed class EngineOptions
{
    public required PlatformPaths Paths { get; init; }

    public IClock? Clock { get; init; }

    public EngineLog? Log { get; init; }

    public IGraphicsDevice? Graphics { get; init; }

    public IInputSource? Input { get; init; }

    public IAudioOutput? Audio { get; init; }

    public IEnumerable<IAssetSource>? AssetSources { get; init; }

    public ComponentTypeRegistry? ComponentTypes { get; init; }

    public FieldOverrides? FieldOverrides { get; init; }

    public IReadOnlyList<BuiltInScene>? BuiltInScenes { get; init; }

    /// <summary>The version text the game reports; the executable's informational version when null.</summary>
    public string? Version { get; init; }

    public RuntimePlatform? Platform { get; init; }
}
