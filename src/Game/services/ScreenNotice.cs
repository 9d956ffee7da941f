using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Services;

/// <summary>
/// A short notice shown over everything for a few seconds, like a phone's toast. The live one is
/// <see cref="Current"/>; the component sits on an object that stays active and shows its <see cref="panel"/>.
/// </summary>
public sealed class ScreenNotice : Component
{
    public static ScreenNotice? Current { get => PerWorld.Get<ScreenNotice>(); set => PerWorld.Set(value); }

    public SceneObject? panel;
    public Label? text;

    /// <summary>Seconds of real time a notice stays up.</summary>
    public float seconds = 2.5f;

    /// <summary>Seconds of real time a notice carried over a scene load stays up: news the player must not miss.</summary>
    public float carriedSeconds = 8f;

    private float hideAt;

    /// <summary>
    /// Shows <paramref name="message"/> in the next scene that has a notice, once it runs, for
    /// <see cref="carriedSeconds"/>: how a match tells the menu why the player is back there.
    /// </summary>
    public static void ShowAfterSceneLoad(string message) => PerWorld.State<CarriedNotice>().Message = message;

    public void Show(string message) => Show(message, seconds);

    protected override void OnCreated() => Current = this;

    protected override void OnFirstRun()
    {
        var carried = PerWorld.State<CarriedNotice>();
        if (carried.Message is { } message)
        {
            carried.Message = null;
            Show(message, carriedSeconds);
        }
    }

    protected override void OnFrame()
    {
        if (panel is { ActiveSelf: true } && Time.RealTime >= hideAt)
        {
            panel.SetActive(false);
        }
    }

    private void Show(string message, float forSeconds)
    {
        if (text is not null)
        {
            text.Text = message;
        }

        panel?.SetActive(true);
        hideAt = Time.RealTime + forSeconds;
    }

    /// <summary>A notice waiting for the next scene.</summary>
    private sealed class CarriedNotice
    {
        public string? Message { get; set; }
    }
}
