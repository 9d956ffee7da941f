using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Audio;

/// <summary>
/// Plays clips on its object: its own clip (with <see cref="Play"/>, optionally looping) and any number of
/// overlapping one-shots. Volume, pitch, loop and mute may change while it plays and take effect at once.
/// Disabling or destroying the source silences it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip;

    /// <summary>Loudness, 0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Playback speed: 1 as recorded, 2 an octave up and twice as short (held between 0.05 and 4).</summary>
    public float Pitch = 1f;

    /// <summary>The clip starts over when it ends, until stopped or until this is cleared.</summary>
    public bool Loop;

    /// <summary>This source plays music: <see cref="AudioSystem.MusicVolume"/> scales it instead of the effects volume.</summary>
    public bool Music;

    /// <summary>Plays on at volume 0: the source still counts as playing.</summary>
    public bool Mute;

    /// <summary>Plays <see cref="Clip"/> each time the source is enabled (also when its object is created active).</summary>
    public bool PlayOnCreate = true;

    /// <summary>
    /// True while the clip or any one-shot of this source still sounds: until its length divided by the pitch
    /// has passed in real time (not counting a global pause), forever while looping.
    /// </summary>
    public bool IsPlaying => MainVoiceId != 0 || OneShotCount > 0;

    /// <summary>Seconds into the clip that <see cref="Play"/> started; 0 when it is not playing.</summary>
    public float PlaybackTime => MainVoiceId == 0 ? 0f : (float)AudioSystem.Of(World).PositionOf(MainVoiceId);

    internal int MainVoiceId { get; set; }

    internal int OneShotCount { get; set; }

    /// <summary>Plays <see cref="Clip"/> from the start, cutting off this source's clip if it was playing. Ignored while disabled.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        var audio = AudioSystem.Of(World);
        audio.StopVoices(this, oneShotsToo: false);
        audio.StartVoice(this, Clip, 1f, 1f, oneShot: false);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever this source is playing, at the source's volume times
    /// <paramref name="volumeScale"/>. Ignored while disabled.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        AudioSystem.Of(World).StartVoice(this, clip, volumeScale, 1f, oneShot: true);
    }

    /// <summary>Silences the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (IsPlaying)
        {
            AudioSystem.Of(World).StopVoices(this, oneShotsToo: true);
        }
    }

    protected override void OnEnabled()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();
}
