using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

/// <summary>
/// The start hook of the review prompt: reports one significant user event, not allowing an immediate rating
/// prompt. The desktop has no review prompt, so the event is written to the log.
/// </summary>
public sealed class SampleReviewScript : Component
{
    public const string EventLine = "Review prompt: significant user event (immediate prompt not allowed)";

    protected override void OnFirstRun() => Log.Info(EventLine);
}
