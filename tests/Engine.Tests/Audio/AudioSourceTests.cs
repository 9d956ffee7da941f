/*
 * Checks how AudioSource and the world's AudioSystem start, time, pause and end voices, without
 * real sound. Setup() gives a world with one silent source, Clip() makes zero-filled samples of a
 * chosen length, and time moves in frames of 0.1 s. Durations are measured by counting frames
 * until IsPlaying turns false. RecordingOutput stands in for the audio device and lists the calls
 * it receives, so volumes, pitch and voice ends can be compared.
 */
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const double Frame = 0.1;

    /// <summary>
    /// The expected count is length / pitch / 0.1, rounded up. For 0.5 s at pitch 2 that is 0.25 s,
    /// or 3 frames, and a clip shorter than a frame still takes one.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.0, 5)]
    [InlineData(0.5, 2.0, 3)]
    [InlineData(1.0, 0.5, 20)]
    [InlineData(0.05, 1.0, 1)]
    public void A_played_clip_sounds_for_its_length_divided_by_the_pitch(double seconds, float pitch, int expectedFrames)
    {
        var (world, source) = Setup();
        source.Pitch = pitch;
        source.Clip = Clip(seconds);

        source.Play();
        // The first frame after Play does not advance the voice, so it is run before counting
        // starts.
        world.RunFrame(Frame);

        Assert.Equal(expectedFrames, FramesUntilSilent(world, source));
    }

    [Fact]
    public void Time_scale_zero_does_not_hold_sounds_back()
    {
        var (world, source) = Setup();
        // Voices run on unscaled time, so the count is the same 5 frames as at normal speed.
        world.Time.TimeScale = 0f;
        source.Clip = Clip(0.5);

        source.Play();
        world.RunFrame(Frame);

        Assert.Equal(5, FramesUntilSilent(world, source));
    }

    [Fact]
    public void A_looping_clip_plays_on_until_looping_is_switched_off_and_then_ends_with_its_cycle()
    {
        var (world, source) = Setup();
        source.Clip = Clip(0.5);
        source.Loop = true;
        source.Play();

        // 23 frames advance the voice by 2.2 s, which is four cycles of 0.5 s plus 0.2 s.
        RunFrames(world, 23);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0.1f, 0.3f);

        // The current cycle still has 0.3 s to go, hence 3 more frames.
        source.Loop = false;
        Assert.Equal(3, FramesUntilSilent(world, source));
    }

    [Fact]
    public void The_global_pause_holds_every_voice_where_it_is()
    {
        var (world, source) = Setup();
        var output = new RecordingOutput();
        var audio = AudioSystem.Of(world);
        audio.Output = output;
        source.Clip = Clip(0.5);
        source.Play();
        RunFrames(world, 3);

        audio.Paused = true;
        // Fifty frames would outlast the clip many times over. The voice stays at 0.2 s, still
        // counts as playing, and has 3 frames left after the pause.
        RunFrames(world, 50);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.PlaybackTime, 3);

        audio.Paused = false;
        Assert.Equal(3, FramesUntilSilent(world, source));
        Assert.Equal(["pause", "resume"], output.Pauses);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_each_other_and_stop_ends_them_all()
    {
        var (world, source) = Setup();
        var audio = AudioSystem.Of(world);
        source.Clip = Clip(1.0);
        source.Play();
        source.PlayOneShot(Clip(0.3));
        source.PlayOneShot(Clip(0.3), 0.5f);
        // The clip and both one-shots each have a voice of their own, as PlayOneShot does not
        // replace what is sounding.
        Assert.Equal(3, audio.VoiceCount);

        // Restarting the clip leaves the one-shots sounding.
        source.Play();
        Assert.Equal(3, audio.VoiceCount);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void A_one_shot_alone_keeps_the_source_playing_for_its_own_length()
    {
        var (world, source) = Setup();
        source.PlayOneShot(Clip(0.3));
        // The source has no Clip here, so IsPlaying must take one-shots into account.
        world.RunFrame(Frame);

        Assert.Equal(3, FramesUntilSilent(world, source));
    }

    [Fact]
    public void The_output_hears_effective_volume_changes_and_the_end_of_each_voice()
    {
        var (world, source) = Setup();
        var output = new RecordingOutput();
        var audio = AudioSystem.Of(world);
        audio.Output = output;
        audio.MasterVolume = 0.5f;
        source.Volume = 0.8f;
        source.Clip = Clip(0.2);

        source.PlayOneShot(Clip(0.1), 0.5f);
        source.Play();
        // Effective volume is master times source times one-shot scale: 0.5 * 0.8 * 0.5 = 0.2, and
        // 0.5 * 0.8 = 0.4 for the clip. Both starts reach the output before any frame has run.
        Assert.Equal([0.2f, 0.4f], output.Started.Select(v => v.Volume));

        source.Mute = true;
        // The output learns of the mute during the frame, with one change per voice. Muted voices
        // keep running, so they end on time.
        world.RunFrame(Frame);
        Assert.All(output.Changed, v => Assert.Equal(0f, v.Volume));
        Assert.Equal(2, output.Changed.Count);
        Assert.True(source.IsPlaying);

        RunFrames(world, 2);
        // Ids are sorted because the shorter one-shot need not end in the order the voices
        // started.
        Assert.Equal(output.Started.Select(v => v.Id).Order(), output.Stopped.Order());
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it()
    {
        var (world, source) = Setup();
        source.Clip = Clip(5.0);
        source.Loop = true;
        source.Play();

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Play on a disabled source has no effect, so the source must be enabled again before the
        // next start.
        source.Play();
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        world.DestroyNow(source.SceneObject);
        Assert.Equal(0, AudioSystem.Of(world).VoiceCount);
    }

    [Fact]
    public void Play_on_create_starts_the_clip_when_the_object_is_created()
    {
        var world = new World();
        var clip = Clip(1.0);
        // The clip is set in the callback so that it is there when the source starts itself.
        // PlayOnCreate is left at its default, which is on.
        var source = world.CreateObject("music").AddComponent<AudioSource>(s => s.Clip = clip);

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void An_output_attached_later_starts_the_voices_already_playing()
    {
        var (world, source) = Setup();
        source.Clip = Clip(1.0);
        source.Loop = true;
        source.Play();

        var output = new RecordingOutput();
        // Assigning the output passes it a Start for the looping voice at once, without waiting
        // for a frame.
        AudioSystem.Of(world).Output = output;

        var voice = Assert.Single(output.Started);
        Assert.True(voice.Loop);
        Assert.Same(source.Clip, voice.Clip);
    }

    /// <summary>
    /// Zero and negative pitches rise to the minimum, 10 drops to the maximum, and NaN, which
    /// cannot be clamped by comparison, becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, AudioSystem.MinPitch)]
    [InlineData(-1f, AudioSystem.MinPitch)]
    [InlineData(10f, AudioSystem.MaxPitch)]
    [InlineData(float.NaN, 1f)]
    public void Pitch_outside_the_playable_range_is_held_inside_it(float pitch, float played)
    {
        var (_, source) = Setup();
        var output = new RecordingOutput();
        AudioSystem.Of(source.World).Output = output;
        source.Pitch = pitch;
        source.Clip = Clip(1.0);

        source.Play();

        Assert.Equal(played, Assert.Single(output.Started).Pitch);
    }

    private static (World World, AudioSource Source) Setup()
    {
        var world = new World();
        // Automatic start is off so that the tests decide when a voice begins.
        var source = world.CreateObject("speaker").AddComponent<AudioSource>(s => s.PlayOnCreate = false);
        world.RunFrame(Frame);
        return (world, source);
    }

    /// <summary>
    /// At 1000 samples a second, 0.05 s is 50 samples. Rounding keeps an inexact product from
    /// losing one.
    /// </summary>
    private static AudioClip Clip(double seconds) => new("tone", 1000, new float[(int)Math.Round(seconds * 1000)]);

    private static void RunFrames(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Counts from 1, so a source that is already silent also gives 1. A source that never stops
    /// gives -1 after 1000 frames instead of hanging the test.
    /// </summary>
    private static int FramesUntilSilent(World world, AudioSource source)
    {
        for (int frames = 1; frames <= 1000; frames++)
        {
            world.RunFrame(Frame);
            if (!source.IsPlaying)
            {
                return frames;
            }
        }

        return -1;
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<AudioVoice> Started { get; } = [];

        public List<AudioVoice> Changed { get; } = [];

        public List<int> Stopped { get; } = [];

        public List<string> Pauses { get; } = [];

        public void Start(in AudioVoice voice) => Started.Add(voice);

        public void Change(in AudioVoice voice) => Changed.Add(voice);

        public void Stop(int voiceId) => Stopped.Add(voiceId);

        public void SetPaused(bool paused)
        {
            // A resume is recorded only after an earlier pause, so a SetPaused(false) that comes
            // before any pause leaves no entry.
            if (paused || Pauses.Count > 0)
            {
                Pauses.Add(paused ? "pause" : "resume");
            }
        }

        public void Update()
        {
        }
    }
}
