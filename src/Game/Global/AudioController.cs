using Morvane.Platform.Assets;
using Morvane.Platform.Audio;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

/// <summary>
/// Plays the engine or wheel sound of the locomotive's speed band; the engine's level instead
/// where the locomotive has its <see cref="Morvane.Sounds.LocomotiveSounds"/>. On "EngineSFX" it takes
/// the engine clips of the object's <see cref="AudioStorage"/>, on "WheelsSFX" the wheel clips,
/// elsewhere none. The source is touched only when the band changes.
/// </summary>
public sealed class AudioController : Component
{
    public LocomotiveController? trainScript;

    private AudioSource? source;
    private List<AudioClip>? clips;
    private bool _reported;

    /// <summary>The band of a speed: each bound belongs to the band below it, and reversing counts as standing.</summary>
    public static int BandOf(float v) => v switch
    {
        <= 0 => 0,
        <= 20 => 1,
        <= 40 => 2,
        <= 60 => 3,
        <= 80 => 4,
        _ => 5,
    };

    protected override void Start()
    {
        source = GameObject.GetComponent<AudioSource>();
        var storage = GameObject.GetComponent<AudioStorage>();
        if (GameObject.Name == "EngineSFX")
        {
            clips = storage?.engineAudioClips;
        }
        else if (GameObject.Name == "WheelsSFX")
        {
            clips = storage?.wheelAudioClips;
        }
    }

    protected override void Update() => UpdateAudioBasedOnSpeed();

    private void UpdateAudioBasedOnSpeed()
    {
        if (clips is null && GameObject.Name is not ("EngineSFX" or "WheelsSFX"))
        {
            return;
        }

        if (!trainScript.IsLive() || source is null || clips is null || clips.Count < 6)
        {
            // A scene error: nothing plays, and the log says why once rather than every frame.
            if (!_reported)
            {
                _reported = true;
                Engine.Log.Error($"AudioController on {GameObject.Name}: the scene gives it {(trainScript.IsLive() ? "" : "no locomotive, ")}{(source is null ? "no audio source, " : "")}{clips?.Count ?? 0} of the six clips; it plays nothing.");
            }

            return;
        }

        // The engine follows the notch and the load where the locomotive has its sounds, the wheels the speed.
        var index = clips == GameObject.GetComponent<AudioStorage>()?.engineAudioClips && trainScript.GameObject.GetComponent<Morvane.Sounds.LocomotiveSounds>() is { } sounds
            ? sounds.EngineLevel
            : BandOf(trainScript.Speed);
        if (IsAudioPlaying(clips[index], source))
        {
            return;
        }

        PlayAudio(clips[index], source);
    }

    private static void PlayAudio(AudioClip clip, AudioSource source)
    {
        source.Stop();
        source.Clip = clip;
        source.Play();
    }

    private static bool IsAudioPlaying(AudioClip clip, AudioSource source) => ReferenceEquals(source.Clip, clip);
}
