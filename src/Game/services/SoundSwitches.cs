using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Services;

/// <summary>The sound and music switches: each stores the choice ("audio", "music": 1 off, 0 on) and mutes or unmutes its source.</summary>
public sealed class SoundHanadler : Component
{
    public void Action_BGMusic(int value)
    {
        Store.SetInt(SavedProgress.Music, value);
        BgMusicOnOff.Action_BG(value);
    }

    public void Action_AudioFx(int value)
    {
        Store.SetInt(SavedProgress.Audio, value);
        AudioOnOff.Action_Audio(value);
    }
}

/// <summary>The scene's effects source, muted while "audio" is not 0.</summary>
public sealed class AudioOnOff : Component
{
    /// <summary>The effects source of the switch that ran last.</summary>
    public static AudioSource? onoff
    {
        get => PerWorld.State<SoundSources>().Effects;
        set => PerWorld.State<SoundSources>().Effects = value;
    }

    /// <summary>1 mutes, 0 unmutes; other values are ignored.</summary>
    public static void Action_Audio(int value) => SetMute(onoff, value);

    internal static void SetMute(AudioSource? source, int value)
    {
        if (source is not null && value is 0 or 1)
        {
            source.Mute = value == 1;
        }
    }

    protected override void OnFirstRun()
    {
        onoff = GetComponent<AudioSource>();
        if (Store.GetInt(SavedProgress.Audio) != 0)
        {
            Action_Audio(1);
        }
    }
}

/// <summary>The scene's music source, muted while "music" is not 0.</summary>
public sealed class BgMusicOnOff : Component
{
    /// <summary>The music source of the switch that ran last.</summary>
    public static AudioSource? onoff
    {
        get => PerWorld.State<SoundSources>().Music;
        set => PerWorld.State<SoundSources>().Music = value;
    }

    /// <summary>1 mutes, 0 unmutes; other values are ignored.</summary>
    public static void Action_BG(int value) => AudioOnOff.SetMute(onoff, value);

    protected override void OnFirstRun()
    {
        onoff = GetComponent<AudioSource>();
        if (Store.GetInt(SavedProgress.Music) != 0)
        {
            Action_BG(1);
        }
    }
}

/// <summary>The world's effects and music sources that the sound switches mute.</summary>
internal sealed class SoundSources
{
    public AudioSource? Effects;
    public AudioSource? Music;
}
