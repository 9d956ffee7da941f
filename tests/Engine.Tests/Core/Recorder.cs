/*
 * Notes each lifecycle step in a list that several recorders can share, so a test can check the
 * order across objects. The two delegates run right after their step is noted, which lets a test
 * act in the middle of a pass.
 */
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle step it takes into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "";
    public Action<Recorder>? OnFirstRunDo;
    public Action<Recorder>? OnFrameDo;

    public void Pause() => PauseSteps();

    public void Resume() => ResumeSteps();

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnFirstRun()
    {
        Note("first run");
        OnFirstRunDo?.Invoke(this);
    }

    protected override void OnPhysicsStep() => Note("physics");

    protected override void OnFrame()
    {
        Note("frame");
        OnFrameDo?.Invoke(this);
    }

    protected override void OnLateFrame() => Note("late");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");

    /// <summary>
    /// With label "b" the step "late" becomes "b:late". Without a journal the text is not even
    /// built, so such a recorder allocates nothing.
    /// </summary>
    private void Note(string step) => Journal?.Add(Label.Length == 0 ? step : $"{Label}:{step}");
}
