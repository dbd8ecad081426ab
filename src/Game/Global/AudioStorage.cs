using Morvane.Platform.Assets;
using Morvane.Platform.Scenes;

/// <summary>The engine and wheel sounds of a train, one clip per speed band (0 to 5).</summary>
public sealed class AudioStorage : Component
{
    public List<AudioClip> engineAudioClips = new();
    public List<AudioClip> wheelAudioClips = new();
}
