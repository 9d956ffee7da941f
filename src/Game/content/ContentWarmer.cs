namespace FrontierSiege.Game.Content;

/// <summary>
/// Makes the process-wide content that the scenes use (sounds, textures, icons) ahead of need, on worker threads
/// from start-up, while the first scene loads and while the menu waits for the player: a scene then finds its
/// pieces made, waits for one a worker is making, or makes one the workers have not reached itself. The workers
/// touch nothing but the library's process-wide pieces, never a world or a material.
/// </summary>
public sealed class ContentWarmer
{
    /// <summary>Two workers: enough to stay ahead of a loading scene without crowding its main thread.</summary>
    public const int Workers = 2;

    private readonly IReadOnlyList<Action> steps;
    private int next = -1;

    private ContentWarmer(IReadOnlyList<Action> steps)
    {
        this.steps = steps;
        Done = Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(Work)));
    }

    /// <summary>Ends when every piece is made (or failed, for the scene that asks for it to see).</summary>
    public Task Done { get; }

    /// <summary>Starts making <paramref name="content"/>'s process-wide pieces on <see cref="Workers"/> worker threads.</summary>
    public static ContentWarmer Start(ContentLibrary content) => new(content.ProcessWideSteps());

    private void Work()
    {
        for (int step = Interlocked.Increment(ref next); step < steps.Count; step = Interlocked.Increment(ref next))
        {
            try
            {
                steps[step]();
            }
            catch (Exception)
            {
                // A piece that fails here fails again in the scene that asks for it, on the main thread, where
                // the failure is reported (the library keeps a failed build's error); the workers go on.
            }
        }
    }
}
