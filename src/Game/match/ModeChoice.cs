using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Match;

/// <summary>
/// Marks on the help panel the mode the level will be played in, as the level start's flags hold it: the
/// protect-base control wins once pressed, since nothing switches that mode off again.
/// </summary>
public sealed class ModeChoice : Component
{
    public Image? survivalButton;
    public Image? protectBaseButton;
    public Color chosenColor = Color.White;
    public Color otherColor = Color.Gray;

    /// <summary>Bound after the mode controls' own calls, so it shows their outcome.</summary>
    public void Refresh()
    {
        bool protect = StartGame.instant?.IsBaseProtect ?? false;
        Paint(survivalButton, !protect);
        Paint(protectBaseButton, protect);
    }

    protected override void OnFirstRun() => Refresh();

    private void Paint(Image? button, bool chosen)
    {
        if (button is not null)
        {
            button.Color = chosen ? chosenColor : otherColor;
        }
    }
}
