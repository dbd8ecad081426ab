using Morvane.Platform.Scenes;

namespace Morvane.Platform.Assets;

/// <summary>Content that objects refer to (pictures, texts, sounds, object templates, settings).</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name)
        : base(name)
    {
    }

    /// <summary>Where the asset was loaded from, or empty for one made at run time.</summary>
    public string SourcePath { get; internal set; } = string.Empty;

    /// <summary>Assets are freed at once: nothing in a frame depends on them being there until its end.</summary>
    public override void Destroy() => Lifetime = ObjectLifetime.Destroyed;
}
