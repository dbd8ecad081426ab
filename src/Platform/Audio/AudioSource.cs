using Morvane.Platform.Assets;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Audio;

/// <summary>
/// Plays one clip at a time through the engine's audio output: the clip, its volume, pitch and
/// looping are scene data; <see cref="Play"/> starts the clip from its beginning. A looping
/// voice is looked at once a frame, which is when an output without loops starts it again.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;

    private int _voice;

    /// <summary>True while the clip sounds (on a machine without sound: while it would).</summary>
    public bool IsPlaying => _voice != 0 && Engine.Audio.IsPlaying(_voice);

    public void Play()
    {
        Stop();
        if (Clip.IsLive())
        {
            _voice = Engine.Audio.Play(Clip, Volume, Pitch, Loop);
        }
    }

    public void Stop()
    {
        if (_voice != 0)
        {
            Engine.Audio.Stop(_voice);
            _voice = 0;
        }
    }

    /// <summary>Changes the volume of the sounding voice too.</summary>
    public void SetVolume(float volume)
    {
        Volume = volume;
        if (_voice != 0)
        {
            Engine.Audio.SetVolume(_voice, volume);
        }
    }

    public void SetPitch(float pitch)
    {
        Pitch = pitch;
        if (_voice != 0)
        {
            Engine.Audio.SetPitch(_voice, pitch);
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (Loop && _voice != 0)
        {
            _ = Engine.Audio.IsPlaying(_voice);
        }
    }

    protected override void OnDisable() => Stop();
}
