using System.Text;

namespace Morvane.Platform.Assets;

/// <summary>A text or binary file taken as it is (keys, tables, documents).</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');

    public static TextAsset FromText(string name, string text) => new(name, new UTF8Encoding(false).GetBytes(text));
}
