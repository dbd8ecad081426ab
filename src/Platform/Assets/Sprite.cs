using Morvane.Platform.Rendering;

namespace Morvane.Platform.Assets;

/// <summary>An image for the user interface: a texture and the part of it to show.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, RectF? region = null)
        : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
    }

    public Texture2D Texture { get; }

    public RectF Region { get; }

    public static Sprite Of(Texture2D texture) => new(texture.Name, texture) { SourcePath = texture.SourcePath };
}
