using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Animation;

/// <summary>
/// Holds one object's animation parameter values for the controller it runs (directly or through an override
/// set). Values belong to the animator, not to the shared controller. When the controller in effect changes (a new
/// controller, or a new base for the override set), values of parameters with the same name and kind carry over
/// and the rest start at their defaults. A name the controller lacks, or a value of the wrong kind, is ignored,
/// with one warning per controller and name; without any controller, nothing is logged.
/// </summary>
public sealed class Animator : Component
{
    [EditorField]
    private RuntimeAnimatorController? runtimeAnimatorController;

    [EditorField]
    private float speed = 1f;

    private AnimatorController? layout;
    private int layoutVersion;
    private RuntimeAnimatorController? resolvedFrom;
    private int resolvedAtChainChanges = -1;
    private double[] values = [];

    /// <summary>The controller or override set this animator runs; null for none. Its values are taken at once.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => runtimeAnimatorController;
        set
        {
            runtimeAnimatorController = value;
            Refresh();
        }
    }

    /// <summary>The controller whose parameters are in effect now, or null.</summary>
    public AnimatorController? Controller => runtimeAnimatorController?.Resolve();

    /// <summary>Playback speed of the poses driven by this animator: 1 normal, 0 frozen.</summary>
    public float Speed
    {
        get => speed;
        set => speed = MathF.Max(0f, value);
    }

    /// <summary>Counts changes of the controller in effect; readers that cache parameter slots compare it.</summary>
    internal int LayoutStamp { get; private set; }

    /// <summary>True when the controller in effect declares <paramref name="name"/>; never logs.</summary>
    public bool HasParameter(string name) => Slot(name) >= 0;

    /// <summary>Sets a float parameter; ignored for unknown names (see the class remarks).</summary>
    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);

    /// <summary>A float parameter's value; 0 for unknown names.</summary>
    public float GetFloat(string name) => (float)Read(name, AnimatorParameterType.Float);

    /// <summary>Sets an int parameter; ignored for unknown names.</summary>
    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);

    /// <summary>An int parameter's value; 0 for unknown names.</summary>
    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);

    /// <summary>Sets a bool parameter; ignored for unknown names.</summary>
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1 : 0);

    /// <summary>A bool's value, or whether a trigger of that name is set.</summary>
    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0;

    /// <summary>Sets a trigger; it stays set until the rig acts on it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1);

    /// <summary>Clears a trigger that nothing has acted on yet.</summary>
    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0);

    /// <summary>True while the trigger is set.</summary>
    public bool IsTriggerSet(string name) => Read(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>
    /// Takes the values of its controller's parameters as the animator is made (a copy of a template gets its
    /// controller without the setter), as it does when the controller is set: an animator that waits switched off
    /// (a soldier resting in a pool) makes nothing when it first runs or is started over.
    /// </summary>
    protected override void OnCreated() => Refresh();

    /// <summary>Puts every parameter of the controller in effect back to its default, as on a new animator.</summary>
    public void ResetParameters()
    {
        Refresh();
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = layout!.Parameters[i].DefaultValue;
        }
    }

    /// <summary>The slot of a parameter in the controller in effect, or -1; logs nothing.</summary>
    internal int Slot(string name)
    {
        Refresh();
        return layout?.IndexOf(name) ?? -1;
    }

    internal AnimatorParameterType TypeAt(int slot) => layout!.Parameters[slot].Type;

    /// <summary>A parameter's value as a number: bools and triggers give 0 or 1.</summary>
    internal float ValueAt(int slot) => (float)values[slot];

    /// <summary>Clears a set trigger and reports whether it was set.</summary>
    internal bool Consume(int slot)
    {
        bool set = values[slot] != 0;
        values[slot] = 0;
        return set;
    }

    /// <summary>Brings the values in line with the controller in effect.</summary>
    internal void Refresh()
    {
        var effective = EffectiveController();
        if (effective == layout && (effective is null || effective.Version == layoutVersion))
        {
            return;
        }

        var fresh = new double[effective?.Parameters.Count ?? 0];
        for (int i = 0; i < fresh.Length; i++)
        {
            var parameter = effective!.Parameters[i];
            // A controller only gains parameters: one added to the controller in effect has no value here yet.
            int old = layout?.IndexOf(parameter.Name) ?? -1;
            fresh[i] = old >= 0 && old < values.Length && layout!.Parameters[old].Type == parameter.Type ? values[old] : parameter.DefaultValue;
        }

        values = fresh;
        layout = effective;
        layoutVersion = effective?.Version ?? 0;
        LayoutStamp++;
    }

    /// <summary>The controller in effect: the one resolved last time while neither this animator's controller nor any override chain has changed since.</summary>
    private AnimatorController? EffectiveController()
    {
        int chainChanges = RuntimeAnimatorController.ChainChanges;
        if (runtimeAnimatorController == resolvedFrom && chainChanges == resolvedAtChainChanges)
        {
            return layout;
        }

        resolvedFrom = runtimeAnimatorController;
        resolvedAtChainChanges = chainChanges;
        return Controller;
    }

    private void Write(string name, AnimatorParameterType type, double value)
    {
        int slot = Find(name, type);
        if (slot >= 0)
        {
            values[slot] = value;
        }
    }

    private double Read(string name, AnimatorParameterType type)
    {
        int slot = Find(name, type);
        return slot >= 0 ? values[slot] : 0;
    }

    private int Find(string name, AnimatorParameterType type)
    {
        int slot = Slot(name);
        if (layout is null)
        {
            return -1;
        }

        if (slot < 0)
        {
            Complain(name, $"Animator on '{SceneObject.Name}': controller '{layout.Name}' has no parameter '{name}'.");
            return -1;
        }

        var actual = layout.Parameters[slot].Type;
        bool readsTriggerAsBool = type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger;
        if (actual != type && !readsTriggerAsBool)
        {
            Complain(name, $"Animator on '{SceneObject.Name}': parameter '{name}' of controller '{layout.Name}' is a {actual}, not a {type}.");
            return -1;
        }

        return slot;
    }

    private void Complain(string name, string text)
    {
        if (layout!.FirstComplaintAbout(name))
        {
            Log.Warning(text);
        }
    }
}
