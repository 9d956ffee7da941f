namespace FrontierSiege.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a placement and components. A template is a
/// scene object that never runs: it is only copied by <see cref="World.Spawn(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private string tag = "Untagged";
    private int layer;
    private bool activeSelf = true;
    private bool ownedHere = true;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>The object's tag, "Untagged" unless set.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value)
            {
                return;
            }

            string old = tag;
            tag = value;
            if (!IsTemplate && !IsDestroyed)
            {
                World.Lifecycle.Retagged(this, old);
            }
        }
    }

    /// <summary>The physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
    }

    public Transform Transform { get; }

    /// <summary>True for templates and everything below them: such objects are copied, never run.</summary>
    public bool IsTemplate { get; }

    /// <summary>The place of the object in its world's creation order: larger for later objects.</summary>
    internal long CreationOrder { get; set; }

    /// <summary>True once the object has been removed from its world.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object is kept when another scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>
    /// True when this peer simulates the object: always in a single-player world. A networked copy of an object
    /// that another peer owns is marked false, and so is everything below it.
    /// </summary>
    public bool IsOwnedHere
    {
        get => ownedHere && (Transform.Parent?.SceneObject.IsOwnedHere ?? true);
        set => ownedHere = value;
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active (always false for templates).</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; its descendants follow unless they are inactive themselves.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed)
        {
            return;
        }

        activeSelf = active;
        World.Lifecycle.RefreshActivity(this);
    }

    /// <summary>
    /// Adds a component. On a running object its created and enabled steps run at once, after
    /// <paramref name="configure"/> has set its fields.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        Attach(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or derived), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or, depth first, on its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            GetComponents(results);
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first match on this object or on its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void Attach(Component component)
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        component.Bind(this);
        components.Add(component);
        World.Lifecycle.ComponentAdded(component);
    }

    internal void Detach(Component component) => components.Remove(component);

    internal void SetActiveSelfSilently(bool active) => activeSelf = active;

    internal void ParentChanged()
    {
        if (!IsDestroyed)
        {
            World.Lifecycle.RefreshActivity(this);
        }
    }
}
