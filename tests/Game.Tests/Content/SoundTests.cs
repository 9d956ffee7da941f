/*
 * Checks the game's sounds by measuring their samples: length, loudness, pitch, loop seams and
 * repeatability. The tests read clips from one static ContentLibrary, through Clip when a table
 * row names the sound and by SoundId or WeaponKind otherwise. Rms and Crossings reduce a clip to
 * one number for loudness or pitch, so clips can be compared with each other without stored
 * reference audio. The repeatability test builds a second library, because comparing the shared
 * one with itself would prove nothing.
 */
using FrontierSiege.Engine.Audio;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class SoundTests
{
    // One library for the whole class: the clips are made once, the music takes a moment.
    private static readonly ContentLibrary Content = new();

    /// <summary>
    /// Each row holds a name for Clip, then the shortest and longest length allowed in seconds. A
    /// name after "shot " must match WeaponModels.NameOf, and the others must be spelled exactly
    /// like a SoundId member.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { "shot rifle", 0.3f, 0.6f },
        { "shot smg", 0.15f, 0.4f },
        { "shot shotgun", 0.5f, 1f },
        { "shot sniper", 0.8f, 1.6f },
        { "shot launcher", 0.7f, 1.4f },
        { "shot gatling", 0.08f, 0.2f },
        { "MenuClick", 0.03f, 0.12f },
        { "CountdownBeep", 0.2f, 0.5f },
        { "Go", 0.5f, 1.2f },
        { "Reload", 0.8f, 1.6f },
        { "EmptyClick", 0.05f, 0.2f },
        { "Explosion", 1.5f, 3f },
        { "MissionFailed", 1.8f, 3.5f },
        { "GatlingSpinUp", 0.5f, 1.5f },
        { "GatlingSpinDown", 0.5f, 1.5f },
        { "Pickup", 0.2f, 0.6f },
        { "Impact", 0.08f, 0.3f },
        { "MenuMusic", 8f, 16.01f },
        { "BattleMusic", 8f, 16.01f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_audible_as_long_as_intended_and_peaks_at_most_0_9(string name, float minSeconds, float maxSeconds)
    {
        var clip = Clip(name);
        // Taken from absolute values, so a deep negative swing counts like a positive one.
        float peak = clip.Samples.Max(MathF.Abs);
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));

        Assert.Equal(SoundLibrary.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The small extra lets a clip scaled to 0.9 pass despite float rounding.
        Assert.InRange(peak, 0.5f, 0.9f + 1e-5f);
        // One loud spike would satisfy the peak check, so the average level is tested as well.
        Assert.True(rms > 0.02, $"{name}: RMS {rms:F4} is nearly silent");
    }

    [Theory]
    [InlineData(SoundId.MenuMusic)]
    [InlineData(SoundId.BattleMusic)]
    public void Music_loops_start_and_end_at_silence_so_the_seam_does_not_click(SoundId id)
    {
        var samples = Content.Sounds.Get(id).Samples;
        Assert.True(SoundLibrary.IsLoop(id));
        Assert.True(MathF.Abs(samples[0]) < 0.01f);
        Assert.True(MathF.Abs(samples[^1]) < 0.01f);
        // Two ends within 0.01 of zero can still lie almost 0.02 apart, as 0.009 and -0.009 do, so
        // the step across the seam has its own check.
        Assert.True(MathF.Abs(samples[^1] - samples[0]) < 0.01f);

        // Loud all through, not a short tune padded with silence.
        int second = SoundLibrary.SampleRate;
        // Steps through whole seconds; a remainder shorter than a second at the end is not
        // measured.
        for (int start = 0; start + second <= samples.Length; start += second)
        {
            double rms = Math.Sqrt(samples.Skip(start).Take(second).Average(s => (double)s * s));
            Assert.True(rms > 0.03, $"{id}: quiet at {start / second} s");
        }
    }

    [Theory]
    [InlineData(SoundId.MenuMusic)]
    [InlineData(SoundId.BattleMusic)]
    public void Music_is_mellow_rather_than_harsh(SoundId id)
    {
        // The sample-to-sample change measures the share of high frequencies: small for a mellow mix.
        var s = Content.Sounds.Get(id).Samples;
        double level = Math.Sqrt(s.Average(x => (double)x * x));
        // Dividing this by the level cancels the volume. For a pure sine the ratio is
        // 2·sin(π·f/rate), so 0.35 corresponds to a tone at about 1/18 of the sample rate.
        double edge = Math.Sqrt(s.Zip(s.Skip(1), (a, b) => (double)(b - a) * (b - a)).Average());
        Assert.True(edge / level < 0.35, $"{id}: high-frequency share {edge / level:F2}");
    }

    [Fact]
    public void Every_weapon_has_its_own_shot()
    {
        var shots = WeaponModels.All.Select(Content.Sounds.Shot).ToList();
        // Two shots count as the same when both their sample count and rounded RMS agree.
        Assert.Equal(shots.Count, shots.Select(c => (c.Samples.Length, Rms(c))).Distinct().Count());
        // The library must hand back the same clip object on a second request, and the rifle must
        // stay first in WeaponModels.All.
        Assert.Same(shots[0], Content.Sounds.Shot(WeaponKind.Rifle));
    }

    [Fact]
    public void Go_sounds_higher_and_longer_than_the_countdown_beep_and_mission_failed_falls()
    {
        var beep = Content.Sounds.Get(SoundId.CountdownBeep);
        var go = Content.Sounds.Get(SoundId.Go);
        Assert.True(go.Length > beep.Length * 1.5f);
        // Crossings counts per second, so Go's greater length does not raise its figure.
        Assert.True(Crossings(go.Samples) > Crossings(beep.Samples) * 1.5f);

        var failed = Content.Sounds.Get(SoundId.MissionFailed).Samples;
        int quarter = failed.Length / 4;
        // Compares the first quarter with the third, from 50 to 75 % of the clip; fewer crossings
        // later mean a falling pitch.
        Assert.True(Crossings(failed.Take(quarter).ToArray()) > Crossings(failed.Skip(quarter * 2).Take(quarter).ToArray()));
    }

    [Fact]
    public void Sounds_are_the_same_in_every_run()
    {
        var other = new ContentLibrary();
        Assert.Equal(Content.Sounds.Get(SoundId.Explosion).Samples, other.Sounds.Get(SoundId.Explosion).Samples);
        Assert.Equal(Content.Sounds.Shot(WeaponKind.Shotgun).Samples, other.Sounds.Shot(WeaponKind.Shotgun).Samples);
    }

    /// <summary>
    /// The range from 5 cuts off "shot ". Single and Enum.Parse both throw on an unknown name, so a
    /// misspelt row fails its test.
    /// </summary>
    private static AudioClip Clip(string name) => name.StartsWith("shot ", StringComparison.Ordinal)
        ? Content.Sounds.Shot(WeaponModels.All.Single(k => WeaponModels.NameOf(k) == name[5..]))
        : Content.Sounds.Get(Enum.Parse<SoundId>(name));

    /// <summary>
    /// Rounded to five decimals because the caller compares the values for equality.
    /// </summary>
    private static double Rms(AudioClip clip) => Math.Round(Math.Sqrt(clip.Samples.Average(s => (double)s * s)), 5);

    /// <summary>Zero crossings per second, a rough measure of pitch.</summary>
    private static float Crossings(float[] samples)
    {
        int count = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // Zero counts as positive: -0.1 to 0 is a crossing, 0 to 0.1 is not.
            if ((samples[i - 1] < 0f) != (samples[i] < 0f))
            {
                count++;
            }
        }

        // A plain tone crosses twice per cycle, so 440 Hz gives about 880. An empty array gives
        // NaN, which fails the comparisons above.
        return count / (samples.Length / (float)SoundLibrary.SampleRate);
    }
}
