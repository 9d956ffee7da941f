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

    private float hideAt;

    public void Show(string message)
    {
        if (text is not null)
        {
            text.Text = message;
        }

        panel?.SetActive(true);
        hideAt = Time.RealTime + seconds;
    }

    protected override void OnCreated() => Current = this;

    protected override void OnFrame()
    {
        if (panel is { ActiveSelf: true } && Time.RealTime >= hideAt)
        {
            panel.SetActive(false);
        }
    }
}
