namespace Morvane.Sounds;

/// <summary>
/// The drive's sounds, made by code: an engine rumble for each of six load levels, a wheel
/// rhythm for each of six speed bands, a two-tone horn, the flange squeal of a tight curve and
/// the hiss of the brake releasing. Every clip loops cleanly (whole cycles, or a tail faded
/// into the head) and is the same on every run, so scenes can refer to them like files.
/// </summary>
public static class TrainSounds
{
    public const int SampleRate = 22050;

    /// <summary>The middle speed of each band, km/h; the wheel rhythm follows rail joints at that speed.</summary>
    private static readonly float[] s_bandSpeeds = [0f, 12f, 30f, 50f, 70f, 95f];

    public static float[] Engine(int band)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(band);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(band, 5);
        var seconds = 2f;
        var n = (int)(SampleRate * seconds);
        var samples = new float[n];

        // Whole cycles in two seconds, so the loop has no seam.
        var fundamental = MathF.Round((34f + (band * 9f)) * seconds) / seconds;
        var throb = MathF.Round((2f + (band * 1.5f)) * seconds) / seconds;
        var random = new Random(100 + band);
        var noise = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var tone = (0.55f * MathF.Sin(MathF.Tau * fundamental * t))
                + (0.30f * MathF.Sin(MathF.Tau * fundamental * 2 * t))
                + (0.18f * MathF.Sin(MathF.Tau * fundamental * 3 * t))
                + (0.08f * MathF.Sin(MathF.Tau * fundamental * 5 * t));
            noise += ((float)random.NextDouble() - 0.5f - noise) * 0.08f;
            var pulse = 0.75f + (0.25f * MathF.Sin(MathF.Tau * throb * t));
            samples[i] = ((tone * pulse) + (noise * (1.5f + band))) * (0.18f + (band * 0.03f));
        }

        return samples;
    }

    public static float[] Wheels(int band)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(band);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(band, 5);
        var speed = s_bandSpeeds[band] / 3.6f;
        var random = new Random(200 + band);
        if (speed <= 0)
        {
            // Standing: a faint hiss of the brake pipe, nothing rolls.
            var still = new float[SampleRate];
            for (var i = 0; i < still.Length; i++)
            {
                still[i] = ((float)random.NextDouble() - 0.5f) * 0.01f;
            }

            return still;
        }

        // A rail joint every 13 m; the two axles of a bogie 2.9 m apart strike it one after the other.
        var period = 13f / speed;
        var length = period * Math.Max(1, (int)MathF.Round(2f / period));
        var n = (int)(length * SampleRate);
        var samples = new float[n];
        var rumble = 0f;
        for (var i = 0; i < n; i++)
        {
            rumble += ((float)random.NextDouble() - 0.5f - rumble) * 0.05f;
            samples[i] = rumble * (0.4f + (band * 0.25f));
        }

        var axleGap = 2.9f / speed;
        for (var joint = 0f; joint < length; joint += period)
        {
            Clack(samples, joint, random);
            Clack(samples, joint + axleGap, random);
        }

        return samples;
    }

    public static float[] Horn()
    {
        const float seconds = 1f;
        var n = (int)(SampleRate * seconds);
        var samples = new float[n];

        // Two reeds a minor third apart sounding together, rich in odd harmonics like a brass horn.
        float[] tones = [311f, 370f];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var value = 0f;
            foreach (var f in tones)
            {
                for (var h = 1; h <= 7; h += 2)
                {
                    value += MathF.Sin(MathF.Tau * f * h * t) / h;
                }
            }

            var attack = Math.Min(1f, t / 0.03f);
            samples[i] = value * 0.22f * attack;
        }

        return samples;
    }

    /// <summary>Steel flanges grinding on the rail of a tight curve: a high, wavering shriek over grit; two seconds that loop.</summary>
    public static float[] FlangeSqueal()
    {
        const float seconds = 2f;
        var n = (int)(SampleRate * seconds);
        var samples = new float[n];
        var random = new Random(300);
        var grit = 0f;

        // Whole cycles of both the shriek and its waver in the two seconds, so the loop has no seam.
        const float shriek = 3100f;
        const float waver = 3f;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var frequency = shriek + (140f * MathF.Sin(MathF.Tau * waver * t));
            phase += MathF.Tau * frequency / SampleRate;
            grit += ((float)random.NextDouble() - 0.5f - grit) * 0.6f;
            var swell = 0.6f + (0.4f * MathF.Sin(MathF.Tau * 1.5f * t));
            samples[i] = ((0.22f * MathF.Sin(phase) * swell) + (grit * 0.08f)) * 0.8f;
        }

        // The frequency swing leaves the phase off a whole turn at the seam: fade the tail into the head.
        var fade = SampleRate / 20;
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            samples[n - fade + i] = (samples[n - fade + i] * (1 - w)) + (samples[i] * w);
        }

        return samples;
    }

    /// <summary>Air leaving the brake cylinders through the distributors: a burst of hiss dying away over two seconds; played once.</summary>
    public static float[] BrakeRelease()
    {
        const float seconds = 2f;
        var n = (int)(SampleRate * seconds);
        var samples = new float[n];
        var random = new Random(400);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var white = (float)random.NextDouble() - 0.5f;
            low += (white - low) * 0.25f;

            // Hiss is the high part of the noise: white less its low-passed part.
            var hiss = white - low;
            var envelope = Math.Min(1f, t / 0.04f) * MathF.Exp(-t / 0.6f);
            samples[i] = hiss * envelope * 0.7f;
        }

        return samples;
    }

    private static void Clack(float[] samples, float at, Random random)
    {
        var start = (int)(at * SampleRate);
        var length = SampleRate / 25;
        var low = 0f;
        for (var i = 0; i < length; i++)
        {
            var index = (start + i) % samples.Length;
            low += ((float)random.NextDouble() - 0.5f - low) * 0.35f;
            var decay = MathF.Exp(-i / (SampleRate * 0.012f));
            samples[index] += ((low * 2.2f) + (0.5f * MathF.Sin(MathF.Tau * 180f * i / SampleRate))) * decay * 0.6f;
        }
    }
}
