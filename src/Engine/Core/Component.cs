using System.Collections;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls its steps in this order: <see cref="OnCreated"/>
/// (when the object is instantiated active, or first activated), <see cref="OnEnabled"/>, <see cref="OnFirstRun"/>
/// (before its first frame, after every object created in the same frame has been created),
/// <see cref="OnPhysicsStep"/> (every fixed step of game time), <see cref="OnFrame"/>, <see cref="OnLateFrame"/>
/// (after every frame step), <see cref="OnDisabled"/> and <see cref="OnDestroyed"/>.
/// Public fields, and non-public fields marked <see cref="EditorFieldAttribute"/>, are the configuration that a
/// template copy carries over.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public GameTime Time => SceneObject.World.Time;

    public Log Log => SceneObject.World.Log;

    public Input.InputState Input => SceneObject.World.Input;

    public Storage.SettingsStore Store => SceneObject.World.Store;

    public SeededRandom Random => SceneObject.World.Random;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>True when this peer simulates the component's object (see <see cref="SceneObject.IsOwnedHere"/>).</summary>
    public bool IsOwnedHere => SceneObject.IsOwnedHere;

    /// <summary>
    /// Whether the engine calls this component's steps. Disabling calls <see cref="OnDisabled"/> and stops frame
    /// and physics steps, but routines it started keep running.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (SceneObject is not null && !IsDestroyed)
            {
                World.Lifecycle.EnabledChanged(this);
            }
        }
    }

    /// <summary>True when enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject.ActiveInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal bool Running { get; set; }

    internal bool FirstRunDone { get; set; }

    internal bool FirstRunQueued { get; set; }

    /// <summary>This component's position in each of the world's step lists, -1 when not in it.</summary>
    internal int[] StepSlots { get; } = [-1, -1, -1, -1];

    /// <summary>True between <see cref="PauseSteps"/> and <see cref="ResumeSteps"/>.</summary>
    internal bool StepsPaused { get; private set; }

    /// <summary>The step pass during which <see cref="ResumeSteps"/> last put the component back; that pass passes it over.</summary>
    internal long ResumedInPass { get; set; } = -1;

    internal List<Routine>? Routines { get; set; }

    private List<RoutineBody>? definedRoutines;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    internal RoutineBody? DefinedRoutine(string name)
    {
        if (definedRoutines is null)
        {
            return null;
        }

        foreach (var body in definedRoutines)
        {
            if (body.Name == name)
            {
                return body;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Starts a routine now: it runs up to its first wait before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts the routine method of this component named <paramref name="methodName"/> (no argument or one); it
    /// can be stopped by that name. Several instances of one name may run at once.
    /// </summary>
    public Routine? StartRoutine(string methodName, object? argument = null) =>
        World.Routines.StartByName(this, methodName, argument);

    /// <summary>
    /// Makes <paramref name="body"/> the routine this component starts by the body's name, in place of a routine
    /// method of that name: for a routine started so often that it must not make a new iterator each time.
    /// </summary>
    protected void DefineRoutine(RoutineBody body)
    {
        definedRoutines ??= [];
        definedRoutines.RemoveAll(defined => defined.Name == body.Name);
        definedRoutines.Add(body);
    }

    /// <summary>
    /// Starts this component over as if it had just been made: its steps wait, and <see cref="OnFirstRun"/> runs
    /// again before the next frame's physics steps. For a component that a pool hands out again.
    /// </summary>
    protected void RunFirstRunAgain() => World.Lifecycle.RunFirstRunAgain(this);

    /// <summary>
    /// Takes the component out of the engine's physics, frame, late and overlay steps until
    /// <see cref="ResumeSteps"/>: for a component with nothing to do for a while, so that the engine does not visit it
    /// every frame. Unlike disabling, it calls nothing and leaves routines, messages and contact callbacks as they
    /// are; a pause outlasts deactivation and reactivation.
    /// </summary>
    protected void PauseSteps()
    {
        if (!StepsPaused)
        {
            StepsPaused = true;
            World.Lifecycle.StepsPaused(this);
        }
    }

    /// <summary>
    /// Puts a paused component back into its steps, after those that kept stepping. Resumed while a step is running
    /// over the components, it takes that step from its next pass on.
    /// </summary>
    protected void ResumeSteps()
    {
        if (StepsPaused)
        {
            StepsPaused = false;
            World.Lifecycle.StepsResumed(this);
        }
    }

    /// <summary>Stops every routine of this component that was started by this name.</summary>
    public void StopRoutine(string methodName) => World.Routines.StopByName(this, methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => World.Routines.InvokeLater(this, methodName, seconds);

    public void CancelInvoke(string methodName) => World.Routines.StopByName(this, RoutineScheduler.InvokePrefix + methodName);

    public void SendMessage(string methodName, MessageReceiver receiver = MessageReceiver.Optional) =>
        World.Messages.Send(SceneObject, methodName, receiver);

    public void SendMessage<T>(string methodName, T argument, MessageReceiver receiver = MessageReceiver.Optional) =>
        World.Messages.Send(SceneObject, methodName, argument, receiver);

    public void SendMessageUpwards(string methodName, MessageReceiver receiver = MessageReceiver.Optional) =>
        World.Messages.SendUpwards(SceneObject, methodName, receiver);

    public void SendMessageUpwards<T>(string methodName, T argument, MessageReceiver receiver = MessageReceiver.Optional) =>
        World.Messages.SendUpwards(SceneObject, methodName, argument, receiver);

    public void BroadcastMessage(string methodName, MessageReceiver receiver = MessageReceiver.Optional) =>
        World.Messages.Broadcast(SceneObject, methodName, receiver);

    public void BroadcastMessage<T>(string methodName, T argument, MessageReceiver receiver = MessageReceiver.Optional) =>
        World.Messages.Broadcast(SceneObject, methodName, argument, receiver);

    /// <summary>Once, when the object is instantiated active or first activated.</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    /// <summary>Once, before the first frame step, after every object created in the same frame exists.</summary>
    protected virtual void OnFirstRun()
    {
    }

    /// <summary>Every fixed physics step (0.02 s of game time by default); none while the time scale is 0.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Every frame, whatever the time scale.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Every frame, after every component's frame step and the routines.</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>Every frame, after the late step: immediate-mode overlay drawing and its buttons.</summary>
    protected virtual void OnOverlay()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    /// <summary>Once, when the component or its object is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The pointer went down on this object's collider.</summary>
    protected virtual void OnTapped()
    {
    }

    /// <summary>The object's renderer is no longer seen by any camera.</summary>
    protected virtual void OnLeftEveryView()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>
    /// A collider of this object (or of the rigid body on this object) began touching another solid collider in
    /// the last physics step. <paramref name="collision"/> is reused by the engine: read it during the call only.
    /// </summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>A trigger and a collider began to overlap: <paramref name="other"/> is the collider on the other side.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>
    /// A trigger and a collider stopped overlapping, because one moved out or was disabled, deactivated or
    /// destroyed: <paramref name="other"/> is the collider on the other side.
    /// </summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>
    /// The character controller on this object touched a collider during a move. <paramref name="hit"/> is reused
    /// by the controller: read it during the call only.
    /// </summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit)
    {
    }

    internal void Bind(SceneObject owner) => SceneObject = owner;

    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallFirstRun() => OnFirstRun();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallFrame() => OnFrame();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallOverlay() => OnOverlay();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallTapped() => OnTapped();

    internal void CallLeftEveryView() => OnLeftEveryView();

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    internal void CallControllerColliderHit(ControllerColliderHit hit) => OnControllerColliderHit(hit);
}

/// <summary>Marks a non-public component field as configuration that template copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorFieldAttribute : Attribute
{
}
