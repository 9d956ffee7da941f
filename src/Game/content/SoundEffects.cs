namespace FrontierSiege.Game.Content;

/// <summary>The recipes of the game's sound effects; each returns finished samples at <see cref="Synth.Rate"/>, peak 0.9.</summary>
internal static class SoundEffects
{
    private const float Peak = 0.9f;

    /// <summary>
    /// A gunshot: a bright crack, a body of filtered noise, a falling thump and a room tail, with the weight,
    /// brightness and length of the weapon.
    /// </summary>
    public static float[] Shot(WeaponKind kind) => kind switch
    {
        WeaponKind.Rifle => Gunshot(0.45f, crack: 0.011f, body: 0.05f, bodyCutoff: 3200f, thump: (120f, 55f, 0.05f), tail: 0.14f, seed: 11),
        WeaponKind.Smg => Gunshot(0.3f, crack: 0.007f, body: 0.03f, bodyCutoff: 4200f, thump: (170f, 80f, 0.03f), tail: 0.08f, seed: 12),
        WeaponKind.Shotgun => Gunshot(0.8f, crack: 0.016f, body: 0.11f, bodyCutoff: 1800f, thump: (85f, 40f, 0.11f), tail: 0.3f, seed: 13),
        WeaponKind.Sniper => Sniper(),
        WeaponKind.Launcher => Launcher(),
        WeaponKind.Gatling => Gunshot(0.14f, crack: 0.005f, body: 0.02f, bodyCutoff: 3800f, thump: (150f, 90f, 0.02f), tail: 0.035f, seed: 14),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown weapon."),
    };

    public static float[] Reload()
    {
        var b = Synth.Buffer(1.1f);
        Synth.Click(b, 0.03f, 2600f, 0.7f, 21);
        Synth.Noise(b, 0.1f, 0.14f, Synth.Swell(0.02f, 0.08f, 0.14f), 2500f, 600f, 22, 0.35f);
        Synth.Noise(b, 0.52f, 0.08f, Synth.Pluck(0.003f, 0.02f), 1400f, 120f, 23, 1.1f);
        Synth.Click(b, 0.53f, 1800f, 0.9f, 24);
        Synth.Noise(b, 0.78f, 0.1f, Synth.Swell(0.01f, 0.05f, 0.1f), 3000f, 800f, 25, 0.35f);
        Synth.Click(b, 0.79f, 3100f, 0.7f, 26);
        Synth.Click(b, 0.93f, 2200f, 1f, 27);
        return Finish(b);
    }

    public static float[] EmptyClick()
    {
        var b = Synth.Buffer(0.12f);
        Synth.Click(b, 0.005f, 3400f, 1f, 31);
        Synth.Click(b, 0.03f, 2100f, 0.35f, 32);
        return Finish(b);
    }

    /// <summary>The "3", "2", "1" beep: a clean tone at A5.</summary>
    public static float[] CountdownBeep()
    {
        var b = Synth.Buffer(0.32f);
        Synth.Tone(b, 0f, 0.32f, 880f, Synth.Swell(0.005f, 0.22f, 0.32f), Wave.Sine, 1f);
        Synth.Tone(b, 0f, 0.32f, 1760f, Synth.Swell(0.005f, 0.12f, 0.32f), Wave.Sine, 0.18f);
        return Finish(b);
    }

    /// <summary>"GO": an octave higher than the beep, a bright major chord held longer with a little vibrato.</summary>
    public static float[] Go()
    {
        var b = Synth.Buffer(0.85f);
        float Vibrato(float f, float t) => f * (1f + (0.004f * MathF.Sin(MathF.Tau * 6f * t)));
        Synth.Tone(b, 0f, 0.85f, t => Vibrato(1760f, t), Synth.Swell(0.008f, 0.45f, 0.85f), Wave.Sine, 1f);
        Synth.Tone(b, 0f, 0.85f, t => Vibrato(Synth.Note(85), t), Synth.Swell(0.008f, 0.45f, 0.85f), Wave.Sine, 0.45f);
        Synth.Tone(b, 0f, 0.85f, t => Vibrato(Synth.Note(88), t), Synth.Swell(0.008f, 0.45f, 0.85f), Wave.Sine, 0.35f);
        Synth.Tone(b, 0f, 0.85f, 880f, Synth.Swell(0.008f, 0.3f, 0.85f), Wave.Triangle, 0.2f);
        return Finish(b);
    }

    public static float[] MenuClick()
    {
        var b = Synth.Buffer(0.07f);
        Synth.Tone(b, 0f, 0.07f, t => 1500f - (4000f * t), t => MathF.Exp(-t / 0.012f), Wave.Sine, 1f);
        Synth.Noise(b, 0f, 0.01f, t => MathF.Exp(-t / 0.0015f), 8000f, 2000f, 41, 0.8f);
        return Finish(b);
    }

    /// <summary>The tick of a shot that lands: short, high and dry, so it reads over the gunfire.</summary>
    public static float[] HitMarker()
    {
        var b = Synth.Buffer(0.06f);
        Synth.Tone(b, 0f, 0.06f, 2600f, t => MathF.Exp(-t / 0.01f), Wave.Square, 0.6f);
        Synth.Noise(b, 0f, 0.008f, t => MathF.Exp(-t / 0.002f), 9000f, 3000f, 43, 0.5f);
        return Finish(b);
    }

    /// <summary>The cue of a kill: two rising notes.</summary>
    public static float[] Kill()
    {
        var b = Synth.Buffer(0.22f);
        Synth.Tone(b, 0f, 0.08f, 1200f, t => MathF.Exp(-t / 0.03f), Wave.Triangle, 0.7f);
        Synth.Tone(b, 0.07f, 0.15f, 1800f, t => MathF.Exp(-t / 0.05f), Wave.Triangle, 0.8f);
        return Finish(b);
    }

    /// <summary>A blast: a bright burst that darkens, a deep falling thump, a long rumble and a few crackles of debris.</summary>
    public static float[] Explosion()
    {
        var b = Synth.Buffer(2.4f);
        Synth.Noise(b, 0f, 2.4f, t => MathF.Exp(-t / 0.35f), t => 200f + (5000f * MathF.Exp(-t / 0.12f)), 0f, 51, 2.2f);
        Synth.Noise(b, 0f, 2.4f, Synth.Swell(0.02f, 1.6f, 2.4f), 160f, 0f, 52, 3f);
        Synth.Tone(b, 0f, 0.9f, t => 30f + (45f * MathF.Exp(-t / 0.15f)), t => MathF.Exp(-t / 0.3f), Wave.Sine, 0.9f);
        for (int i = 0; i < 14; i++)
        {
            float at = 0.08f + (Noise.Hash01(i, 0, 53) * 0.9f);
            Synth.Click(b, at, 900f + (Noise.Hash01(i, 1, 53) * 1500f), 0.25f * MathF.Exp(-at / 0.5f), (uint)(60 + i));
        }

        Synth.FadeEdges(b, 0f, 0.3f);
        return Finish(b);
    }

    /// <summary>Mission failed: a falling minor line over a low, darkening drone.</summary>
    public static float[] MissionFailed()
    {
        var b = Synth.Buffer(2.6f);
        (float At, float Length, int Midi)[] line = [(0f, 0.42f, 67), (0.4f, 0.42f, 63), (0.8f, 0.5f, 60), (1.25f, 1.3f, 55)];
        foreach (var (at, length, midi) in line)
        {
            float f = Synth.Note(midi);
            Synth.Tone(b, at, length, t => f * (1f - (0.015f * t)), Synth.Swell(0.015f, length * 0.6f, length), Wave.Square, 0.5f);
            Synth.Tone(b, at, length, f * 0.5f, Synth.Swell(0.02f, length * 0.6f, length), Wave.Sine, 0.35f);
        }

        Synth.Tone(b, 0f, 2.6f, t => Synth.Note(36) * (1f - (0.03f * t)), Synth.Swell(0.3f, 1.2f, 2.6f), Wave.Saw, 0.3f);
        Synth.LowPass(b, 2500f);
        return Finish(b);
    }

    /// <summary>The gatling's motor winding up: a whine and a rattle that both speed up.</summary>
    public static float[] GatlingSpinUp() => Spin(0.9f, from: 60f, to: 420f, seed: 71);

    /// <summary>The gatling's motor running down.</summary>
    public static float[] GatlingSpinDown() => Spin(1.1f, from: 420f, to: 50f, seed: 72);

    /// <summary>A rising three-note chime for picking something up.</summary>
    public static float[] Pickup()
    {
        var b = Synth.Buffer(0.4f);
        int[] notes = [84, 88, 91];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Note(notes[i]);
            Synth.Tone(b, i * 0.07f, 0.4f - (i * 0.07f), f, Synth.Pluck(0.004f, 0.09f), Wave.Sine, 0.8f);
            Synth.Tone(b, i * 0.07f, 0.2f, f * 2f, Synth.Pluck(0.004f, 0.04f), Wave.Sine, 0.2f);
        }

        Synth.FadeEdges(b, 0f, 0.05f);
        return Finish(b);
    }

    /// <summary>A bullet striking something: a dull knock and a short gritty scatter.</summary>
    public static float[] Impact()
    {
        var b = Synth.Buffer(0.18f);
        Synth.Tone(b, 0f, 0.18f, t => 220f - (600f * t), t => MathF.Exp(-t / 0.025f), Wave.Sine, 0.8f);
        Synth.Noise(b, 0f, 0.18f, t => MathF.Exp(-t / 0.03f), 3500f, 400f, 81, 1.4f);
        return Finish(b);
    }

    private static float[] Gunshot(float length, float crack, float body, float bodyCutoff, (float From, float To, float Decay) thump, float tail, uint seed)
    {
        var b = Synth.Buffer(length);
        Synth.Noise(b, 0f, length, t => MathF.Exp(-t / crack), 11000f, 900f, seed, 2.4f);
        Synth.Noise(b, 0f, length, Synth.Pluck(0.001f, body), t => bodyCutoff * MathF.Exp(-t / (body * 3f)) + 300f, 0f, seed + 100, 2.2f);
        Synth.Tone(b, 0f, length, t => thump.To + ((thump.From - thump.To) * MathF.Exp(-t / thump.Decay)), Synth.Pluck(0.001f, thump.Decay), Wave.Sine, 0.8f);
        Synth.Noise(b, 0.01f, length, t => 0.25f * MathF.Exp(-t / tail), 1200f, 0f, seed + 200, 2f);
        Synth.FadeEdges(b, 0f, MathF.Min(0.05f, length * 0.2f));
        return Finish(b);
    }

    private static float[] Sniper()
    {
        var b = Gunshot(1.3f, crack: 0.012f, body: 0.07f, bodyCutoff: 3600f, thump: (95f, 42f, 0.09f), tail: 0.25f, seed: 15);
        Synth.Echo(b, 0.21f, 0.3f);
        Synth.FadeEdges(b, 0f, 0.2f);
        return Finish(b);
    }

    private static float[] Launcher()
    {
        const float length = 1.1f;
        var b = Synth.Buffer(length);
        Synth.Tone(b, 0f, 0.3f, t => 40f + (90f * MathF.Exp(-t / 0.05f)), Synth.Pluck(0.002f, 0.08f), Wave.Sine, 0.9f);
        Synth.Noise(b, 0f, 0.05f, t => MathF.Exp(-t / 0.01f), 6000f, 500f, 16, 1.6f);

        // The rocket's rush: noise whose brightness rises as it leaves and falls as it flies away.
        Synth.Noise(b, 0.02f, length - 0.02f, Synth.Swell(0.08f, 0.7f, length - 0.02f), t => 600f + (3500f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.9f))), 150f, 17, 2.4f);
        return Finish(b);
    }

    private static float[] Spin(float length, float from, float to, uint seed)
    {
        var b = Synth.Buffer(length);
        float Speed(float t) => to + ((from - to) * MathF.Pow(1f - (t / length), 1.6f));
        Synth.Tone(b, 0f, length, Speed, Synth.Swell(0.05f, 0.2f, length), Wave.Saw, 0.35f);
        Synth.Tone(b, 0f, length, t => Speed(t) * 2.01f, Synth.Swell(0.05f, 0.2f, length), Wave.Sine, 0.15f);

        // The rattle: clicks whose rate follows the motor.
        float at = 0.02f;
        uint n = seed;
        while (at < length - 0.03f)
        {
            Synth.Click(b, at, 1900f, 0.16f, n++);
            at += 6f / Speed(at);
        }

        Synth.LowPass(b, 5000f);
        return Finish(b);
    }

    private static float[] Finish(float[] samples)
    {
        Synth.Normalize(samples, Peak);
        return samples;
    }
}
