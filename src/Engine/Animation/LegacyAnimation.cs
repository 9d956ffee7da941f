using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Animation;

/// <summary>
/// A simple move a clip makes while it plays: from one offset of the target's rest position (metres, in its
/// parent's axes) and rest rotation (Euler degrees) to another, eased in and out over the clip's length.
/// </summary>
public readonly record struct ClipMotion(Vector3 FromOffset, Vector3 FromEuler, Vector3 ToOffset, Vector3 ToEuler)
{
    /// <summary>No motion: the clip only takes time.</summary>
    public static readonly ClipMotion None;

    /// <summary>True for <see cref="None"/>.</summary>
    public bool IsNone => this == None;

    /// <summary>From rest to lowered (a holster): ends <paramref name="offset"/> and <paramref name="euler"/> away from rest.</summary>
    public static ClipMotion Lower(Vector3 offset, Vector3 euler) => new(Vector3.Zero, Vector3.Zero, offset, euler);

    /// <summary>From lowered back to rest (a draw).</summary>
    public static ClipMotion Raise(Vector3 offset, Vector3 euler) => new(offset, euler, Vector3.Zero, Vector3.Zero);
}

/// <summary>A named clip of a <see cref="LegacyAnimation"/>: its length in seconds, speed and optional motion.</summary>
[Serializable]
public sealed class LegacyClip
{
    /// <summary>A clip of <paramref name="length"/> seconds (negative counts as 0).</summary>
    public LegacyClip(string name, float length, ClipMotion motion)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Motion = motion;
    }

    /// <summary>The name it is played by, such as "Draw".</summary>
    public string Name { get; }

    /// <summary>Seconds the clip lasts at speed 1.</summary>
    public float Length { get; }

    /// <summary>Playback rate: 2 plays the clip in half its length.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>What the clip moves while it plays; <see cref="ClipMotion.None"/> for nothing.</summary>
    public ClipMotion Motion { get; }

    /// <summary>Seconds played so far (0 before it plays, its length once finished).</summary>
    public float Time { get; internal set; }

    /// <summary>How far through the clip playback is, 0 to 1.</summary>
    public float NormalizedTime => Length > 0f ? Math.Clamp(Time / Length, 0f, 1f) : 1f;
}

/// <summary>
/// Named clips played one at a time on game time, such as a weapon holder's "Draw" and "Holster". A clip with a
/// motion moves <see cref="Target"/> (this object unless set) relative to the pose it had when a clip first
/// played; at the end the last pose stays and the clip stops playing. <see cref="Stop"/> leaves the pose where it is.
/// </summary>
public sealed class LegacyAnimation : Component
{
    // Not readonly: template copies write configuration fields, and they skip readonly ones.
#pragma warning disable IDE0044
    [EditorField]
    private List<LegacyClip> clips = [];
#pragma warning restore IDE0044

    [EditorField]
    private Transform? target;

    private LegacyClip? playing;
    private bool restCaptured;
    private Vector3 restPosition;
    private Quaternion restRotation;

    /// <summary>The placement that clip motions move; this object's when null.</summary>
    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>Every clip, in the order added.</summary>
    public IReadOnlyList<LegacyClip> Clips => clips;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlayingAny => playing is not null;

    /// <summary>The clip of this name, or null.</summary>
    public LegacyClip? this[string name]
    {
        get
        {
            foreach (var clip in clips)
            {
                if (clip.Name == name)
                {
                    return clip;
                }
            }

            return null;
        }
    }

    /// <summary>Adds a clip of <paramref name="seconds"/>, replacing one of the same name.</summary>
    public LegacyClip AddClip(string name, float seconds, ClipMotion motion = default)
    {
        var clip = new LegacyClip(name, seconds, motion);
        int existing = clips.FindIndex(c => c.Name == name);
        if (existing >= 0)
        {
            clips[existing] = clip;
        }
        else
        {
            clips.Add(clip);
        }

        return clip;
    }

    /// <summary>Plays the clip from its start, stopping any other; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var clip = this[name];
        if (clip is null)
        {
            return false;
        }

        playing = clip;
        clip.Time = 0f;
        Sample(clip);
        if (clip.Length <= 0f)
        {
            playing = null;
        }

        return true;
    }

    /// <summary>Stops the clip playing, if any; the pose stays where it is.</summary>
    public void Stop() => playing = null;

    /// <summary>True while the clip of this name plays.</summary>
    public bool IsPlaying(string name) => playing is not null && playing.Name == name;

    protected override void OnLateFrame()
    {
        var clip = playing;
        if (clip is null)
        {
            return;
        }

        clip.Time = MathF.Min(clip.Length, clip.Time + (Time.DeltaTime * clip.Speed));
        Sample(clip);
        if (clip.Time >= clip.Length)
        {
            playing = null;
        }
    }

    private void Sample(LegacyClip clip)
    {
        if (clip.Motion.IsNone)
        {
            return;
        }

        var moved = target ?? Transform;
        if (!restCaptured)
        {
            restPosition = moved.LocalPosition;
            restRotation = moved.LocalRotation;
            restCaptured = true;
        }

        float t = clip.NormalizedTime;
        float eased = t * t * (3f - (2f * t));
        var motion = clip.Motion;
        moved.LocalPosition = restPosition + Vector3.Lerp(motion.FromOffset, motion.ToOffset, eased);
        moved.LocalRotation = restRotation * Rotations.FromEuler(Vector3.Lerp(motion.FromEuler, motion.ToEuler, eased));
    }
}
