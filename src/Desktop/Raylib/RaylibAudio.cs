using Morvane.Platform.Assets;
using Morvane.Platform.Audio;
using Raylib_cs;

namespace Morvane.Desktop.Raylib;

/// <summary>
/// Sound through the window library. Without a sound device it stays silent but keeps
/// answering, so the game runs the same on a machine without one.
/// </summary>
public sealed class RaylibAudio : IAudioOutput
{
    private readonly Dictionary<int, (Sound Sound, bool Loop)> _voices = new();
    private int _next;

    public RaylibAudio()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        IsAvailable = Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    public bool IsAvailable { get; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++_next;
        if (!IsAvailable)
        {
            return id;
        }

        // Sounds that ran out on their own are freed here, so one-shot sounds never pile up.
        foreach (var (finished, _) in _voices.Where(v => !v.Value.Loop && !Raylib_cs.Raylib.IsSoundPlaying(v.Value.Sound)).ToArray())
        {
            Stop(finished);
        }

        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", clip.Wav);
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        Raylib_cs.Raylib.PlaySound(sound);
        _voices[id] = (sound, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.UnloadSound(v.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib_cs.Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return false;
        }

        if (Raylib_cs.Raylib.IsSoundPlaying(v.Sound))
        {
            return true;
        }

        if (v.Loop)
        {
            // The library has no looping sounds: a looping voice that ran out starts again when asked about.
            Raylib_cs.Raylib.PlaySound(v.Sound);
            return true;
        }

        Stop(voice);
        return false;
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Keys.ToArray())
        {
            Stop(voice);
        }

        if (IsAvailable)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }
    }
}
