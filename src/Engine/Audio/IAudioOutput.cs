namespace FrontierSiege.Engine.Audio;

/// <summary>
/// One sound being played, as an audio output sees it. <see cref="Volume"/> already includes the source's
/// volume, the one-shot's scale, mute and the master volume (0 to 1); <see cref="Pitch"/> is the playback speed.
/// </summary>
public readonly record struct AudioVoice(int Id, AudioClip Clip, float Volume, float Pitch, bool Loop);

/// <summary>
/// Where the audio model sends its voices: the window backend's sound device. The model decides when a voice
/// ends by its own clock, so an output needs no timing of its own; it may be told to stop a voice that has
/// already fallen silent.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="voice"/> from the beginning of its clip.</summary>
    void Start(in AudioVoice voice);

    /// <summary>The volume, pitch or looping of a playing voice changed.</summary>
    void Change(in AudioVoice voice);

    /// <summary>Ends a voice; its id is not used again.</summary>
    void Stop(int voiceId);

    /// <summary>Holds (true) or resumes (false) every voice where it is.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once per frame after the model has updated its voices.</summary>
    void Update();
}
