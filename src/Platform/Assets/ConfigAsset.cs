namespace Morvane.Platform.Assets;

/// <summary>
/// Base of settings kept as content rather than on a scene object (level descriptions,
/// tables). Its public fields are stored in data the same way component fields are.
/// </summary>
public abstract class ConfigAsset : Asset
{
    protected ConfigAsset()
        : base(string.Empty)
    {
    }
}
