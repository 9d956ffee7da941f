using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// Marks the skin swatch the selected character wears: a thick bright rim on it, the plain rim on the others.
/// It compares the character's shared material with the swatches' skins, so it follows every way of choosing.
/// </summary>
public sealed class SkinMark : Component
{
    public MainMenu? menu;

    /// <summary>The swatches, in skin-position order.</summary>
    public List<Image> swatches = [];

    public Color chosen = Color.White;
    public Color other = Color.Clear;

    protected override void OnFrame()
    {
        if (menu is null || MainMenu.CharacterIndex < 0 || MainMenu.CharacterIndex >= menu.Skins.Count)
        {
            return;
        }

        var record = menu.Skins[MainMenu.CharacterIndex];
        var worn = record.SkinMate?.MainTexture;
        for (int i = 0; i < swatches.Count; i++)
        {
            bool on = worn is not null && i < record.Skins.Count && record.Skins[i] == worn;
            swatches[i].OutlineColor = on ? chosen : other;
            swatches[i].OutlineThickness = on ? 4f : 2f;
        }
    }
}
