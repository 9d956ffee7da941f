/*
 * Checks LegacyAnimation, which plays named clips that move and turn the transform of its own
 * object. Holder() supplies a world and an object with a 0.5 s "Draw" and a 0.75 s "Holster" clip,
 * and Run() advances it in steps of 1/60 s. Tests start a clip, run part or all of its length, and
 * read the playing state or the transform.
 */
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    private const double Frame = 1.0 / 60.0;

    private static readonly Vector3 Lowered = new(0f, -0.3f, 0f);
    private static readonly Vector3 Tilted = new(60f, 0f, 0f);

    private static (World World, LegacyAnimation Clips) Holder()
    {
        var world = new World();
        var holder = world.CreateObject("holder");
        // A rest position away from zero exposes a clip that writes its offset as an absolute
        // position.
        holder.Transform.LocalPosition = new Vector3(0.2f, 1.4f, 0.5f);
        var clips = holder.AddComponent<LegacyAnimation>();
        clips.AddClip("Draw", 0.5f, ClipMotion.Raise(Lowered, Tilted));
        clips.AddClip("Holster", 0.75f, ClipMotion.Lower(Lowered, Tilted));
        return (world, clips);
    }

    private static void Run(World world, float seconds)
    {
        // Rounding keeps a product just under a whole number from losing a frame. Halves go to the
        // even number, so 0.375 s is 22.5 and runs 22 frames.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            world.RunFrame(Frame);
        }
    }

    [Fact]
    public void Clips_report_their_lengths_and_unknown_names_give_null()
    {
        var (_, clips) = Holder();

        Assert.Equal(0.5f, clips["Draw"]!.Length);
        Assert.Equal(0.75f, clips["Holster"]!.Length);
        Assert.Null(clips["Reload"]);
        Assert.False(clips.Play("Reload"));
    }

    [Fact]
    public void A_played_clip_plays_for_its_length_then_stops()
    {
        var (world, clips) = Holder();

        Assert.True(clips.Play("Holster"));
        Assert.True(clips.IsPlaying("Holster"));
        Assert.False(clips.IsPlaying("Draw"));
        // Holster lasts 45 frames. These 42 leave it playing, and the 6 below carry it past the
        // end.
        Run(world, 0.7f);
        Assert.True(clips.IsPlaying("Holster"));
        Run(world, 0.1f);
        Assert.False(clips.IsPlaying("Holster"));
        Assert.False(clips.IsPlayingAny);
    }

    [Fact]
    public void Playing_another_clip_or_stopping_ends_the_current_one()
    {
        var (world, clips) = Holder();
        clips.Play("Holster");
        Run(world, 0.2f);

        // Play replaces the running clip at once, before another frame.
        clips.Play("Draw");
        Assert.False(clips.IsPlaying("Holster"));
        Assert.True(clips.IsPlaying("Draw"));

        clips.Stop();
        Assert.False(clips.IsPlayingAny);
    }

    [Fact]
    public void Holster_lowers_the_weapon_and_draw_brings_it_back_to_rest()
    {
        var (world, clips) = Holder();
        var rest = clips.Transform.LocalPosition;

        clips.Play("Holster");
        Run(world, 0.375f);
        // About halfway through, the drop is half of 0.3. The tolerance covers the run being 22
        // frames of 45 and not exactly half.
        Assert.Equal(rest.Y - 0.15f, clips.Transform.LocalPosition.Y, 0.01f);
        // Thirty more frames pass the clip's end, and the lowered pose must remain after it has
        // stopped.
        Run(world, 0.5f);
        Assert.Equal(rest + Lowered, clips.Transform.LocalPosition);
        Assert.Equal(60f, clips.Transform.LocalEulerAngles.X, 0.01f);

        clips.Play("Draw");
        Run(world, 0.6f);
        Assert.Equal(rest, clips.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, clips.Transform.LocalRotation);
    }

    [Fact]
    public void Clips_stand_still_at_time_scale_zero()
    {
        var (world, clips) = Holder();
        // Clips follow scaled time, so 120 frames at scale zero leave the clip playing at time 0.
        world.Time.TimeScale = 0f;

        clips.Play("Draw");
        Run(world, 2f);

        Assert.True(clips.IsPlaying("Draw"));
        Assert.Equal(0f, clips["Draw"]!.Time);
    }

    [Fact]
    public void Template_copies_get_their_own_clips()
    {
        var world = new World();
        var template = world.CreateTemplate("weapons");
        template.AddComponent<LegacyAnimation>().AddClip("Draw", 0.5f);
        var first = world.Spawn(template).GetComponent<LegacyAnimation>()!;
        var second = world.Spawn(template).GetComponent<LegacyAnimation>()!;

        first.Play("Draw");
        Run(world, 0.25f);

        // Playing the first copy must not advance the second, which would happen if both shared
        // the template's clip object.
        Assert.Equal(0.5f, second["Draw"]!.Length);
        Assert.Equal(0f, second["Draw"]!.Time);
        Assert.NotSame(first["Draw"], second["Draw"]);
    }
}
