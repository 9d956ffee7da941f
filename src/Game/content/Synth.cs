namespace FrontierSiege.Game.Content;

/// <summary>Waveforms of <see cref="Synth.Tone"/>; the harmonic ones are band-limited sums of sines.</summary>
internal enum Wave
{
    Sine,
    Triangle,

    /// <summary>A soft sawtooth: the first eight harmonics, each at 1/k.</summary>
    Saw,

    /// <summary>A soft square: the first five odd harmonics, each at 1/k.</summary>
    Square,
}

/// <summary>
/// Sound synthesis into mono sample buffers at <see cref="Rate"/>: tones with a moving pitch, filtered noise, and
/// finishing steps. Times are seconds from the start of the buffer; what falls outside the buffer is dropped.
/// Noise comes from a seeded generator, so the same call always writes the same samples.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    private const int SawHarmonics = 8;
    private const int SquareHarmonics = 5;
    private const int SquareTop = (2 * SquareHarmonics) - 1;
    private const int CycleLength = 2048;

    // Filled once and only read afterwards.
    private static readonly float[] SawCycle = Cycle(1, SawHarmonics);
    private static readonly float[] SquareCycle = Cycle(2, SquareHarmonics);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>Frequency in hertz of a MIDI note number (69 is A at 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Adds a tone of a steady pitch (hertz) whose loudness may change over its own time t from 0 to <paramref name="length"/>.</summary>
    public static void Tone(float[] buffer, float start, float length, float pitch, Func<float, float> envelope, Wave wave, float gain)
    {
        int first = Math.Max(0, Samples(start));
        int last = Math.Min(buffer.Length, Samples(start + length));
        double step = pitch / (double)Rate;
        for (int i = first; i < last; i++)
        {
            double phase = (i - first) * step;
            buffer[i] += Shape(wave, (float)(phase - Math.Floor(phase)), pitch) * envelope((i - first) / (float)Rate) * gain;
        }
    }

    /// <summary>Adds a tone whose pitch (hertz) and loudness may change over its own time t from 0 to <paramref name="length"/>.</summary>
    public static void Tone(float[] buffer, float start, float length, Func<float, float> pitch, Func<float, float> envelope, Wave wave, float gain)
    {
        int first = Math.Max(0, Samples(start));
        int last = Math.Min(buffer.Length, Samples(start + length));
        double phase = 0;
        for (int i = first; i < last; i++)
        {
            float t = (i - first) / (float)Rate;
            float f = pitch(t);
            phase += f / Rate;
            buffer[i] += Shape(wave, (float)(phase - Math.Floor(phase)), f) * envelope(t) * gain;
        }
    }

    /// <summary>Adds noise through a fixed low-pass cutoff (hertz); see the other overload.</summary>
    public static void Noise(float[] buffer, float start, float length, Func<float, float> envelope, float lowPass, float highPass, uint seed, float gain)
    {
        float a = Coefficient(lowPass);
        Noise(buffer, start, length, envelope, _ => a, highPass, seed, gain, cutoffIsCoefficient: true);
    }

    /// <summary>
    /// Adds noise shaped by a loudness envelope, a low-pass cutoff (hertz, may move) and a fixed high-pass cutoff
    /// (0 for none). The low-pass runs twice, for a gentler, less hissy colour.
    /// </summary>
    public static void Noise(float[] buffer, float start, float length, Func<float, float> envelope, Func<float, float> lowPass, float highPass, uint seed, float gain) =>
        Noise(buffer, start, length, envelope, lowPass, highPass, seed, gain, cutoffIsCoefficient: false);

    /// <summary>Adds a short click: a tick of noise and a ringing ping at <paramref name="ping"/> hertz.</summary>
    public static void Click(float[] buffer, float start, float ping, float gain, uint seed)
    {
        Noise(buffer, start, 0.012f, t => MathF.Exp(-t / 0.0015f), 9000f, 1500f, seed, gain * 2.2f);
        Tone(buffer, start, 0.05f, ping, t => MathF.Exp(-t / 0.008f), Wave.Sine, gain * 0.6f);
    }

    /// <summary>Adds copies of the buffer onto itself, each <paramref name="delay"/> seconds later and <paramref name="feedback"/> times as loud.</summary>
    public static void Echo(float[] buffer, float delay, float feedback)
    {
        int offset = Samples(delay);
        for (int i = offset; i < buffer.Length; i++)
        {
            buffer[i] += buffer[i - offset] * feedback;
        }
    }

    /// <summary>Smooths the buffer with a one-pole low-pass at <paramref name="cutoff"/> hertz.</summary>
    public static void LowPass(float[] buffer, float cutoff)
    {
        float a = Coefficient(cutoff);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= k;
        }
    }

    /// <summary>Fades the first and last stretch of the buffer in and out, so it starts and ends at silence without a click.</summary>
    public static void FadeEdges(float[] buffer, float fadeIn, float fadeOut)
    {
        int inCount = Math.Min(buffer.Length, Samples(fadeIn));
        for (int i = 0; i < inCount; i++)
        {
            buffer[i] *= i / (float)inCount;
        }

        int outCount = Math.Min(buffer.Length, Samples(fadeOut));
        for (int i = 0; i < outCount; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)outCount;
        }
    }

    /// <summary>Loudness that rises over <paramref name="attack"/> seconds and then dies away with time constant <paramref name="decay"/>.</summary>
    public static Func<float, float> Pluck(float attack, float decay) =>
        t => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Loudness that rises over <paramref name="attack"/>, holds, and falls to zero over the last <paramref name="release"/> seconds of <paramref name="length"/>.</summary>
    public static Func<float, float> Swell(float attack, float release, float length) =>
        t => MathF.Min(1f, MathF.Min(t / attack, MathF.Max(0f, (length - t) / release)));

    private static void Noise(float[] buffer, float start, float length, Func<float, float> envelope, Func<float, float> lowPass, float highPass, uint seed, float gain, bool cutoffIsCoefficient)
    {
        int first = Math.Max(0, Samples(start));
        int last = Math.Min(buffer.Length, Samples(start + length));
        var random = new NoiseSource(seed);
        float low1 = 0f;
        float low2 = 0f;
        float high = 0f;
        float highA = highPass > 0f ? Coefficient(highPass) : 0f;
        for (int i = first; i < last; i++)
        {
            float t = (i - first) / (float)Rate;
            float a = cutoffIsCoefficient ? lowPass(t) : Coefficient(lowPass(t));
            low1 += a * (random.Next() - low1);
            low2 += a * (low1 - low2);
            float sample = low2;
            if (highPass > 0f)
            {
                high += highA * (sample - high);
                sample -= high;
            }

            buffer[i] += sample * envelope(t) * gain;
        }
    }

    private static float Coefficient(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 10f, Rate * 0.45f) / Rate);

    private static float Shape(Wave wave, float phase, float frequency)
    {
        switch (wave)
        {
            case Wave.Sine:
                return MathF.Sin(MathF.Tau * phase);
            case Wave.Triangle:
                return phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase);
            case Wave.Saw:
                return (frequency * SawHarmonics < Rate * 0.45f ? Lookup(SawCycle, phase) : Harmonics(phase, frequency, 1, SawHarmonics)) * 0.55f;
            default:
                return (frequency * SquareTop < Rate * 0.45f ? Lookup(SquareCycle, phase) : Harmonics(phase, frequency, 2, SquareHarmonics)) * 0.8f;
        }
    }

    /// <summary>One cycle of a harmonic sum, read back by phase: for pitches whose every harmonic is audible the sum is the same shape.</summary>
    private static float[] Cycle(int step, int count)
    {
        var cycle = new float[CycleLength + 1];
        for (int i = 0; i <= CycleLength; i++)
        {
            cycle[i] = Harmonics(i / (float)CycleLength, 1f, step, count);
        }

        return cycle;
    }

    private static float Lookup(float[] cycle, float phase)
    {
        float x = phase * CycleLength;
        int i = Math.Min((int)x, CycleLength - 1);
        return cycle[i] + ((cycle[i + 1] - cycle[i]) * (x - i));
    }

    /// <summary>
    /// Sum of sin(k x) / k for k = 1, 1 + step, ..., dropping harmonics above the audible band. Each next sine
    /// comes from the one before by the angle-sum rule, so one sine and one cosine serve the whole sum.
    /// </summary>
    private static float Harmonics(float phase, float frequency, int step, int count)
    {
        float x = MathF.Tau * phase;
        float s = MathF.Sin(x);
        float c = MathF.Cos(x);
        float stepSin = step == 1 ? s : 2f * s * c;
        float stepCos = step == 1 ? c : (c * c) - (s * s);
        float sum = 0f;
        int k = 1;
        for (int n = 0; n < count && k * frequency < Rate * 0.45f; n++, k += step)
        {
            sum += s / k;
            float next = (s * stepCos) + (c * stepSin);
            c = (c * stepCos) - (s * stepSin);
            s = next;
        }

        return sum;
    }

    /// <summary>White noise in [-1, 1] from a 32-bit xorshift generator.</summary>
    private struct NoiseSource(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return ((state >> 8) * (2f / 16777216f)) - 1f;
        }
    }
}
