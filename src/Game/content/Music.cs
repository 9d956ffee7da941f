/*
 * Renders two looping pieces of music into arrays of samples. Each public method opens a Song,
 * walks a chord progression bar by bar, adds a melody at beats counted from the start of the loop,
 * and ends with Song.Mix. Song turns beats into seconds and adds every note or drum hit into one
 * of four buffers of equal length. Mix must come last and run once, because it filters those
 * buffers in place before summing them.
 */
namespace FrontierSiege.Game.Content;

/// <summary>
/// The two music loops, written as chord progressions and short note patterns and rendered with
/// <see cref="Synth"/>. Each is a whole number of bars long; every note ends inside the loop and the loop fades
/// over its first and last milliseconds, so playing it round and round has no click at the seam.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Handed to Synth.Normalize as the last step of both loops, so the gains given to notes and
    /// drums set the balance between parts rather than the final loudness.
    /// </summary>
    private const float Peak = 0.8f;

    /// <summary>The menu theme: 8 bars at 120 beats a minute (16 s) in D minor, pads, a walking bass, bells, a horn line and a soft march.</summary>
    public static float[] MenuTheme()
    {
        // The bar count sizes the buffers while the loop below follows the progression, so the two
        // must agree: 8 bars and 8 chords.
        var song = new Song(beatsPerMinute: 120f, bars: 8);
        (int Root, int[] Chord)[] progression =
        [
            (38, [62, 65, 69]), (34, [62, 65, 70]), (41, [60, 65, 69]), (36, [60, 64, 67]),
            (38, [62, 65, 69]), (34, [62, 65, 70]), (43, [62, 67, 70]), (45, [61, 64, 69]),
        ];

        for (int bar = 0; bar < progression.Length; bar++)
        {
            // Numbers are MIDI notes, so 12 is an octave and 7 a fifth. The bass moves from the
            // root to its octave and then its fifth: 38, 50, 45 in the first bar, lasting 1.5 +
            // 0.5 + 2 = 4 beats.
            var (root, chord) = progression[bar];
            float at = bar * 4f;
            foreach (int note in chord)
            {
                song.Note(song.Pad, at, 4f, note, Wave.Saw, 0.16f, Synth.Swell(0.35f, 0.35f, song.Seconds(4f)));
            }

            song.Note(song.Bass, at, 1.5f, root, Wave.Triangle, 0.55f, Synth.Pluck(0.01f, 0.35f));
            song.Note(song.Bass, at + 1.5f, 0.5f, root + 12, Wave.Triangle, 0.35f, Synth.Pluck(0.01f, 0.15f));
            song.Note(song.Bass, at + 2f, 2f, root + 7, Wave.Triangle, 0.45f, Synth.Pluck(0.01f, 0.4f));
            for (int step = 0; step < 8; step++)
            {
                // Cycles through the chord an octave up and restarts each bar: 74, 77, 81, 74, 77,
                // 81, 74, 77 over the first chord. A chord needs at least three notes, or this
                // index runs past its end.
                int tone = chord[step % 3] + 12;
                song.Note(song.Lead, at + (step * 0.5f), 0.5f, tone, Wave.Sine, step % 2 == 0 ? 0.12f : 0.08f, Synth.Pluck(0.003f, 0.18f));
            }

            song.Drum(at, Drum.Timpani, 0.6f);
            song.Drum(at + 1f, Drum.Snare, 0.18f);
            song.Drum(at + 3f, Drum.Snare, 0.2f);
            song.Drum(at + 3.5f, Drum.Snare, 0.1f);
        }

        (float Beat, float Length, int Midi)[] horn =
        [
            (16f, 1.5f, 69), (17.5f, 0.5f, 70), (18f, 2f, 69), (20f, 1.5f, 65), (21.5f, 0.5f, 67), (22f, 2f, 65),
            (24f, 1f, 67), (25f, 1f, 70), (26f, 2f, 74), (28f, 2f, 73), (30f, 1.75f, 69),
        ];
        // These beats count from the start of the loop, so 16 is the first beat of the fifth bar.
        // The last note stops at 31.75, a quarter beat before the loop's 32 beats are up.
        foreach (var (beat, length, midi) in horn)
        {
            song.Note(song.Lead, beat, length, midi, Wave.Square, 0.22f, Synth.Swell(0.06f, 0.2f, song.Seconds(length)));
        }

        // A snare roll through the last beat, eight hits an eighth of a beat apart, rising in gain
        // from 0.06 to 0.2 to lead back into the first bar.
        for (int i = 0; i < 8; i++)
        {
            song.Drum(31f + (i * 0.125f), Drum.Snare, 0.06f + (i * 0.02f));
        }

        return song.Mix(padCutoff: 1600f, leadCutoff: 3200f, Peak);
    }

    /// <summary>The battle loop: 8 bars at 132 beats a minute (about 14.5 s) in E minor, driving bass, power stabs, drums and a lead in the second half.</summary>
    public static float[] BattleLoop()
    {
        var song = new Song(beatsPerMinute: 132f, bars: 8);
        (int Root, int[] Chord)[] progression =
        [
            (40, [64, 67, 71]), (36, [60, 64, 67]), (38, [62, 66, 69]), (35, [62, 66, 71]),
            (40, [64, 67, 71]), (36, [60, 64, 67]), (33, [60, 64, 69]), (35, [63, 66, 71]),
        ];

        for (int bar = 0; bar < progression.Length; bar++)
        {
            var (root, chord) = progression[bar];
            float at = bar * 4f;
            foreach (int note in chord)
            {
                song.Note(song.Pad, at, 4f, note, Wave.Saw, 0.08f, Synth.Swell(0.2f, 0.2f, song.Seconds(4f)));
            }

            for (int step = 0; step < 8; step++)
            {
                // Jumps an octave on the last half beat of each half bar, at beats 1.5 and 3.5,
                // and repeats the root elsewhere.
                int note = step is 3 or 7 ? root + 12 : root;
                song.Note(song.Bass, at + (step * 0.5f), 0.5f, note, Wave.Saw, 0.4f, Synth.Pluck(0.004f, 0.12f));
            }

            // Root and fifth, two octaves up: 64 and 71 over a root of 40. They go into the pad
            // buffer, so the pad cutoff in Mix softens them too.
            foreach (float stab in new[] { 0f, 1.5f, 3f })
            {
                song.Note(song.Pad, at + stab, 0.45f, root + 24, Wave.Saw, 0.2f, Synth.Pluck(0.005f, 0.14f));
                song.Note(song.Pad, at + stab, 0.45f, root + 31, Wave.Saw, 0.16f, Synth.Pluck(0.005f, 0.14f));
            }

            song.Drum(at, Drum.Kick, 0.9f);
            song.Drum(at + 1f, Drum.Snare, 0.5f);
            song.Drum(at + 2f, Drum.Kick, 0.8f);
            song.Drum(at + 2.5f, Drum.Kick, 0.5f);
            song.Drum(at + 3f, Drum.Snare, 0.55f);
            for (int step = 0; step < 8; step++)
            {
                song.Drum(at + (step * 0.5f), Drum.HiHat, step % 2 == 0 ? 0.16f : 0.1f);
            }
        }

        song.Drum(0f, Drum.Crash, 0.35f);
        // The second crash marks the middle of the loop, the same beat on which the lead enters.
        song.Drum(16f, Drum.Crash, 0.3f);
        (float Beat, float Length, int Midi)[] lead =
        [
            (16f, 0.5f, 76), (16.5f, 0.5f, 79), (17f, 1f, 83), (18f, 1.5f, 81), (19.5f, 0.5f, 79),
            (20f, 1f, 76), (21f, 1f, 79), (22f, 2f, 76), (24f, 1f, 72), (25f, 1f, 76), (26f, 2f, 81),
            (28f, 1f, 78), (29f, 1f, 75), (30f, 1.75f, 71),
        ];
        foreach (var (beat, length, midi) in lead)
        {
            song.Note(song.Lead, beat, length, midi, Wave.Square, 0.2f, Synth.Swell(0.02f, 0.12f, song.Seconds(length)));
        }

        return song.Mix(padCutoff: 2200f, leadCutoff: 3600f, Peak);
    }

    /// <summary>
    /// Song.Drum has no case for Timpani and plays it as the default, so a kind added here without
    /// its own case would also sound as a timpani.
    /// </summary>
    private enum Drum
    {
        Kick,
        Snare,
        HiHat,
        Crash,
        Timpani,
    }

    /// <summary>A loop being written: separate buffers for pads, bass, lead and drums, so each can be filtered alone.</summary>
    private sealed class Song
    {
        /// <summary>
        /// Seconds taken to close a sound to silence at its end, which avoids a click where it is
        /// cut off. It is a divisor, so it must stay above zero.
        /// </summary>
        private const float NoteEnd = 0.012f;
        private readonly float secondsPerBeat;
        /// <summary>
        /// Goes up by one per hit, so each noise burst gets its own seed, while every new Song
        /// starts from the same sequence.
        /// </summary>
        private uint drumSeed = 1;

        public Song(float beatsPerMinute, int bars)
        {
            secondsPerBeat = 60f / beatsPerMinute;
            float length = Seconds(bars * 4f);
            Pad = Synth.Buffer(length);
            Bass = Synth.Buffer(length);
            Lead = Synth.Buffer(length);
            Drums = Synth.Buffer(length);
        }

        public float[] Pad { get; }

        public float[] Bass { get; }

        public float[] Lead { get; }

        public float[] Drums { get; }

        /// <summary>
        /// Serves for positions as well as lengths, since beat 0 is the start of the buffers. At
        /// 120 beats a minute, 4 beats give 2 s.
        /// </summary>
        public float Seconds(float beats) => beats * secondsPerBeat;

        /// <summary>Adds a note that ends within its length: the envelope is closed over its last few milliseconds.</summary>
        public void Note(float[] part, float beat, float beats, int midi, Wave wave, float gain, Func<float, float> envelope)
        {
            float length = Seconds(beats);
            float f = Synth.Note(midi);
            // The ramp stays at 1 until 12 ms before the end and then falls to 0. For a note of
            // 0.25 s it is 0.5 at 0.244 s, whatever the envelope is doing.
            Synth.Tone(part, Seconds(beat), length, f, t => envelope(t) * MathF.Min(1f, (length - t) / NoteEnd), wave, gain);
        }

        /// <summary>
        /// Only the position follows the tempo; the lengths and decays below are in seconds, so a
        /// drum sounds the same in both loops.
        /// </summary>
        public void Drum(float beat, Drum drum, float gain)
        {
            float at = Seconds(beat);
            uint seed = drumSeed++;
            switch (drum)
            {
                // The enum needs its outer class name here, because inside Song the plain name
                // Drum means this method.
                case Music.Drum.Kick:
                    // The pitch drops from 135 Hz towards 45 Hz and is near 78 Hz after 0.03 s.
                    // The noise added next is a short click that needs no closing ramp, as its
                    // decay is already below 0.01 at its end.
                    Synth.Tone(Drums, at, 0.3f, t => 45f + (90f * MathF.Exp(-t / 0.03f)), t => MathF.Exp(-t / 0.09f) * Close(t, 0.3f), Wave.Sine, gain);
                    Synth.Noise(Drums, at, 0.01f, t => MathF.Exp(-t / 0.002f), 5000f, 0f, seed, gain * 0.5f);
                    break;
                case Music.Drum.Snare:
                    Synth.Noise(Drums, at, 0.22f, t => MathF.Exp(-t / 0.05f) * Close(t, 0.22f), 5500f, 180f, seed, gain * 1.6f);
                    Synth.Tone(Drums, at, 0.1f, 190f, t => MathF.Exp(-t / 0.03f) * Close(t, 0.1f), Wave.Sine, gain * 0.5f);
                    break;
                case Music.Drum.HiHat:
                    Synth.Noise(Drums, at, 0.06f, t => MathF.Exp(-t / 0.015f) * Close(t, 0.06f), 14000f, 7000f, seed, gain * 1.4f);
                    break;
                case Music.Drum.Crash:
                    // At 1.6 s the decay is still near 0.03, so the closing ramp is what brings
                    // the tail to zero.
                    Synth.Noise(Drums, at, 1.6f, t => MathF.Exp(-t / 0.45f) * Close(t, 1.6f), 12000f, 3000f, seed, gain * 1.2f);
                    break;
                default:
                    Synth.Tone(Drums, at, 0.6f, t => 70f + (25f * MathF.Exp(-t / 0.05f)), t => MathF.Exp(-t / 0.22f) * Close(t, 0.6f), Wave.Sine, gain);
                    Synth.Noise(Drums, at, 0.05f, t => MathF.Exp(-t / 0.01f), 1200f, 0f, seed, gain * 0.4f);
                    break;
            }
        }

        public float[] Mix(float padCutoff, float leadCutoff, float peak)
        {
            Synth.LowPass(Pad, padCutoff);
            Synth.LowPass(Lead, leadCutoff);
            Synth.LowPass(Bass, 1200f);
            // The buffers were all made from one length, so the pad's length serves for all four.
            // The drums are summed unfiltered.
            var mix = new float[Pad.Length];
            for (int i = 0; i < mix.Length; i++)
            {
                mix[i] = Pad[i] + Bass[i] + Lead[i] + Drums[i];
            }

            // Fading comes first so that the peak is measured on the faded samples; scaling
            // afterwards leaves silent edges silent.
            Synth.FadeEdges(mix, 0.004f, 0.02f);
            Synth.Normalize(mix, peak);
            return mix;
        }

        /// <summary>
        /// The same ramp that Note applies, for drums. With a length of 0.06 it is 1 up to 0.048 s,
        /// 0.5 at 0.054 s and 0 at 0.06 s.
        /// </summary>
        private static float Close(float t, float length) => MathF.Min(1f, (length - t) / NoteEnd);
    }
}
