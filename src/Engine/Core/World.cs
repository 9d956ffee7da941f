using System.Numerics;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.Scenes;
using FrontierSiege.Engine.Storage;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// One running game: its objects, clocks, routines, messages, scenes, input, resources and systems, and the
/// frame loop that drives them. Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class World
{
    private const double StepTolerance = 1e-9;

    private readonly List<WorldSystem> systems = [];
    private readonly List<SceneObject> endOfFrameRemovals = [];
    private readonly List<(SceneObject Target, double Due)> delayedRemovals = [];
    private readonly Dictionary<SceneObject, double> removalDue = [];

    [ThreadStatic]
    private static World? current;

    /// <param name="seed">Seed of <see cref="Random"/>.</param>
    /// <param name="log">The log to write to; a new one when null.</param>
    /// <param name="store">The saved progress; an empty store in memory when null.</param>
    public World(int seed = 1, Log? log = null, SettingsStore? store = null)
    {
        Log = log ?? new Log();
        Store = store ?? SettingsStore.OpenInMemory(Log);
        Random = new SeededRandom(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Messages = new MessageRouter(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>
    /// The world whose singletons the game's process-wide names read on this thread: the one that last ran a
    /// frame, was made or built objects here. Null on a thread that has seen no world.
    /// </summary>
    public static World? Current => current;

    /// <summary>This world's single instances per type; see <see cref="Current"/>.</summary>
    public WorldSingletons Singletons { get; } = new();

    public Log Log { get; }

    public GameTime Time { get; } = new();

    public SeededRandom Random { get; }

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public MessageRouter Messages { get; }

    public SceneManager Scenes { get; }

    public Resources Resources { get; } = new();

    /// <summary>The saved progress: integers, floats and strings by key.</summary>
    public SettingsStore Store { get; }

    /// <summary>Extra parts of the state summary, added by subsystems such as the store and the UI.</summary>
    public List<Hosting.StateSection> StateSections { get; } = [];

    /// <summary>Adds a part of the state summary named <paramref name="name"/>, unless the world has one of that name.</summary>
    public void AddStateSection(string name, Action<System.Text.Json.Utf8JsonWriter> write)
    {
        foreach (var section in StateSections)
        {
            if (section.Name == name)
            {
                return;
            }
        }

        StateSections.Add(new Hosting.StateSection(name, write));
    }

    /// <summary>The system clipboard of the window the world runs in; null without a window.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>The window's video settings; null without a window.</summary>
    public IDisplay? Display { get; set; }

    /// <summary>True once something asked the application to quit; the host ends the loop after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The number of live objects.</summary>
    public int ObjectCount => Lifecycle.LiveObjectCount;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Grows whenever any placement of this world moves to another parent, so that systems can tell that nothing did.</summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>Creates a live object, active, at the top level or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) =>
        CreateObjectInternal(name, parent, parent?.SceneObject.IsTemplate ?? false, activeSelf: true);

    /// <summary>Creates a template: an object tree that never runs and is copied by <see cref="Spawn(SceneObject)"/>.</summary>
    public SceneObject CreateTemplate(string name) => CreateObjectInternal(name, null, isTemplate: true, activeSelf: true);

    /// <summary>
    /// Copies <paramref name="template"/> (a template or a live object) with its whole tree into the scene. The
    /// copy's objects are created after every field has been copied.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Transform? parent = null)
    {
        Lifecycle.BeginDeferral();
        try
        {
            return TemplateCopier.Copy(this, template, parent);
        }
        finally
        {
            Lifecycle.EndDeferral();
        }
    }

    /// <summary>Copies <paramref name="template"/> and places the copy at a world position and rotation.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Lifecycle.BeginDeferral();
        try
        {
            var copy = TemplateCopier.Copy(this, template, parent);
            copy.Transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
        finally
        {
            Lifecycle.EndDeferral();
        }
    }

    /// <summary>Removes the object and its tree at the end of this frame.</summary>
    public void Destroy(SceneObject target) => Destroy(target, 0f);

    /// <summary>
    /// Removes the object and its tree after <paramref name="delaySeconds"/> of game time (0: at the end of this
    /// frame). When several removals are asked for, the earliest wins.
    /// </summary>
    public void Destroy(SceneObject target, float delaySeconds)
    {
        if (target.IsDestroyed || target.IsTemplate)
        {
            return;
        }

        double due = Time.TimeAsDouble + Math.Max(0f, delaySeconds);
        if (removalDue.TryGetValue(target, out double already) && already <= due)
        {
            return;
        }

        removalDue[target] = due;
        if (delaySeconds <= 0f)
        {
            endOfFrameRemovals.Add(target);
        }
        else
        {
            delayedRemovals.Add((target, due));
        }
    }

    /// <summary>Removes the object and its tree now: its components are disabled and destroyed before this returns.</summary>
    public void DestroyNow(SceneObject target)
    {
        removalDue.Remove(target);
        Lifecycle.Destroy(target);
    }

    /// <summary>Removes one component now.</summary>
    public void DestroyNow(Component component) => Lifecycle.DestroyComponent(component);

    /// <summary>Keeps a top-level object (and its tree) when another scene loads.</summary>
    public void KeepAcrossSceneLoads(SceneObject target)
    {
        if (target.Transform.Parent is not null)
        {
            target.Transform.SetParent(null);
        }

        target.SurvivesSceneLoads = true;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var obj in Lifecycle.Objects)
        {
            if (obj is not null && obj.ActiveInHierarchy && obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>The first active object with this tag, or null. The search looks only at objects with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var tagged = Lifecycle.Tagged(tag);
        for (int i = 0; i < tagged.Count; i++)
        {
            if (tagged[i].ActiveInHierarchy)
            {
                return tagged[i];
            }
        }

        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>
    /// Replaces the contents of <paramref name="results"/> with every active object with this tag, in creation
    /// order, and returns their number: the form for code that searches often and must not allocate. The search
    /// looks only at objects with the tag, however many others the world holds.
    /// </summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        var tagged = Lifecycle.Tagged(tag);
        for (int i = 0; i < tagged.Count; i++)
        {
            if (tagged[i].ActiveInHierarchy)
            {
                results.Add(tagged[i]);
            }
        }

        return results.Count;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var obj in Lifecycle.Objects)
        {
            if (obj is not null && obj.ActiveInHierarchy && obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects (inactive ones too when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        foreach (var obj in Lifecycle.Objects)
        {
            if (obj is not null && (includeInactive || obj.ActiveInHierarchy))
            {
                obj.GetComponents(found);
            }
        }

        return found;
    }

    /// <summary>
    /// Tells every enabled component of an active object that the application went into the background
    /// (<paramref name="paused"/> true) or came back from it (false). Hosts call this; nothing else does.
    /// </summary>
    public void NotifyApplicationPause(bool paused)
    {
        foreach (var component in FindAll<Component>())
        {
            if (component.IsActiveAndEnabled)
            {
                component.CallApplicationPause(paused);
            }
        }
    }

    /// <summary>Every live object, active or not, in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var obj in Lifecycle.Objects)
        {
            if (obj is not null && !obj.IsDestroyed)
            {
                yield return obj;
            }
        }
    }

    public T AddSystem<T>(T system)
        where T : WorldSystem
    {
        system.World = this;
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>()
        where T : WorldSystem
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        return null;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Makes this the <see cref="Current"/> world of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/>: first runs, physics steps for the scaled time owed,
    /// frame steps, frame routines, late steps, the overlay, end-of-frame routines, removals and scene loads.
    /// The host has fed <see cref="Input"/> for this frame before calling.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        current = this;
        Time.BeginFrame(realSeconds);
        Time.InFrame = true;
        Lifecycle.RunFirstRuns();
        RunPhysicsSteps();
        Lifecycle.RunFirstRuns();
        Lifecycle.Steps[(int)StepKind.Frame].Run(static c => c.CallFrame(), Log);
        Routines.ResumeFrameWaits();
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].CallFrame();
        }

        Lifecycle.Steps[(int)StepKind.Late].Run(static c => c.CallLateFrame(), Log);
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].CallLateFrame();
        }

        Lifecycle.Steps[(int)StepKind.Overlay].Run(static c => c.CallOverlay(), Log);
        Routines.ResumeEndOfFrameWaits();
        RunRemovals();
        Scenes.LoadPending();
        Lifecycle.CompactObjects();
        Store.SaveWaitingChanges();
        Time.InFrame = false;
        Time.EndFrame();
    }

    internal SceneObject CreateObjectInternal(string name, Transform? parent, bool isTemplate, bool activeSelf)
    {
        if (parent is not null && parent.SceneObject.IsTemplate != isTemplate)
        {
            throw new InvalidOperationException("Templates and live objects cannot be parented to each other.");
        }

        current = this;
        var obj = new SceneObject(this, name, isTemplate);
        obj.SetActiveSelfSilently(activeSelf);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }

        if (!isTemplate)
        {
            Lifecycle.Register(obj);
            Lifecycle.RefreshActivity(obj);
        }

        return obj;
    }

    internal void UnloadScene()
    {
        var objects = Lifecycle.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj is not null && obj.Transform.Parent is null && !obj.SurvivesSceneLoads)
            {
                DestroyNow(obj);
            }
        }

        endOfFrameRemovals.Clear();
        delayedRemovals.RemoveAll(static r => r.Target.IsDestroyed);
        Lifecycle.CompactObjects();
    }

    internal void NotifySceneLoaded(string name)
    {
        // By index: a system may bring another into being while it runs.
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].CallSceneLoaded(name);
        }
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        while (Time.PhysicsDebt >= step - StepTolerance)
        {
            Time.PhysicsDebt -= step;
            Time.AdvanceFixedClock();
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.Steps[(int)StepKind.Physics].Run(static c => c.CallPhysicsStep(), Log);
                for (int i = 0; i < systems.Count; i++)
                {
                    systems[i].CallPhysicsStep(step);
                }

                Routines.ResumePhysicsWaits();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    private void RunRemovals()
    {
        if (delayedRemovals.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = delayedRemovals.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedRemovals[i];
                if (target.IsDestroyed)
                {
                    delayedRemovals.RemoveAt(i);
                }
                else if (now >= due - StepTolerance && removalDue.TryGetValue(target, out double earliest) && earliest <= due)
                {
                    delayedRemovals.RemoveAt(i);
                    endOfFrameRemovals.Add(target);
                }
            }
        }

        if (endOfFrameRemovals.Count == 0)
        {
            return;
        }

        for (int i = 0; i < endOfFrameRemovals.Count; i++)
        {
            var target = endOfFrameRemovals[i];
            removalDue.Remove(target);
            Lifecycle.Destroy(target);
        }

        endOfFrameRemovals.Clear();
    }
}
