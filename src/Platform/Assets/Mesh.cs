namespace Morvane.Platform.Assets;

/// <summary>A mesh kept in its binary form; the graphics device reads it when it first draws it.</summary>
public sealed class Mesh : Asset
{
    public Mesh(string name, byte[] bytes)
        : base(name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }
}
