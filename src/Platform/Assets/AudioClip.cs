namespace Morvane.Platform.Assets;

/// <summary>A sound, kept as its WAV file.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, byte[] wav)
        : base(name)
    {
        Wav = wav ?? throw new ArgumentNullException(nameof(wav));
    }

    public byte[] Wav { get; }

    /// <summary>Whatever the audio output keeps for this clip.</summary>
    public object? DeviceHandle { get; set; }
}
