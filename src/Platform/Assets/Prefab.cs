using Morvane.Platform.Data;

namespace Morvane.Platform.Assets;

/// <summary>An object template: the data of an object with its children and components.</summary>
public sealed class Prefab : Asset
{
    public Prefab(string name, ObjectData data)
        : base(name)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public ObjectData Data { get; }
}
