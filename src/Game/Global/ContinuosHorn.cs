using Morvane.Platform.Audio;
using Morvane.Platform.Scenes;

/// <summary>Sounds the horn for as long as the horn button is held.</summary>
public sealed class ContinuosHorn : Component
{
    private AudioSource? As;

    public void PlayHornSound() => As!.Play();

    public void StopHornSound() => As!.Stop();

    protected override void Start() => As = GameObject.GetComponent<AudioSource>();
}
