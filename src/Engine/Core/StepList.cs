namespace FrontierSiege.Engine.Core;

/// <summary>The kinds of per-frame steps a component can take; a component is listed only for those it overrides.</summary>
internal enum StepKind
{
    Physics = 0,
    Frame = 1,
    Late = 2,
    Overlay = 3,
}

/// <summary>
/// The components that take one kind of step, in the order they started running. Removal leaves a hole that is
/// closed after the current pass, so that components may enable, disable and destroy others while it runs.
/// </summary>
internal sealed class StepList(StepKind kind)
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
        if (passes == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls <paramref name="step"/> on every running component whose first run is done.</summary>
    public void Run(Action<Component> step, Log log)
    {
        passes++;
        try
        {
            // Components added during the pass are reached too; their first run gates them.
            for (int i = 0; i < items.Count; i++)
            {
                PrefetchAhead(i);

                var component = items[i];
                if (component is null || !component.FirstRunDone || !component.Running)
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

        if (passes == 0 && holes > 0)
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
