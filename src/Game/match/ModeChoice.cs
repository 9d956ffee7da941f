using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Match;

/// <summary>
/// Shows the mode the level will be played in, as the level start's flags hold it: it marks the chosen control on
/// the help panel, and shows the base's health over the base only in protect-base mode, where the base can be
/// hit. The control pressed last wins.
/// </summary>
public sealed class ModeChoice : Component
{
    public Image? survivalButton;
    public Image? protectBaseButton;
    public Color chosenColor = Color.White;
    public Color otherColor = Color.Gray;

    /// <summary>The base's health text, shown only in protect-base mode.</summary>
    public WorldText? baseHealthText;

    /// <summary>Bound after the mode controls' own calls, so it shows their outcome.</summary>
    public void Refresh()
    {
        bool protect = StartGame.instant?.IsBaseProtect ?? false;
        Paint(survivalButton, !protect);
        Paint(protectBaseButton, protect);
        if (baseHealthText is not null)
        {
            baseHealthText.Enabled = protect;
        }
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
