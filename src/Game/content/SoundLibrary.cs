using FrontierSiege.Engine.Audio;

namespace FrontierSiege.Game.Content;

/// <summary>The game's sounds other than the weapons' shots.</summary>
public enum SoundId
{
    MenuClick,
    CountdownBeep,
    Go,
    Reload,
    EmptyClick,
    Explosion,
    MissionFailed,
    GatlingSpinUp,
    GatlingSpinDown,
    Pickup,
    Impact,
    HitMarker,
    Kill,
    MenuMusic,
    BattleMusic,
}

/// <summary>
/// The synthesized sounds, mono at <see cref="SampleRate"/>, made on first request and shared. Effects peak at
/// 0.9 and music at 0.8; the two music clips are seamless loops.
/// </summary>
public sealed class SoundLibrary
{
    public const int SampleRate = Synth.Rate;

    private readonly ContentLibrary content;

    internal SoundLibrary(ContentLibrary content)
    {
        this.content = content;
    }

    /// <summary>One shot of a weapon.</summary>
    public AudioClip Shot(WeaponKind kind) =>
        content.Clip($"Shot/{kind}", () => new AudioClip($"Shot {WeaponModels.NameOf(kind)}", SampleRate, SoundEffects.Shot(kind)));

    public AudioClip Get(SoundId id) => content.Clip(Key(id), () => new AudioClip(id.ToString(), SampleRate, Make(id)));

    /// <summary>
    /// Puts <paramref name="id"/>'s clip on <paramref name="source"/>: at once when it is made already; otherwise
    /// it is made (or waited for, when the content warmer is making it) on a worker thread, which touches nothing
    /// else, and goes on the source on the main thread in the first frame after it is ready, where the source
    /// starts it if it plays on creation. For music, which the first frame of a scene should not wait for.
    /// </summary>
    public void PutWhenMade(AudioSource source, SoundId id)
    {
        if (content.HasClip(Key(id)))
        {
            source.Clip = Get(id);
            return;
        }

        var clip = Task.Run(() => Get(id));
        source.SceneObject.AddComponent<ClipDelivery>(d => d.Expect(source, clip));
    }

    /// <summary>Whether the clip is meant to be played as a loop.</summary>
    public static bool IsLoop(SoundId id) => id is SoundId.MenuMusic or SoundId.BattleMusic;

    private static string Key(SoundId id) => $"Sound/{id}";

    private static float[] Make(SoundId id) => id switch
    {
        SoundId.MenuClick => SoundEffects.MenuClick(),
        SoundId.CountdownBeep => SoundEffects.CountdownBeep(),
        SoundId.Go => SoundEffects.Go(),
        SoundId.Reload => SoundEffects.Reload(),
        SoundId.EmptyClick => SoundEffects.EmptyClick(),
        SoundId.Explosion => SoundEffects.Explosion(),
        SoundId.MissionFailed => SoundEffects.MissionFailed(),
        SoundId.GatlingSpinUp => SoundEffects.GatlingSpinUp(),
        SoundId.GatlingSpinDown => SoundEffects.GatlingSpinDown(),
        SoundId.Pickup => SoundEffects.Pickup(),
        SoundId.Impact => SoundEffects.Impact(),
        SoundId.HitMarker => SoundEffects.HitMarker(),
        SoundId.Kill => SoundEffects.Kill(),
        SoundId.MenuMusic => Music.MenuTheme(),
        SoundId.BattleMusic => Music.BattleLoop(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown sound."),
    };
}
