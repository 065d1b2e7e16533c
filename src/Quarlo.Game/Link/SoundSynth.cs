using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>
/// Makes the game's six sounds in code: short, soft-edged and normalised below full scale.
/// The same call always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Peak level every clip is scaled to, leaving headroom when sounds overlap.</summary>
    public const float Peak = 0.7f;

    private const float Tau = MathF.Tau;

    /// <summary>Makes every sound once for nothing (on any thread), so making them for the start screen does not pay for compiling them.</summary>
    public static void Warm()
    {
        _ = ButtonClick();
        _ = Capture();
        _ = DieRattle();
        _ = WinFanfare();
        _ = HouseChime();
        _ = HintChime();
        _ = PawnStep();
    }

    public static AudioClip ButtonClick() => Make("button", 0.07, t =>
        Decay(t, 0.012) * (MathF.Sin(Tau * 1500 * t) + (0.35f * MathF.Sin(Tau * 3000 * t))));

    /// <summary>A falling "whoop" for a pawn sent back to its yard.</summary>
    public static AudioClip Capture()
    {
        const double length = 0.45;
        var phase = 0.0;
        return Make("capture", length, t =>
        {
            var f = 880 * Math.Pow(0.25, t / length);
            phase += f / SampleRate;
            var p = (float)(Tau * phase);
            return Decay(t, 0.22) * (MathF.Sin(p) + (0.3f * MathF.Sin(3 * p)));
        });
    }

    /// <summary>A die tumbling: clicks at uneven intervals, each a short burst of filtered noise over a wooden knock.</summary>
    public static AudioClip DieRattle()
    {
        double[] hits = [0.0, 0.055, 0.13, 0.185, 0.27, 0.34, 0.43];
        var noise = new Noise(0x5EED);
        var low = 0f;
        return Make("dice", 0.55, t =>
        {
            var s = 0f;
            for (var h = 0; h < hits.Length; h++)
            {
                var dt = (float)(t - hits[h]);
                if (dt < 0 || dt > 0.05f)
                {
                    continue;
                }

                var level = 1f - (0.1f * h);
                s += level * Decay(dt, 0.008) * MathF.Sin(Tau * (1900 - (90 * h)) * dt);
                s += level * 0.5f * Decay(dt, 0.02) * MathF.Sin(Tau * 420 * dt);
            }

            low += 0.35f * (noise.Next() - low);
            return s + (0.25f * low * (s != 0 ? 1 : 0));
        });
    }

    /// <summary>A rising major arpeggio with a held top note.</summary>
    public static AudioClip WinFanfare()
    {
        (double Start, double Frequency)[] notes = [(0, 523.25), (0.12, 659.25), (0.24, 783.99), (0.36, 1046.5)];
        return Make("win", 1.3, t =>
        {
            var s = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                var dt = t - notes[n].Start;
                if (dt < 0)
                {
                    continue;
                }

                var last = n == notes.Length - 1;
                var held = last ? Decay(dt, 0.45) : Decay(dt, 0.12);
                var f = notes[n].Frequency;
                var p = (float)(Tau * f * dt);
                s += Attack(dt, 0.01) * held * (MathF.Sin(p) + (0.5f * MathF.Sin(2 * p)) + (0.25f * MathF.Sin(3 * p)));
            }

            return s;
        });
    }

    /// <summary>Two bell strikes for a pawn entering its house.</summary>
    public static AudioClip HouseChime()
    {
        (double Start, double Frequency)[] strikes = [(0, 987.77), (0.16, 1318.51)];
        return Make("house", 0.9, t =>
        {
            var s = 0f;
            foreach (var (start, f) in strikes)
            {
                var dt = t - start;
                if (dt < 0)
                {
                    continue;
                }

                var p = (float)(Tau * f * dt);
                s += Attack(dt, 0.003) * ((Decay(dt, 0.35) * MathF.Sin(p)) + (0.4f * Decay(dt, 0.12) * MathF.Sin(2.76f * p)) + (0.2f * Decay(dt, 0.05) * MathF.Sin(5.4f * p)));
            }

            return s;
        });
    }

    /// <summary>A soft two-note chime for a hint panel coming in; quieter than the game's own sounds.</summary>
    public static AudioClip HintChime() => Make("hint chime", 0.45, t =>
        (MathF.Sin(Tau * 880 * t) * Decay(t, 1 / 9.0)) + (t < 0.12f ? 0 : MathF.Sin(Tau * 1318.5f * (t - 0.12f)) * Decay(t - 0.12, 1 / 7.0)), peak: 0.35f);

    /// <summary>A soft wooden tick for each pawn move.</summary>
    public static AudioClip PawnStep()
    {
        var phase = 0.0;
        return Make("pawn", 0.1, t =>
        {
            var f = 380 + (160 * Math.Exp(-t / 0.015));
            phase += f / SampleRate;
            return Decay(t, 0.022) * MathF.Sin((float)(Tau * phase));
        });
    }

    private static AudioClip Make(string name, double seconds, Func<float, float> wave, float peak = Peak)
    {
        var count = (int)Math.Round(seconds * SampleRate);
        var samples = new float[count];
        var loudest = 0f;
        for (var i = 0; i < count; i++)
        {
            samples[i] = wave((float)i / SampleRate);
            loudest = MathF.Max(loudest, MathF.Abs(samples[i]));
        }

        // Short fades at both ends so no clip starts or stops with a click.
        var fade = SampleRate / 500;
        var gain = loudest > 0 ? peak / loudest : 0;
        for (var i = 0; i < count; i++)
        {
            var edge = Math.Min(1f, Math.Min(i, count - 1 - i) / (float)fade);
            samples[i] *= gain * edge;
        }

        return new AudioClip(name, samples, SampleRate);
    }

    private static float Decay(double t, double timeConstant) => (float)Math.Exp(-t / timeConstant);

    private static float Attack(double t, double rise) => (float)Math.Min(1, t / rise);

    /// <summary>Seeded white noise in -1..1.</summary>
    private sealed class Noise(uint seed)
    {
        private uint state = seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
