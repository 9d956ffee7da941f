/*
 * Moves components through their states by means of flags on the component itself (Created,
 * Running, FirstRunDone, IsDestroyed), and calls their lifecycle methods as those flags change.
 * Changes to an object's activity pass through RefreshActivity, which walks the object's tree and
 * hands each component to Activate or Deactivate; these also add it to or take it out of the step
 * lists. Activation queues a first run, which RunFirstRuns carries out later. Callbacks can
 * re-enter this class, so flags are set before the callback runs and checked again after it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// Runs the lifecycle of a world's components: created, enabled, first run, the step lists, disabled and
/// destroyed, and keeps the list of live objects.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Caches the reflection result per component type, so the lookup is not repeated on every
    /// activation; static, so it is shared by all worlds.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool[]> OverriddenSteps = new();

    private readonly World world;
    private readonly List<SceneObject?> objects = [];
    /// <summary>
    /// Maps each registered object to its index in the object list; the two must change together.
    /// </summary>
    private readonly Dictionary<SceneObject, int> objectSlots = [];
    private readonly List<Component> firstRuns = [];
    private readonly List<SceneObject> deferred = [];
    private readonly TagIndex tags = new();
    private readonly StepPasses passes = new();
    private long createdCount;
    /// <summary>
    /// Number of null entries in the object list. With 5 entries and 2 holes, LiveObjectCount is 3.
    /// </summary>
    private int objectHoles;
    private int deferDepth;

    public Lifecycle(World world)
    {
        this.world = world;
        // The order must match the array built in StepsOverriddenBy, because JoinSteps pairs the
        // two by index.
        Steps = [new StepList(StepKind.Physics, passes), new StepList(StepKind.Frame, passes), new StepList(StepKind.Late, passes), new StepList(StepKind.Overlay, passes)];
    }

    public StepList[] Steps { get; }

    public bool Deferring => deferDepth > 0;

    public int LiveObjectCount => objects.Count - objectHoles;

    /// <summary>The live objects in creation order; entries may be null until the end of the frame.</summary>
    public IReadOnlyList<SceneObject?> Objects => objects;

    /// <summary>The live objects with this tag in creation order, active or not; not to be changed.</summary>
    public List<SceneObject> Tagged(string tag) => tags.Tagged(tag);

    public void Register(SceneObject obj)
    {
        obj.CreationOrder = createdCount++;
        // The slot is the count before the add, which is the index the object is about to get.
        objectSlots[obj] = objects.Count;
        objects.Add(obj);
        tags.Add(obj);
        if (Deferring)
        {
            deferred.Add(obj);
        }
    }

    public void Retagged(SceneObject obj, string oldTag)
    {
        // An object that is not registered, such as a destroyed one, must not get back into the
        // tag index.
        if (objectSlots.ContainsKey(obj))
        {
            tags.Remove(obj, oldTag);
            tags.Add(obj);
        }
    }

    /// <summary>Holds back the lifecycle of new objects until the matching <see cref="EndDeferral"/>.</summary>
    public void BeginDeferral() => deferDepth++;

    public void EndDeferral()
    {
        // Deferrals nest: going from depth 2 to 1 only returns, and going from 1 to 0 starts the
        // held-back objects.
        if (--deferDepth > 0)
        {
            return;
        }

        // In creation order, so parents come before their children; activation may create more objects, and
        // those run at once because deferral has ended.
        var created = deferred.ToArray();
        deferred.Clear();
        foreach (var obj in created)
        {
            // Refreshing a parent already reaches its children, so a child's own turn here usually
            // finds its activity up to date and does nothing.
            RefreshActivity(obj);
        }
    }

    public void ComponentAdded(Component component)
    {
        var owner = component.SceneObject;
        if (owner.IsTemplate || Deferring || !owner.ActiveInHierarchy)
        {
            return;
        }

        Activate(component);
    }

    public void EnabledChanged(Component component)
    {
        var owner = component.SceneObject;
        if (owner.IsTemplate || !owner.ActiveInHierarchy || Deferring)
        {
            return;
        }

        if (component.Enabled)
        {
            Activate(component);
        }
        else
        {
            Deactivate(component);
        }
    }

    /// <summary>Brings the object and its descendants in line with their active flags and their parents'.</summary>
    public void RefreshActivity(SceneObject obj)
    {
        if (obj.IsTemplate || obj.IsDestroyed || Deferring)
        {
            return;
        }

        bool parentActive = obj.Transform.Parent is null || obj.Transform.Parent.SceneObject.ActiveInHierarchy;
        bool nowActive = parentActive && obj.ActiveSelf;
        // Stopping when nothing changed also skips the subtree, whose activity depends on this
        // object only through this flag.
        if (nowActive == obj.ActiveInHierarchy)
        {
            return;
        }

        obj.ActiveInHierarchy = nowActive;
        using (var components = new Snapshot<Component>(obj.Components))
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (nowActive)
                {
                    // A callback of an earlier component may have deactivated the object. That
                    // nested call has already dealt with the components and children, so
                    // activating the rest would be wrong.
                    if (!obj.ActiveInHierarchy)
                    {
                        return;
                    }

                    Activate(components[i]);
                }
                else
                {
                    Deactivate(components[i]);
                    // Deactivating an object ends its routines, while merely disabling a component
                    // does not; that is why this call is here and not in Deactivate.
                    world.Routines.StopAll(components[i]);
                }
            }
        }

        using var children = new Snapshot<Transform>(obj.Transform.Children);
        for (int i = 0; i < children.Count; i++)
        {
            RefreshActivity(children[i].SceneObject);
        }
    }

    /// <summary>A running component left its steps (see <see cref="Component.PauseSteps"/>).</summary>
    public void StepsPaused(Component component)
    {
        // A component that is not running is in no step list; its StepsPaused flag alone keeps
        // Activate from adding it later.
        if (component.Running)
        {
            LeaveSteps(component);
        }
    }

    /// <summary>A component came back to its steps (see <see cref="Component.ResumeSteps"/>).</summary>
    public void StepsResumed(Component component)
    {
        if (component.Running)
        {
            component.ResumedInPass = passes.Latest;
            JoinSteps(component);
        }
    }

    /// <summary>Makes <paramref name="component"/> wait for its first run again, as a new component waits: its steps skip it until then.</summary>
    public void RunFirstRunAgain(Component component)
    {
        component.FirstRunDone = false;
        if (!component.FirstRunQueued)
        {
            component.FirstRunQueued = true;
            firstRuns.Add(component);
        }
    }

    /// <summary>Runs the first-run step of every component waiting for it, including ones that appear meanwhile.</summary>
    public void RunFirstRuns()
    {
        // The count is read again on each turn, so first runs queued by a callback are handled in
        // this same loop.
        for (int i = 0; i < firstRuns.Count; i++)
        {
            var component = firstRuns[i];
            component.FirstRunQueued = false;
            // An entry that is no longer running is dropped with FirstRunDone still false, so its
            // next activation queues it again.
            if (!component.Running || component.FirstRunDone)
            {
                continue;
            }

            // Set before the call, so that a callback asking for another first run is not
            // overwritten afterwards.
            component.FirstRunDone = true;
            Guard(component, "first run", static c => c.CallFirstRun());
        }

        firstRuns.Clear();
    }

    /// <summary>Removes an object and its descendants now.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Deactivating the whole tree first lets every running component get its disabled call
        // before any destroyed call.
        if (obj.ActiveInHierarchy)
        {
            obj.SetActiveSelfSilently(false);
            RefreshActivity(obj);
        }

        DestroyTree(obj);
        obj.Transform.DetachFromParentList();
    }

    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        Deactivate(component);
        world.Routines.StopAll(component);
        component.IsDestroyed = true;
        if (component.Created)
        {
            Guard(component, "destroyed", static c => c.CallDestroyed());
        }

        component.SceneObject.Detach(component);
    }

    /// <summary>Closes the holes that destroyed objects left in the live list.</summary>
    public void CompactObjects()
    {
        if (objectHoles == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < objects.Count; read++)
        {
            var obj = objects[read];
            if (obj is null)
            {
                continue;
            }

            // Survivors move down in order and their slots follow: [A, null, B, C] becomes [A, B,
            // C], with B now at 1 and C at 2.
            objectSlots[obj] = write;
            objects[write++] = obj;
        }

        objects.RemoveRange(write, objects.Count - write);
        objectHoles = 0;
    }

    private void DestroyTree(SceneObject obj)
    {
        using (var components = new Snapshot<Component>(obj.Components))
        {
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                world.Routines.StopAll(component);
                component.IsDestroyed = true;
                if (component.Created)
                {
                    Guard(component, "destroyed", static c => c.CallDestroyed());
                }
            }
        }

        obj.IsDestroyed = true;
        if (objectSlots.Remove(obj, out int slot))
        {
            // Leaving a hole keeps the slots of all other objects valid until CompactObjects runs.
            objects[slot] = null;
            objectHoles++;
            tags.Remove(obj, obj.Tag);
        }

        using var children = new Snapshot<Transform>(obj.Transform.Children);
        for (int i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].SceneObject);
        }
    }

    private void Activate(Component component)
    {
        if (component.IsDestroyed || component.Running)
        {
            return;
        }

        if (!component.Created)
        {
            component.Created = true;
            Guard(component, "created", static c => c.CallCreated());
            // The created callback may have destroyed the component or deactivated its object.
            if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        // A disabled component on an active object still gets its created call; enabling it later
        // continues from here.
        if (!component.Enabled)
        {
            return;
        }

        component.Running = true;
        Guard(component, "enabled", static c => c.CallEnabled());
        // The enabled callback may have disabled the component, and Deactivate has then already
        // run.
        if (!component.Running)
        {
            return;
        }

        if (!component.StepsPaused)
        {
            JoinSteps(component);
        }

        if (!component.FirstRunDone && !component.FirstRunQueued)
        {
            component.FirstRunQueued = true;
            firstRuns.Add(component);
        }
    }

    private void JoinSteps(Component component)
    {
        var overridden = StepsOverriddenBy(component.GetType());
        for (int kind = 0; kind < Steps.Length; kind++)
        {
            if (overridden[kind])
            {
                Steps[kind].Add(component);
            }
        }
    }

    private void LeaveSteps(Component component)
    {
        foreach (var list in Steps)
        {
            list.Remove(component);
        }
    }

    private void Deactivate(Component component)
    {
        if (!component.Running)
        {
            return;
        }

        // Cleared before the callback, so disabling or destroying the component from within it
        // does not run this twice.
        component.Running = false;
        LeaveSteps(component);

        Guard(component, "disabled", static c => c.CallDisabled());
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing component does not stop the
    /// others. Flags set before the call stay set: a component that fails in its enabled step still
    /// joins its step lists.
    /// </summary>
    private void Guard(Component component, string step, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception exception)
        {
            world.Log.Error($"{component.GetType().Name} on '{component.SceneObject.Name}' failed in its {step} step: {exception}");
        }
    }

    private static bool[] StepsOverriddenBy(Type type) => OverriddenSteps.GetOrAdd(type, static t =>
    {
        static bool Overrides(Type t, string name)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            // A method still declared by Component is the empty base version. A type overriding
            // only OnFrame yields false, true, false, false, and so joins only the frame list.
            return method is not null && method.DeclaringType != typeof(Component);
        }

        return
        [
            Overrides(t, "OnPhysicsStep"),
            Overrides(t, "OnFrame"),
            Overrides(t, "OnLateFrame"),
            Overrides(t, "OnOverlay"),
        ];
    });
}
