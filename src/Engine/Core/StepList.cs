namespace FrontierSiege.Engine.Core;

/// <summary>The kinds of per-frame steps a component can take; a component is listed only for those it overrides.</summary>
internal enum StepKind
{
    Physics = 0,
    Frame = 1,
    Late = 2,
    Overlay = 3,
}

/// <summary>Numbers the passes of a world's step lists, so that a component can tell the pass it came back in.</summary>
internal sealed class StepPasses
{
    /// <summary>The number of the pass that started last, whichever list it is of.</summary>
    public long Latest { get; private set; }

    public long Start() => ++Latest;
}

/// <summary>
/// The components that take one kind of step, in the order they started running. Removal leaves a hole, so that
/// components may enable, disable and destroy others while a pass runs; holes are closed between passes once
/// there are many (see <see cref="ManyHoles"/>). A component that resumes its steps during a pass (see
/// <see cref="Component.ResumeSteps"/>) waits for the next.
/// </summary>
internal sealed class StepList(StepKind kind, StepPasses numbering)
{
    /// <summary>How many components apart the stages of <see cref="PrefetchAhead"/> are.</summary>
    private const int PrefetchStage = 3;

    private readonly List<Component?> items = [];
    private int holes;
    private int passes;

    public int Count => items.Count - holes;

    public void Add(Component component)
    {
        if (component.StepSlots[(int)kind] >= 0)
        {
            return;
        }

        component.StepSlots[(int)kind] = items.Count;
        items.Add(component);
    }

    public void Remove(Component component)
    {
        int slot = component.StepSlots[(int)kind];
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        component.StepSlots[(int)kind] = -1;
        holes++;

        // A list whose step does not come (physics at time scale 0) still closes its holes, once they are many.
        if (passes == 0 && ManyHoles)
        {
            Compact();
        }
    }

    /// <summary>Calls <paramref name="step"/> on every running component whose first run is done.</summary>
    public void Run(Action<Component> step, Log log)
    {
        passes++;
        long pass = numbering.Start();
        try
        {
            // Components added during the pass are reached too; their first run gates them.
            for (int i = 0; i < items.Count; i++)
            {
                PrefetchAhead(i);

                var component = items[i];
                if (component is null || !component.FirstRunDone || !component.Running || component.ResumedInPass == pass)
                {
                    continue;
                }

                try
                {
                    step(component);
                }
                catch (Exception exception)
                {
                    log.Error($"{component.GetType().Name} on '{component.SceneObject.Name}' failed in its {kind} step: {exception}");
                }
            }
        }
        finally
        {
            passes--;
        }

        if (passes == 0 && ManyHoles)
        {
            Compact();
        }
    }

    /// <summary>
    /// Asks into the cache what the steps after item <paramref name="index"/> reach first, in stages: a component
    /// far ahead, the object of one asked for earlier, and the placement of one whose object was asked for
    /// earlier still; each stage reads only what an earlier one has brought in.
    /// </summary>
    private void PrefetchAhead(int index)
    {
        int count = items.Count;
        if (index + (3 * PrefetchStage) < count)
        {
            CachePrefetch.Object(items[index + (3 * PrefetchStage)]);
        }

        if (index + (2 * PrefetchStage) < count && items[index + (2 * PrefetchStage)] is { } nearer)
        {
            CachePrefetch.Object(nearer.SceneObject);
        }

        if (index + PrefetchStage < count && items[index + PrefetchStage] is { } next)
        {
            CachePrefetch.Object(next.SceneObject.Transform);
        }
    }

    /// <summary>
    /// Closing holes renumbers every component after the first of them, a load from memory each: with components
    /// leaving and coming back every frame, the list closes them once they are a quarter of it, and a pass steps
    /// over the others.
    /// </summary>
    private bool ManyHoles => holes > items.Count / 4;

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var component = items[read];
            if (component is null)
            {
                continue;
            }

            component.StepSlots[(int)kind] = write;
            items[write++] = component;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}
