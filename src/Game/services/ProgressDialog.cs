using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Services;

/// <summary>
/// A modal "please wait" dialog with a title, a message and three pulsing dots, shown over everything while
/// something is under way; the live one is <see cref="Current"/>. It sits on an object that stays active and shows
/// its <see cref="panel"/>.
/// </summary>
public sealed class ProgressDialog : Component
{
    public static ProgressDialog? Current { get => PerWorld.Get<ProgressDialog>(); set => PerWorld.Set(value); }

    public SceneObject? panel;
    public Label? titleText;
    public Label? messageText;
    public Image[] dots = [];

    /// <summary>Pulses of the dots per second.</summary>
    public float pace = 1.6f;

    public bool IsShowing => panel is { ActiveSelf: true };

    public void Show(string message, string title)
    {
        if (titleText is not null)
        {
            titleText.Text = title;
        }

        if (messageText is not null)
        {
            messageText.Text = message;
        }

        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);

    protected override void OnCreated() => Current = this;

    protected override void OnFrame()
    {
        if (!IsShowing)
        {
            return;
        }

        float phase = Time.RealTime * pace;
        for (int i = 0; i < dots.Length; i++)
        {
            float wave = 0.5f + (0.5f * MathF.Sin((phase - (i * 0.3f)) * MathF.Tau));
            dots[i].Alpha = 0.25f + (0.75f * wave);
        }
    }
}
