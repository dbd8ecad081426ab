/*
 * Decodes by the type the caller asks for, not by the file's extension or content: a chain of type
 * tests picks one decoder, and a caller such as AssetStore.Load then sets SourcePath on the result
 * and caches it.
 */
using Morvane.Platform.Data;

namespace Morvane.Platform.Assets;

/// <summary>Turns the bytes of a file into an asset of the asked type; shared by asset sources and content bundles.</summary>
internal static class AssetDecoder
{
    public static Asset Decode(Engine engine, string name, string source, Type type, byte[] bytes, AssetResolver? assets)
    {
        if (type == typeof(Texture2D))
        {
            return Texture2D.FromPng(name, bytes);
        }

        if (type == typeof(Sprite))
        {
            var texture = Texture2D.FromPng(name, bytes);
            // AssetStore.Load stamps only the sprite it gets back, so the texture inside must be
            // given its path here.
            texture.SourcePath = source;
            return Sprite.Of(texture);
        }

        if (type == typeof(TextAsset))
        {
            return new TextAsset(name, bytes);
        }

        if (type == typeof(AudioClip))
        {
            return new AudioClip(name, bytes);
        }

        if (type == typeof(Mesh))
        {
            return MeshCodec.Decode(name, bytes);
        }

        if (type == typeof(Prefab))
        {
            return new Prefab(name, DataReader.ReadObject(bytes, source));
        }

        // Accepts any subclass of ConfigAsset, while the tests above need the exact type; a
        // request for plain Asset therefore reaches the throw.
        if (typeof(ConfigAsset).IsAssignableFrom(type))
        {
            var asset = DataReader.ReadConfigAsset(engine, bytes, source, type, assets);
            asset.Name = name;
            return asset;
        }

        throw new NotSupportedException($"Assets of type {type.FullName} cannot be loaded from files ({source}).");
    }
}
