/*
 * Checks that content can be made away from the game's own thread and is shared by separate
 * ContentLibrary instances. One test runs the process-wide steps on a plain thread and then looks
 * at the textures through the library. The other lets several tasks ask for pieces while a
 * ContentWarmer is running, and compares what they got by reference.
 */
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class ContentWarmerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public void Every_step_makes_its_piece_on_a_thread_that_runs_no_world()
    {
        var content = new ContentLibrary();
        var failures = new List<Exception>();
        // An exception that escapes a plain thread ends the process, so each one is caught and
        // kept. Catching inside the loop also lets the remaining steps run, so one run reports
        // each failing step.
        var thread = new Thread(() =>
        {
            foreach (var step in content.ProcessWideSteps())
            {
                try
                {
                    step();
                }
                catch (Exception exception)
                {
                    failures.Add(exception);
                }
            }
        });
        thread.Start();

        // The list of failures has no lock; it may be read only after Join has returned true.
        Assert.True(thread.Join(Patience), "The steps did not end.");
        Assert.Empty(failures);
        var painted = Enumerable.Range(0, ContentLibrary.Characters.Count).SelectMany(content.CharacterSkins)
            .Concat(content.EnemySkins())
            .Concat(Enum.GetValues<WeaponKind>().Select(content.WeaponIcon))
            .Concat(Enum.GetValues<GroundKind>().Select(content.GroundTexture));
        Assert.All(painted, texture => Assert.True(texture.IsPainted, texture.Name));
    }

    [Fact]
    public async Task Pieces_asked_for_on_several_threads_while_the_warmer_runs_are_made_once_and_shared()
    {
        // The warmer and the askers each have a library of their own, so pieces can only be the
        // same objects if they are held outside the instances.
        var warmer = ContentWarmer.Start(new ContentLibrary());
        var askers = Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
        {
            var content = new ContentLibrary();
            return (
                Sounds: Enum.GetValues<SoundId>().Select(content.Sounds.Get).ToArray(),
                Icons: Enum.GetValues<WeaponKind>().Select(kind => content.WeaponIcon(kind)).ToArray(),
                Skins: content.EnemySkins().ToArray());
        })).ToArray();

        // WaitAsync throws a TimeoutException once the patience runs out, so a deadlock between
        // makers fails the test instead of hanging it.
        var made = await Task.WhenAll(askers).WaitAsync(Patience);
        await warmer.Done.WaitAsync(Patience);
        var first = made[0];
        foreach (var other in made.Skip(1))
        {
            // Comparing by reference makes a second piece with equal content fail.
            Assert.Equal(first.Sounds, other.Sounds, ReferenceEqualityComparer.Instance);
            Assert.Equal<Texture2D>(first.Icons, other.Icons, ReferenceEqualityComparer.Instance);
            Assert.Equal<Texture2D>(first.Skins, other.Skins, ReferenceEqualityComparer.Instance);
        }

        Assert.All(first.Icons, icon => Assert.True(icon.IsPainted, icon.Name));
    }
}
