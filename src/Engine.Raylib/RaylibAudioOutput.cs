/*
 * Maps the audio model's voice ids to sounds and music streams on the device. TryOpen creates the
 * output; Start, Change and Stop then address a voice by its id, and Update has to run regularly
 * to keep streams fed. Each clip gets a ClipBank on first use, kept until Dispose, whose Owners
 * array tells which voice holds which sound. A plain voice that lost its sound to a newer one
 * stays listed until it is stopped, so the code checks the owner before touching a sound.
 */
using System.Runtime.InteropServices;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Plays the audio model's voices on the sound device. Each clip is decoded once; one-shots and restarts play
/// on aliases of it (up to <see cref="AliasesPerClip"/> overlapping; beyond that they give way in turn), looping
/// voices stream from the clip's in-memory WAVE file so that the loop has no gap.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int AliasesPerClip = 12;

    private readonly Dictionary<AudioClip, ClipBank> banks = [];
    private readonly Dictionary<int, Voice> voices = new(128);
    /// <summary>
    /// Stopped Voice objects, kept for reuse by Start.
    /// </summary>
    private readonly Stack<Voice> spare = new();
    private bool paused;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the default sound device; without one, writes a single warning to <paramref name="log"/> and returns null.</summary>
    public static RaylibAudioOutput? TryOpen(Log log)
    {
        // raylib and ALSA report a missing device in their own words; the game says it once, in its own log.
        AlsaErrors.Silence();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened: the game runs without sound.");
            return null;
        }

        return new RaylibAudioOutput();
    }

    public void Start(in AudioVoice voice)
    {
        // A clip without samples is never listed, so later Change and Stop calls for its id find
        // nothing and return.
        if (voice.Clip.Samples.Length == 0)
        {
            return;
        }

        var bank = BankOf(voice.Clip);
        var playing = spare.Count > 0 ? spare.Pop() : new Voice();
        playing.Bank = bank;
        playing.Loop = voice.Loop;
        if (voice.Loop)
        {
            playing.IsStream = true;
            fixed (byte* type = ".wav"u8)
            {
                // The stream keeps reading from the bank's file while it plays, so that memory
                // must outlive it. The type string is needed only during the call.
                playing.Stream = LoadMusicStreamFromMemory((sbyte*)type, bank.File, bank.FileSize);
            }

            // Looping is a field of the Music struct, which raylib takes by value, so it is set on
            // the stored copy that Update passes on.
            playing.Stream.Looping = true;
            SetMusicVolume(playing.Stream, voice.Volume);
            SetMusicPitch(playing.Stream, voice.Pitch);
            PlayMusicStream(playing.Stream);
            // Started and then paused at once, so that the resume in SetPaused can set it going.
            if (paused)
            {
                PauseMusicStream(playing.Stream);
            }
        }
        else
        {
            playing.IsStream = false;
            playing.Slot = bank.Rent(voice.Id);
            var sound = bank.Sounds[playing.Slot];
            // Set on each start, since a reused sound still carries the volume and pitch of its
            // last voice.
            SetSoundVolume(sound, voice.Volume);
            SetSoundPitch(sound, voice.Pitch);
            PlaySound(sound);
            if (paused)
            {
                PauseSound(sound);
            }
        }

        voices[voice.Id] = playing;
    }

    public void Change(in AudioVoice voice)
    {
        if (!voices.TryGetValue(voice.Id, out var playing))
        {
            return;
        }

        // A voice stays the stream or plain sound it started as. For a plain sound the flag is
        // only noted here, and Update acts on it.
        playing.Loop = voice.Loop;
        if (playing.IsStream)
        {
            playing.Stream.Looping = voice.Loop;
            SetMusicVolume(playing.Stream, voice.Volume);
            SetMusicPitch(playing.Stream, voice.Pitch);
        }
        else if (playing.Bank!.Owners[playing.Slot] == voice.Id)
        {
            SetSoundVolume(playing.Bank.Sounds[playing.Slot], voice.Volume);
            SetSoundPitch(playing.Bank.Sounds[playing.Slot], voice.Pitch);
        }
    }

    public void Stop(int voiceId)
    {
        if (!voices.Remove(voiceId, out var playing))
        {
            return;
        }

        if (playing.IsStream)
        {
            StopMusicStream(playing.Stream);
            UnloadMusicStream(playing.Stream);
        }
        else
        {
            // Does nothing if another voice has taken the slot since.
            playing.Bank!.Return(playing.Slot, voiceId);
        }

        playing.Bank = null;
        spare.Push(playing);
    }

    public void SetPaused(bool pause)
    {
        // Remembered so that voices started during the pause begin paused too.
        paused = pause;
        foreach (var (id, playing) in voices)
        {
            if (playing.IsStream)
            {
                if (pause)
                {
                    PauseMusicStream(playing.Stream);
                }
                else
                {
                    ResumeMusicStream(playing.Stream);
                }
            }
            else if (playing.Bank!.Owners[playing.Slot] == id)
            {
                if (pause)
                {
                    PauseSound(playing.Bank.Sounds[playing.Slot]);
                }
                else
                {
                    ResumeSound(playing.Bank.Sounds[playing.Slot]);
                }
            }
        }
    }

    /// <summary>
    /// Streams are refilled here and would run dry without regular calls. A paused sound counts as
    /// not playing, so the test of the paused flag keeps looping sounds from restarting during a
    /// pause.
    /// </summary>
    public void Update()
    {
        foreach (var (id, playing) in voices)
        {
            if (playing.IsStream)
            {
                UpdateMusicStream(playing.Stream);
            }
            else if (playing.Loop && !paused && playing.Bank!.Owners[playing.Slot] == id && !IsSoundPlaying(playing.Bank.Sounds[playing.Slot]))
            {
                // Looping was switched on after the voice started as a plain sound: start it over.
                PlaySound(playing.Bank.Sounds[playing.Slot]);
            }
        }
    }

    public void Dispose()
    {
        // Stop removes from the dictionary, hence the copy of the keys. All voices end before the
        // banks go, because streams read the banks' memory, and the device closes last.
        foreach (int id in voices.Keys.ToArray())
        {
            Stop(id);
        }

        foreach (var bank in banks.Values)
        {
            bank.Dispose();
        }

        banks.Clear();
        CloseAudioDevice();
    }

    private ClipBank BankOf(AudioClip clip)
    {
        if (!banks.TryGetValue(clip, out var bank))
        {
            bank = new ClipBank(clip);
            banks.Add(clip, bank);
        }

        return bank;
    }

    /// <summary>
    /// IsStream decides which fields count: Stream when it is true, Slot when it is false. Bank is
    /// null while the object waits in the spare stack.
    /// </summary>
    private sealed class Voice
    {
        public ClipBank? Bank;
        public bool IsStream;
        public bool Loop;
        public int Slot;
        public Music Stream;
    }

    /// <summary>One clip on the device: its WAVE file, the decoded sound and the aliases that overlap it.</summary>
    private sealed class ClipBank : IDisposable
    {
        /// <summary>
        /// The slot to take over next once all are busy and no more aliases may be made.
        /// </summary>
        private int nextSteal;

        public ClipBank(AudioClip clip)
        {
            FileSize = WaveFile.SizeOf(clip);
            File = (byte*)NativeMemory.Alloc((nuint)FileSize);
            WaveFile.Write(clip, new Span<byte>(File, FileSize));
            // The wave points past the header into the same block that streams read, so the
            // samples are written out only once. With a single channel, the number of samples is
            // also the number of frames.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = File + WaveFile.HeaderSize,
            };
            // Slot 0 is the decoded sound itself and the later slots are its aliases. Owners runs
            // parallel to Sounds, and since 0 marks a free slot, voice ids must not be 0.
            Sounds = [LoadSoundFromWave(wave)];
            Owners = [0];
        }

        public byte* File { get; }

        public int FileSize { get; }

        public Sound[] Sounds { get; private set; }

        /// <summary>The voice each sound plays for; 0 when free.</summary>
        public int[] Owners { get; private set; }

        /// <summary>
        /// Takes a free slot, else adds an alias, else takes over a busy one in turn: with 12 busy,
        /// the next start gets slot 0, the one after it slot 1, and after slot 11 it is slot 0
        /// again. A sound that has played out still holds its slot until Return frees it.
        /// </summary>
        public int Rent(int voiceId)
        {
            int slot = Array.IndexOf(Owners, 0);
            if (slot < 0 && Sounds.Length < AliasesPerClip)
            {
                Sounds = [.. Sounds, LoadSoundAlias(Sounds[0])];
                Owners = [.. Owners, 0];
                slot = Sounds.Length - 1;
            }

            if (slot < 0)
            {
                slot = nextSteal;
                nextSteal = (nextSteal + 1) % Sounds.Length;
                StopSound(Sounds[slot]);
            }

            Owners[slot] = voiceId;
            return slot;
        }

        public void Return(int slot, int voiceId)
        {
            // A voice whose slot was taken over must not silence the new owner.
            if (Owners[slot] == voiceId)
            {
                StopSound(Sounds[slot]);
                Owners[slot] = 0;
            }
        }

        public void Dispose()
        {
            // Aliases share the sample data of slot 0, so they are unloaded before it.
            for (int i = Sounds.Length - 1; i >= 1; i--)
            {
                UnloadSoundAlias(Sounds[i]);
            }

            UnloadSound(Sounds[0]);
            NativeMemory.Free(File);
        }
    }
}
