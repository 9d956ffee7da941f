namespace FrontierSiege.Engine.Animation;

/// <summary>The kinds of animation parameters.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A flag that stays set until whatever acts on it (the soldier rig, or <see cref="Animator.ResetTrigger"/>) clears it.</summary>
    Trigger,
}

/// <summary>One declared parameter: its name, kind and starting value (bools and triggers: 0 or 1).</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, double DefaultValue);

/// <summary>
/// What an <see cref="Animator"/> can run: a controller with parameters, or an override set that stands for one.
/// Shared assets: many animators may run the same one, each with its own parameter values.
/// </summary>
public abstract class RuntimeAnimatorController
{
    private const int MaxOverrideDepth = 8;

    private static int chainChanges;

    private protected RuntimeAnimatorController(string name)
    {
        Name = name;
    }

    /// <summary>The asset's name, used in log lines.</summary>
    public string Name { get; }

    /// <summary>
    /// Grows whenever an override set anywhere gets another base, so that an animator can tell that the
    /// controller it resolved is still the one in effect without walking its override chain again.
    /// </summary>
    internal static int ChainChanges => Volatile.Read(ref chainChanges);

    private protected static void NoteChainChange() => Interlocked.Increment(ref chainChanges);

    /// <summary>The controller whose parameters apply, following override sets; null when the chain has no end.</summary>
    public AnimatorController? Resolve()
    {
        RuntimeAnimatorController? current = this;
        for (int depth = 0; depth < MaxOverrideDepth && current is not null; depth++)
        {
            if (current is AnimatorController controller)
            {
                return controller;
            }

            current = ((AnimatorOverrideController)current).RuntimeController;
        }

        return null;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>
/// A set of named parameters (float, int, bool and trigger) that animators run and the soldier rig reads. Built in
/// code and registered as a resource, for example under "Animation/rifle". Names are case-sensitive.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly Dictionary<string, int> indices = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>An empty controller; add its parameters with the Add methods.</summary>
    public AnimatorController(string name)
        : base(name)
    {
    }

    /// <summary>The declared parameters, in the order they were added.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>Grows each time a parameter is added, so that animators running this controller pick it up.</summary>
    internal int Version { get; private set; }

    /// <summary>Declares a float parameter; a name may be declared once. Returns this controller.</summary>
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>Declares an int parameter. Returns this controller.</summary>
    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(name, AnimatorParameterType.Int, defaultValue);

    /// <summary>Declares a bool parameter. Returns this controller.</summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);

    /// <summary>Declares a trigger, starting cleared. Returns this controller.</summary>
    public AnimatorController AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0);

    /// <summary>True when a parameter of this name is declared, whatever its kind.</summary>
    public bool HasParameter(string name) => indices.ContainsKey(name);

    internal int IndexOf(string name) => indices.TryGetValue(name, out int index) ? index : -1;

    /// <summary>True the first time a problem with <paramref name="name"/> is reported, so that each is logged once.</summary>
    internal bool FirstComplaintAbout(string name) => warned.Add(name);

    private AnimatorController Add(string name, AnimatorParameterType type, double defaultValue)
    {
        if (!indices.TryAdd(name, parameters.Count))
        {
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        }

        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        Version++;
        return this;
    }
}

/// <summary>
/// An override set: it stands for its base controller, which can be replaced while animators run it (a soldier
/// switching weapons loads "Animation/" + the weapon's name). Without a base (a missing resource loads as null) the
/// animators running it have no parameters: setting one does nothing and logs nothing.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    /// <summary>An override set standing for <paramref name="runtimeController"/> (none when null).</summary>
    public AnimatorOverrideController(string name, RuntimeAnimatorController? runtimeController = null)
        : base(name)
    {
        RuntimeController = runtimeController;
    }

    /// <summary>The base controller whose parameters apply; null for none.</summary>
    public RuntimeAnimatorController? RuntimeController
    {
        get => runtimeController;
        set
        {
            runtimeController = value;
            NoteChainChange();
        }
    }

    private RuntimeAnimatorController? runtimeController;
}
