using Morvane.Platform.Assets;

namespace Morvane.Sounds;

/// <summary>
/// Serves the synthesized sounds at file-like paths ("sounds/engine_3.wav",
/// "sounds/wheels_0.wav", "sounds/horn.wav", "sounds/squeal.wav", "sounds/release.wav"), so
/// scene data refers to them exactly as it would to recorded files in a bundle. Each clip is
/// made once, on first request.
/// </summary>
public sealed class SoundAssetSource : IAssetSource
{
    private readonly Dictionary<string, byte[]> _made = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public Stream? TryOpen(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            if (!_made.TryGetValue(path, out var wav))
            {
                var samples = Make(path);
                if (samples is null)
                {
                    return null;
                }

                wav = WaveFile.Encode(samples, TrainSounds.SampleRate);
                _made[path] = wav;
            }

            return new MemoryStream(wav, writable: false);
        }
    }

    private static float[]? Make(string path)
    {
        switch (path)
        {
            case "sounds/horn.wav":
                return TrainSounds.Horn();
            case "sounds/squeal.wav":
                return TrainSounds.FlangeSqueal();
            case "sounds/release.wav":
                return TrainSounds.BrakeRelease();
        }

        foreach (var (prefix, make) in new (string, Func<int, float[]>)[] { ("sounds/engine_", TrainSounds.Engine), ("sounds/wheels_", TrainSounds.Wheels) })
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && path.EndsWith(".wav", StringComparison.Ordinal)
                && int.TryParse(path.AsSpan(prefix.Length, path.Length - prefix.Length - 4), out var band) && band is >= 0 and <= 5)
            {
                return make(band);
            }
        }

        return null;
    }
}
