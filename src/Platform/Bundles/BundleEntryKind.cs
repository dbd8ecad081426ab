namespace Morvane.Platform.Bundles;

/// <summary>What an entry of a content bundle holds; stored as one byte, so values never change.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>A scene in the JSON data form, listed by its path.</summary>
    Scene = 1,

    /// <summary>An object asset (an object with children and components) in the JSON data form.</summary>
    Object = 2,

    /// <summary>A configuration asset (<c>{"type": ..., "fields": ...}</c>) in the JSON data form.</summary>
    Config = 3,

    /// <summary>A picture as a PNG file; taken out as a texture or a sprite.</summary>
    Picture = 4,

    /// <summary>A sound as a WAV file.</summary>
    Sound = 5,

    /// <summary>A text or binary file taken as it is.</summary>
    Text = 6,

    /// <summary>A mesh in its binary form.</summary>
    Mesh = 7,

    /// <summary>A sky material, a configuration asset of the sky.</summary>
    SkyMaterial = 8,
}
