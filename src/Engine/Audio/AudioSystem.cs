using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Audio;

/// <summary>
/// The world's audio: every playing voice, the global pause and the master volume. Voices advance in real time
/// (sounds keep playing at time scale 0, as a pause menu expects) by their pitch, and end when their clip has
/// run out unless they loop; <see cref="AudioSource.IsPlaying"/> follows that clock whether or not an
/// <see cref="Output"/> is attached, so a headless run behaves like a windowed one, only silent.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    /// <summary>Lowest and highest playback speed a voice is played at.</summary>
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    // Clip lengths and frame times are single precision; a voice this close to its end has ended.
    private const double EndTolerance = 1e-6;

    private readonly List<Voice> voices = new(64);
    private IAudioOutput? output;
    private int nextVoiceId = 1;
    private bool paused;
    private float masterVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    /// <summary>The world's audio system, created on first use.</summary>
    public static AudioSystem Of(World world) => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());

    /// <summary>
    /// The device voices are sent to; null plays nothing. Voices already playing when an output is attached
    /// start on it from the beginning.
    /// </summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            if (output == value)
            {
                return;
            }

            output = value;
            if (output is null)
            {
                return;
            }

            output.SetPaused(paused);
            for (int i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                output.Start(Describe(ref voice));
                voices[i] = voice;
            }
        }
    }

    /// <summary>Holds every voice where it is (their clocks stop too) until set back to false.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            paused = value;
            output?.SetPaused(value);
        }
    }

    /// <summary>Multiplies every voice's volume; 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>Multiplies the voices of music sources (<see cref="AudioSource.Music"/>); 0 to 1.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>Multiplies every other voice, one-shots without a source included; 0 to 1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>The number of voices playing now (paused ones included).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Plays a clip once on no source at <paramref name="volume"/> (0 to 1), as a detached effect would.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) =>
        StartVoice(null, clip, volume, pitch, oneShot: true);

    /// <summary>Ends every voice at once.</summary>
    public void StopAll()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            RemoveAt(i);
        }
    }

    internal int StartVoice(AudioSource? source, AudioClip clip, float volumeScale, float pitch, bool oneShot)
    {
        var voice = new Voice
        {
            Id = nextVoiceId++,
            Source = source,
            Clip = clip,
            VolumeScale = volumeScale,
            DetachedPitch = pitch,
            OneShot = oneShot,
            StartFrame = World.Time.FrameCount,
        };
        var described = Describe(ref voice);
        voices.Add(voice);
        if (source is not null)
        {
            if (oneShot)
            {
                source.OneShotCount++;
            }
            else
            {
                source.MainVoiceId = voice.Id;
            }
        }

        output?.Start(described);
        return voice.Id;
    }

    /// <summary>Ends the source's clip voice and, when asked, its one-shots.</summary>
    internal void StopVoices(AudioSource source, bool oneShotsToo)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (voice.Source == source && (oneShotsToo || !voice.OneShot))
            {
                RemoveAt(i);
            }
        }
    }

    internal double PositionOf(int voiceId)
    {
        foreach (var voice in voices)
        {
            if (voice.Id == voiceId)
            {
                return voice.Position;
            }
        }

        return 0;
    }

    protected override void OnFrame()
    {
        double elapsed = World.Time.UnscaledDeltaTime;
        int frame = World.Time.FrameCount;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (voice.Source is { IsDestroyed: true })
            {
                RemoveAt(i);
                continue;
            }

            bool changed = voice.SentVolume != EffectiveVolume(voice) || voice.SentPitch != EffectivePitch(voice) || voice.SentLoop != Loops(voice);
            if (changed)
            {
                var described = Describe(ref voice);
                output?.Change(described);
            }

            // A voice started during this frame has not sounded for any of its elapsed time yet.
            if (!paused && voice.StartFrame != frame)
            {
                voice.Position += elapsed * voice.SentPitch;
                double length = voice.Clip.Length;
                if (voice.Position >= length - EndTolerance)
                {
                    if (!voice.SentLoop || length <= 0)
                    {
                        voices[i] = voice;
                        RemoveAt(i);
                        continue;
                    }

                    voice.Position %= length;
                }
            }

            voices[i] = voice;
        }

        output?.Update();
    }

    private static bool Loops(in Voice voice) => !voice.OneShot && voice.Source is { Loop: true };

    private static float EffectivePitch(in Voice voice)
    {
        float pitch = voice.Source?.Pitch ?? voice.DetachedPitch;
        return float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
    }

    private float EffectiveVolume(in Voice voice)
    {
        if (voice.Source is { Mute: true })
        {
            return 0f;
        }

        float group = voice.Source is { Music: true } ? musicVolume : effectsVolume;
        float volume = (voice.Source?.Volume ?? 1f) * voice.VolumeScale * masterVolume * group;
        return float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
    }

    private AudioVoice Describe(ref Voice voice)
    {
        voice.SentVolume = EffectiveVolume(voice);
        voice.SentPitch = EffectivePitch(voice);
        voice.SentLoop = Loops(voice);
        return new AudioVoice(voice.Id, voice.Clip, voice.SentVolume, voice.SentPitch, voice.SentLoop);
    }

    private void RemoveAt(int index)
    {
        var voice = voices[index];
        int last = voices.Count - 1;
        voices[index] = voices[last];
        voices.RemoveAt(last);
        if (voice.Source is { } source)
        {
            if (voice.OneShot)
            {
                source.OneShotCount--;
            }
            else if (source.MainVoiceId == voice.Id)
            {
                source.MainVoiceId = 0;
            }
        }

        output?.Stop(voice.Id);
    }

    private struct Voice
    {
        public int Id;
        public AudioSource? Source;
        public AudioClip Clip;
        public float VolumeScale;
        public float DetachedPitch;
        public bool OneShot;
        public int StartFrame;
        public double Position;
        public float SentVolume;
        public float SentPitch;
        public bool SentLoop;
    }
}
