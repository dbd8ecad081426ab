using Morvane.Platform.Assets;

namespace Morvane.Platform.Audio;

/// <summary>Plays sounds. A machine without a sound device gets a silent output that still keeps track of voices.</summary>
public interface IAudioOutput : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Starts a sound and answers a voice id for the calls below.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    bool IsPlaying(int voice);
}
