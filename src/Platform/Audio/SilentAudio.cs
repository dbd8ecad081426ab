/*
 * Keeps a table of voices instead of sounding them: Play files a record under a new id, the
 * setters swap in a changed copy, and Stop or Dispose removes it.
 */
using Morvane.Platform.Assets;

namespace Morvane.Platform.Audio;

/// <summary>Audio without sound: voices start, change and stop, so tests can follow them.</summary>
public sealed class SilentAudio : IAudioOutput
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public bool IsAvailable => false;

    public IReadOnlyDictionary<int, Voice> Voices => _voices;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Counting up before use makes the first id 1, since AudioSource takes 0 to mean no voice.
        var id = ++_next;
        _voices[id] = new Voice(clip, volume, pitch, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
        // Without this check, setting a stopped voice would bring it back.
        if (_voices.TryGetValue(voice, out var v))
        {
            _voices[voice] = v with { Volume = volume };
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            _voices[voice] = v with { Pitch = pitch };
        }
    }

    /// <summary>
    /// Nothing times a clip, so even an unlooped one counts as playing until removed.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Dispose() => _voices.Clear();

    public sealed record Voice(AudioClip Clip, float Volume, float Pitch, bool Loop);
}
